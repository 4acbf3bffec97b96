/*
 * Steps a test world in frames of 0.05 s and hands each frame to a ScreenshotSchedule, whose
 * requests land in a list instead of saving pictures. The number of failed saves is fed in by the
 * case.
 */
using Stillroom.Engine.Testing;

namespace Stillroom.Launcher.Tests;

public class ScreenshotScheduleTests
{
    [Theory]
    [InlineData(new[] { 0.1, 0.3 }, 0.5, 0, new[] { "shot-0.1.png", "shot-0.3.png" }, false)]
    [InlineData(new[] { 0.3 }, 0.5, 0, new[] { "shot.png" }, false)]
    [InlineData(new double[0], 0.1, 0, new[] { "shot.png" }, false)]
    [InlineData(new[] { 0.3, 0.1 }, 0.2, 0, new[] { "shot-0.1.png" }, true)]
    [InlineData(new[] { 0.1 }, 0.5, 1, new[] { "shot.png" }, true)]
    public void Each_picture_is_asked_for_once_and_a_missing_one_fails_the_run(
        double[] at, double runFor, int failedSaves, string[] asked, bool failed)
    {
        var test = new TestWorld(frameTime: 0.05f);
        var requests = new List<string>();
        var schedule = new ScreenshotSchedule(Path.Combine("out", "shot.png"), at, requests.Add, () => failedSaves);

        // The small margin keeps rounding in the clock from adding a frame past runFor.
        while (test.Now < runFor - 1e-6)
        {
            test.Step();
            schedule.AfterFrame(test.World);
        }

        Assert.Equal(asked.Select(n => Path.Combine("out", n)), requests);
        Assert.Equal(failed, schedule.ReportFailures(test.World.Log));
        // A time of 0.3 in a 0.2 s run gives the message; a failed save fails the run without it.
        Assert.Equal(failed && failedSaves == 0, test.Log.Errors.Any(e => e.Message.Contains("it was not taken", StringComparison.Ordinal)));
    }
}
