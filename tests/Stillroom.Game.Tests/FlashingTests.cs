using Stillroom.Engine.Testing;
using Stillroom.Game.Props;

namespace Stillroom.Game.Tests;

/// <summary>
/// What flashes in the room, counted frame by frame at 60 frames a second: the storm's light and the ringing
/// clock. A flash is a rise and a fall of at least a tenth of the full light; three in any second is too many.
/// </summary>
public class FlashingTests
{
    private const float Frame = 1f / 60f;
    private const int FramesPerSecond = 60;

    private static TestWorld Room(bool reduced)
    {
        var settings = OfflineSettings.Create();
        settings.Accessibility.ReducedFlashing = reduced;
        return RoomRig.Open(settings, Frame, frames: 2);
    }

    /// <summary>Samples a level (0 to 1) once per frame.</summary>
    private static float[] Record(TestWorld test, int frames, Func<float> level)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            test.Step();
            samples[i] = level();
        }

        return samples;
    }

    /// <summary>Frames at which a flash starts: the level rises by a tenth or more from its last low and then falls back as far.</summary>
    private static List<int> FlashStarts(float[] samples)
    {
        var starts = new List<int>();
        var low = samples.Length > 0 ? samples[0] : 0f;
        var high = low;
        var rising = -1;
        for (var i = 1; i < samples.Length; i++)
        {
            var s = samples[i];
            if (rising < 0)
            {
                low = MathF.Min(low, s);
                if (s - low >= 0.1f)
                {
                    rising = i;
                    high = s;
                }
            }
            else
            {
                high = MathF.Max(high, s);
                if (high - s >= 0.1f)
                {
                    starts.Add(rising);
                    rising = -1;
                    low = s;
                }
            }
        }

        return starts;
    }

    private static int MostInAnySecond(List<int> starts) =>
        starts.Count == 0 ? 0 : starts.Max(first => starts.Count(s => s >= first && s < first + FramesPerSecond));

    [Theory]
    [InlineData(false, 2, 1.0f)]
    [InlineData(true, 1, 0.3f)]
    public void A_lightning_strike_stays_under_three_flashes_a_second_and_reduced_is_one_dim_swell(bool reduced, int flashes, float peak)
    {
        var test = Room(reduced);
        var lightning = test.World.FindFirst<Lightning>()!;
        var storm = test.World.FindFirst<ThunderGenerator>()!;

        var before = lightning.Level;
        storm.Thunder();
        float[] samples = [before, .. Record(test, 2 * FramesPerSecond, () => lightning.Level)];

        Assert.Equal(flashes, FlashStarts(samples).Count);
        Assert.Equal(peak, samples.Max(), 3);
        Assert.Equal(0f, samples[^1]);
        Assert.False(lightning.flash!.Enabled, "the light is off again after the strike");
        if (reduced)
        {
            // No sharp edge: the swell moves by well under a tenth of the light per frame.
            var steepest = samples.Zip(samples.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
            Assert.True(steepest < 0.05f, $"a step of {steepest} in one frame");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_storm_as_it_plays_never_flashes_three_times_in_a_second(bool reduced)
    {
        var test = Room(reduced);
        var lightning = test.World.FindFirst<Lightning>()!;

        var samples = Record(test, 120 * FramesPerSecond, () => lightning.Level);

        var starts = FlashStarts(samples);
        Assert.True(starts.Count >= (reduced ? 3 : 6), $"only {starts.Count} flashes in 120 s of storm");
        Assert.InRange(MostInAnySecond(starts), 1, 2);
        Assert.True(samples.Max() <= (reduced ? 0.3f : 1f) + 1e-4f);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, AlarmClock.DimShare)]
    public void The_ringing_clock_blinks_under_three_times_a_second_and_reduced_never_goes_dark(bool reduced, float darkest)
    {
        var test = Room(reduced);
        var clock = test.World.FindFirst<AlarmClock>()!;
        clock.Alarm();

        var samples = Record(test, 6 * FramesPerSecond, () => clock.DisplayLevel);

        var starts = FlashStarts(samples);
        Assert.InRange(MostInAnySecond(starts), 1, 2);
        Assert.Equal(darkest, samples.Min(), 3);
        if (reduced)
            Assert.True(MostInAnySecond(starts) == 1, "reduced: at most one soft change a second");

        clock.ListenButtonPush();
        Assert.All(Record(test, FramesPerSecond, () => clock.DisplayLevel), level => Assert.Equal(1f, level));
    }
}
