/*
 * Starts the game on a virtual X server of its own, ends that server under it, and checks that the
 * game exits with code 1 and one logged error instead of Xlib's own message.
 */
namespace Stillroom.Window.Tests;

/// <summary>The game's connections to the X server, at the end of a run.</summary>
public class DisplayConnectionTests
{
    [WindowFact(NeedsXdotool = true)]
    public void AnXServerThatEndsUnderTheGameEndsItWithOneLineNotXlibsExit()
    {
        Display.Require();
        using var folder = new TempFolder("lost-display");
        using var screen = VirtualScreen.Start(1280, 720);
        var log = Path.Combine(folder, "log.txt");
        var shown = false;
        var run = Launcher.Run(["--quit-after", "60", "--no-ads", "--log", log], TimeSpan.FromSeconds(90), screen.Use,
            game =>
            {
                // The server is ended even when no window came, and the result is kept for the
                // assert after the run, which then reports the missing window first.
                shown = screen.WindowOf(game, TimeSpan.FromSeconds(60)) is not null;
                screen.End();
            });

        Assert.True(shown, $"the window never came: {run.Errors}");
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("XIO", run.Errors);
        Assert.DoesNotContain("X connection", run.Errors);
        var line = Assert.Single(File.ReadAllLines(log), l => l.Contains("closed (its X server ended"));
        Assert.Contains($"ERROR The display '{screen.Display}' closed (its X server ended, or the connection to it broke): the game ends.", line);
    }
}
