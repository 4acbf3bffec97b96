using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>A script that asked for a picture must be able to tell that it did not get one.</summary>
public class ScreenshotFailureTests
{
    [WindowFact]
    public void A_screenshot_that_cannot_be_saved_is_an_error_line_and_exit_code_one()
    {
        Display.Require();
        if (!OperatingSystem.IsLinux())
            return; // the path below is one no user can write to on Linux, root included
        using var folder = new TempFolder("shot");
        var log = Path.Combine(folder, "log.txt");
        var run = Launcher.Run(
            ["--test-scene", TestScene.WindowTest, "--fixed-dt", "0.02", "--screenshot", "/proc/stillroom-shot.png", "--screenshot-at", "0.1",
                "--quit-after", "0.2", "--log", log],
            TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("ERROR Cannot save the screenshot '/proc/stillroom-shot.png'", run.Output);
        Assert.Contains("Application quit", File.ReadAllText(log));
    }
}
