using System.Globalization;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Tests;

/// <summary>
/// Pausing holds the survey where it stands: the paused run and an unpaused one see every line typed, every
/// button, sound, advance and push at the same game times, and nothing moves while the pause lasts.
/// </summary>
public class PauseTests
{
    public static TheoryData<string, int, double, double> Moments => new()
    {
        // what, opening row (startQuestion), pause this long after the start, run this long
        { "a row paused mid-typing", 0, 1.9, 12 },
        { "the lights row before the door's sound", 13, 0.5, 10 },
        { "the lights row between the door's sound and the answer", 13, 1.6, 10 },
        { "the ending mid-push", 36, 30, 60 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Pause_holds_every_running_sequence_and_resumes_with_the_same_remaining_waits(string what, int startQuestion, double pauseAfter, double runFor)
    {
        var plain = Run(startQuestion, pauseAfter: null, runFor);
        var paused = Run(startQuestion, pauseAfter, runFor);
        Assert.True(plain.Count > 5, what);
        Assert.Equal(plain, paused);
    }

    private static List<string> Run(int startQuestion, double? pauseAfter, double runFor)
    {
        var f = new SurveyFixture(0.05f, startQuestion, props: true);
        var start = f.Now;
        var trace = new List<string>();
        var last = "";
        var pauseDone = pauseAfter is null;
        while (f.Now - start < runFor && !f.World.App.QuitRequested)
        {
            if (!pauseDone && f.Now - start >= pauseAfter)
            {
                pauseDone = true;
                HoldFor(f, frames: 400);
            }

            if (f.Panel.currentQuestion == 37 && f.Window!.Enabled && f.Now - start > 1)
                f.Window.Enabled = false; // the player uses the window
            else if (f.ButtonsShown)
                f.ButtonYes.Click();
            f.Test.Step();
            var state = State(f);
            if (state != last)
                trace.Add($"{f.Now.ToString("0.00", CultureInfo.InvariantCulture)} {state}");
            last = state;
        }

        trace.AddRange(f.Test.Log.Entries.Select(e => $"{e.GameTime.ToString("0.00", CultureInfo.InvariantCulture)} log {e.Message}"));
        trace.AddRange(f.World.Audio.History.Select(v => $"{v.StartedAt.ToString("0.00", CultureInfo.InvariantCulture)} sound {v.Clip.Name}"));
        return trace;
    }

    /// <summary>Pauses for many frames and checks that nothing of the game moved meanwhile.</summary>
    private static void HoldFor(SurveyFixture f, int frames)
    {
        var before = State(f);
        var clock = f.Now;
        var logLines = f.Test.Log.Entries.Count;
        f.World.Time.Paused = true;
        f.Test.Step(frames);
        Assert.Equal(before, State(f));
        Assert.Equal(clock, f.Now);
        Assert.Equal(logLines, f.Test.Log.Entries.Count);
        f.World.Time.Paused = false;
    }

    private static string State(SurveyFixture f) => string.Create(
        CultureInfo.InvariantCulture,
        $"row {f.Panel.currentQuestion} \"{f.Question.Text}\" buttons {f.ButtonsShown} lights {f.Lights[0].ActiveSelf} " +
        $"camera {f.Eye.Position.X:0.000} house {f.House!.Position.Y:0.000} fade {f.Blackout!.Alpha:0.00}");
}
