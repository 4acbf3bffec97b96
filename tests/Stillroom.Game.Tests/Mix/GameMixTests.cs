using Stillroom.Engine.Audio;

namespace Stillroom.Game.Tests.Mix;

/// <summary>What a listener hears of a whole game: every cue over the bed in its own band, no edges, the loudness.</summary>
public class GameMixTests(GameMix mix) : IClassFixture<GameMix>
{
    [Fact]
    public void The_game_played_to_its_end_and_the_file_holds_all_of_it()
    {
        Assert.Equal(0, mix.ExitCode);
        Assert.InRange(mix.Seconds, 150, 400);
        Assert.Equal(mix.EndedAt + Mixer.PauseRampSeconds, mix.Seconds, 0.01);
    }

    [Fact]
    public void At_three_strikes_in_four_the_thunders_crack_bites_over_the_rain()
    {
        var band = mix.Band(600, 3500);
        var strikes = mix.Starts(c => mix.Bank.Thunder.Contains(c));
        Assert.True(strikes.Count >= 4, $"{strikes.Count} strikes");
        var rises = strikes.Select(t => band.PeakDb(t, t + 1.5) - band.Db(t - 3, t)).ToList();
        var biting = rises.Count(r => r >= 6);
        Assert.True(biting * 4 >= strikes.Count * 3, $"the crack rises {string.Join(", ", rises.Select(r => $"{r:+0.0;-0.0}"))} dB");
    }

    [Fact]
    public void The_doors_slow_creak_stands_over_the_room_in_its_band()
    {
        var band = mix.Band(400, 4000);
        var door = Assert.Single(mix.Starts(c => c == mix.Bank.Door));
        // The creak runs from 0.18 s to 1.95 s of the clip; the room's band just before it is the bed.
        var rise = band.Db(door + 0.3, door + 1.8) - band.Db(door - 2, door);
        Assert.True(rise >= 6, $"the creak stands {rise:0.0} dB over the room");
    }

    [Fact]
    public void While_a_row_types_its_clicks_are_heard_over_the_rain()
    {
        var band = mix.Band(2000, 8000);
        var clicks = mix.Starts(c => mix.Bank.KeyClicks.Contains(c));
        var others = mix.Starts(c => !mix.Bank.KeyClicks.Contains(c));
        var song = mix.Starts(c => c == mix.Bank.EndingSong)[0];
        var rows = 0;
        var rowStart = clicks[0];
        for (var i = 1; i < clicks.Count; i++)
        {
            if (clicks[i] - clicks[i - 1] < 1.0)
                continue;
            // A row types from its first click to its last, then waits (for its answer) until the next row's first.
            // The wait is the row's own until another cue breaks in (the alarm rings in one of them).
            var (typedFrom, typedTo) = (rowStart, clicks[i - 1]);
            var waitTo = others.Where(t => t > typedTo && t < clicks[i]).DefaultIfEmpty(clicks[i]).Min();
            rowStart = clicks[i];
            if (waitTo - typedTo < 0.6)
                continue;
            var paused = typedTo <= mix.ResumedAt && waitTo >= mix.PausedFrom;
            // Under the song the keys give way to it: the rule is for the rows typed over the room.
            if (typedTo - typedFrom < 0.3 || paused || typedFrom >= song)
                continue;
            var rise = band.Db(typedFrom, typedTo) - band.Db(typedTo + 0.2, waitTo - 0.1);
            Assert.True(rise >= 3, $"the row typed at {typedFrom:0.00} s stands {rise:0.0} dB over its wait");
            rows++;
        }

        Assert.True(rows >= 20, $"{rows} rows typed");
    }

