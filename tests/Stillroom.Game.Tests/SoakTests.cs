using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>
/// Ten simulated minutes on the waiting row after the language pick, with thunder, timed interstitials and an ad
/// network failing half its loads: nothing may pile up. (The two-hour form runs in bench/: --soak.)
/// </summary>
public class SoakTests
{
    [Fact]
    public void Ten_minutes_on_a_waiting_row_keep_objects_sequences_and_delayed_calls_flat()
    {
        var test = new TestWorld(0.05f);
        var settings = OfflineSettings.Create();
        settings.Ads.UseTimedAds = true;
        settings.Ads.FillRate = 0.5f;
        var context = new GameContext(settings, new LaunchOptions { Headless = true });
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        test.StepUntil(() => test.World.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex, 10, "the room");
        test.Step();
        var panel = test.World.FindFirst<SurveyPanel>()!;
        panel.englishtext();
        test.StepSeconds(60);

        var world = test.World;
        var samples = new List<(int Objects, int Sequences, int Calls)>();
        var thunderBefore = world.Audio.History.Count;
        var shownBefore = test.Log.Messages.Count(m => m.Contains("Interstitial", StringComparison.Ordinal));
        for (var minute = 0; minute < 10; minute++)
        {
            test.StepSeconds(60);
            samples.Add((world.ObjectCount, world.Sequences.RunningCount, world.Sequences.PendingCallTotal));
        }

        // The run did what a soak needs: the survey still waits, thunder rolled, ads came and went.
        Assert.Equal(1, panel.currentQuestion);
        Assert.True(world.Audio.History.Count > thunderBefore, "no sound played in ten minutes");
        Assert.True(test.Log.Messages.Count(m => m.Contains("Interstitial", StringComparison.Ordinal)) > shownBefore + 5, "no interstitial traffic");
        Assert.NotNull(AdController.Instance);

        // Flat: a thunderclap's sound object or a retry may come and go, nothing grows.
        var (first, last) = (samples[0], samples[^1]);
        Assert.InRange(samples.Max(s => s.Objects) - samples.Min(s => s.Objects), 0, 3);
        Assert.InRange(samples.Max(s => s.Sequences) - samples.Min(s => s.Sequences), 0, 4);
        Assert.InRange(samples.Max(s => s.Calls) - samples.Min(s => s.Calls), 0, 4);
        Assert.InRange(last.Objects, 0, first.Objects + 3);
    }
}
