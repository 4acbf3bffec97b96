using System.Text.RegularExpressions;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Menus;

namespace Stillroom.Window.Tests;

/// <summary>
/// The pause menu in a real window, with the banner's strip shown (it moves the menu up, so the window's middle,
/// where freeing the cursor sets the pointer down, lies over "Quit to desktop"): after a turn with the mouse,
/// Escape and then Enter, the reflex of a player who only meant to look away, must resume the game.
/// </summary>
[Collection(WindowRuns.Name)] // one window at a time, so the keys go to the right one
public partial class PauseWindowTests
{
    [WindowFact(NeedsXdotool = true)]
    public void After_a_mouse_look_Escape_then_Enter_resumes_with_Resume_highlighted()
    {
        Display.Require();
        using var home = new TempFolder("pause");
        var log = Path.Combine(home, "log.txt");
        string? shot = null;
        var stillRunning = false;
        var run = Launcher.Run(
            ["--quit-after", "90", "--set", "ads.fillRate=1", "--set", "loader.autoContinueSeconds=0.5", "--log", log],
            TimeSpan.FromSeconds(150),
            env => env["HOME"] = home,
            game =>
            {
                var window = Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Assert.True(Launcher.WaitFor(() => Has(log, "Cursor captured by the window") && Has(log, "Banner ad loaded"), game, TimeSpan.FromSeconds(60)),
                    "the room never captured the cursor with the banner loaded");
                Launcher.RealTimePause(TimeSpan.FromSeconds(1)); // the banner's strip is laid out in the next frames

                // A turn with the mouse, as a player looks round the room.
                for (var i = 0; i < 6; i++)
                {
                    Xdotool.Run("mousemove_relative", "--", "40", "12");
                    Launcher.RealTimePause(TimeSpan.FromMilliseconds(60));
                }

                Xdotool.Press("Escape");
                Assert.True(Launcher.WaitFor(() => Has(log, "Paused") && Has(log, "Cursor free"), game, TimeSpan.FromSeconds(20)), "Escape did not pause");
                Launcher.RealTimePause(TimeSpan.FromMilliseconds(500)); // a few frames with the cursor free
                Xdotool.Press("F12");
                Assert.True(Launcher.WaitFor(() => Has(log, "Screenshot saved:"), game, TimeSpan.FromSeconds(20)), "F12 saved no screenshot");
                shot = ShotPath().Match(File.ReadAllText(log)).Groups[1].Value.Trim();

                Xdotool.Press("Return");
                Launcher.WaitFor(() => Has(log, "Resumed") || Has(log, "Asked whether to quit") || game.HasExited, game, TimeSpan.FromSeconds(20));
                Launcher.RealTimePause(TimeSpan.FromSeconds(1));
                stillRunning = !game.HasExited;
                if (stillRunning)
                    game.Kill(entireProcessTree: true); // what the test needs is in the log by now
            });

        var lines = File.ReadAllLines(log);
        Assert.True(stillRunning, $"the game ended after Escape and Enter (exit {run.ExitCode}); the log:\n{string.Join('\n', lines)}");
        Assert.Contains(lines, l => l.EndsWith(" Resumed", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Asked whether to quit") || l.Contains("Quit from the pause menu"));
        Assert.True(shot is not null && File.Exists(shot), $"no screenshot at {shot}");
        var (top, bottom) = Highlight(shot);
        // The menu's canvas is 720 rows high over the game view, which begins at the window's top; its rows are
        // 34 of those rows high and the first begins at 300. The highlight's own height gives the scale.
        var scale = (bottom - top) / (MenuList.RowHeight - 4);
        Assert.True(Math.Abs(top - (300 * scale)) <= 3, $"the highlight runs from {top} to {bottom}: not the first row (expected it from {300 * scale:0})");
    }

    /// <summary>The one run of the menu's highlight colour (0.32, 0.30, 0.24) down a column beside the centred labels.</summary>
    private static (float Top, float Bottom) Highlight(string shot)
    {
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shot), 4096L * 4096, out var image, out var error), error);
        var runs = new List<(int Top, int Bottom)>();
        var x = (int)(image!.Width * 0.36f);
        int? top = null;
        for (var y = 0; y <= image.Height; y++)
        {
            var lit = false;
            if (y < image.Height)
            {
                var i = ((y * image.Width) + x) * 4;
                lit = Math.Abs(image.Pixels[i] - 82) <= 6 && Math.Abs(image.Pixels[i + 1] - 77) <= 6 && Math.Abs(image.Pixels[i + 2] - 61) <= 6;
            }

            if (lit && top is null)
                top = y;
            else if (!lit && top is { } t)
            {
                if (y - t >= 12) // a row, not a stray pixel of the room
                    runs.Add((t, y));
                top = null;
            }
        }

        var run = Assert.Single(runs);
        return (run.Top, run.Bottom);
    }

    private static bool Has(string log, string text) => File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal);

    [GeneratedRegex(@"Screenshot saved: (.+)")]
    private static partial Regex ShotPath();
}