    public static TheoryData<string, double, double> Cues => new()
    {
        { "alarm", 1500, 5000 }, // the beeper's tone and its first harmonics
        { "sting", 60, 8000 },
        { "bin", 150, 1500 }, // the bin's ringing modes
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_rises_over_the_bed_in_its_own_band_at_its_moment(string cue, double lowHz, double highHz)
    {
        var clip = cue switch { "alarm" => mix.Bank.Alarm, "sting" => mix.Bank.Figure, _ => mix.Bank.Bounce };
        var band = mix.Band(lowHz, highHz);
        var at = mix.Starts(c => c == clip)[0];
        var rise = band.PeakDb(at, at + 1) - band.Db(at - 1.5, at - 0.05);
        Assert.True(rise >= 6, $"the {cue} rises {rise:0.0} dB over the bed");
    }

    [Fact]
    public void Pause_resume_and_the_end_ramp_instead_of_cutting()
    {
        var ramp = (int)(Mixer.PauseRampSeconds * GameMix.Rate);
        // A linear fade out keeps about three quarters of the level over its first half, a cut none of it and no
        // fade all of it; a fade in has about a third over its first half, a hard start all of it.
        foreach (var edge in new[] { mix.PausedFrom, mix.EndedAt })
        {
            var at = (int)Math.Round(edge * GameMix.Rate);
            var kept = Level(at, at + (ramp / 2)) / Level(at - ramp, at);
            Assert.InRange(kept, 0.5, 0.95);
            Assert.True(Level(at + ramp + 1, at + (2 * ramp)) < 1e-4, $"the sound goes on after {edge:0.00} s");
        }

        var resumed = (int)Math.Round(mix.ResumedAt * GameMix.Rate);
        Assert.True(Level(resumed - ramp, resumed) < 1e-4, "the pause was not silent");
        Assert.InRange(Level(resumed, resumed + (ramp / 2)) / Level(resumed + ramp, resumed + (2 * ramp)), 0.1, 0.6);

        double Level(int from, int to)
        {
            to = Math.Min(to, mix.Samples.Length / 2);
            var sum = 0.0;
            for (var i = from; i < to; i++)
                sum += (mix.Samples[2 * i] * (double)mix.Samples[2 * i]) + (mix.Samples[(2 * i) + 1] * (double)mix.Samples[(2 * i) + 1]);
            return Math.Sqrt(sum / Math.Max(1, 2 * (to - from)));
        }
    }

    [Fact]
    public void Nothing_reaches_minus_one_dBFS_and_the_game_sits_in_its_loudness_range()
    {
        var peak = mix.Samples.Max(MathF.Abs);
        Assert.True(20 * Math.Log10(peak) < -1, $"the mix peaks at {20 * Math.Log10(peak):0.00} dBFS");
        var lufs = Loudness.Integrated(mix.Samples, GameMix.Rate);
        Assert.InRange(lufs, -20, -16);
    }
}

/// <summary>The loudness meter itself, on the standard's own test signals.</summary>
public class LoudnessTests
{
    private static float[] Sine(double seconds, double dbfs, int rate = 48000, double hz = 1000)
    {
        var a = Math.Pow(10, dbfs / 20);
        var s = new float[(int)(seconds * rate) * 2];
        for (var f = 0; f < s.Length / 2; f++)
            s[2 * f] = s[(2 * f) + 1] = (float)(a * Math.Sin(2 * Math.PI * hz * f / rate));
        return s;
    }

    [Fact]
    public void The_filters_are_the_standards_own_at_48_kHz()
    {
        double[] shelf = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585];
        double[] highPass = [1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621];
        Assert.All(shelf.Zip(Loudness.ShelfCoefficients(48000)), p => Assert.Equal(p.First, p.Second, 1e-8));
        Assert.All(highPass.Zip(Loudness.HighPassCoefficients(48000)), p => Assert.Equal(p.First, p.Second, 1e-8));
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    public void A_stereo_1_kHz_tone_at_minus_23_dBFS_reads_minus_23_LUFS(int rate) =>
        Assert.Equal(-23.0, Loudness.Integrated(Sine(20, -23, rate), rate), 0.1);

    [Fact]
    public void Quiet_passages_under_the_relative_gate_do_not_count()
    {
        // -36, -23, -36 dBFS for 10, 60 and 10 s: the gate keeps only the middle.
        float[] signal = [.. Sine(10, -36), .. Sine(60, -23), .. Sine(10, -36)];
        Assert.Equal(-23.0, Loudness.Integrated(signal, 48000), 0.1);
    }
}
