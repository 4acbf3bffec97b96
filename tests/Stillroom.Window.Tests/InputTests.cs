using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Stillroom.Engine.Core;
using Stillroom.Engine.UI;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>
/// Presses as xdotool makes them, press and release at once (as fast as a touchpad tap or a synthetic click):
/// each must reach the game as a down in one frame and an up in the next, never lost.
/// </summary>
[Collection(WindowRuns.Name)] // one window at a time, so the clicks go to the right one
public partial class InputTests
{

    // The scene that logs every press it sees, in a home of the test's own; the test drives it and then kills it.
    private static Launcher.Result RunInputScene(string home, string log, Action<Process> drive) =>
        Launcher.Run(
            ["--test-scene", TestScene.InputTest, "--quit-after", "30", "--log", log],
            TimeSpan.FromSeconds(90),
            env =>
            {
                env["HOME"] = home;
                env["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            },
            drive);

    [WindowFact(NeedsXdotool = true)]
    public void Instant_clicks_and_keys_are_never_lost()
    {
        Display.Require();
        using var home = new TempFolder("input");
        var log = Path.Combine(home, "log.txt");
        const int clicks = 5, keys = 5, clicksThenMotion = 3;
        var yes = YesButtonOnScreen();
        var run = RunInputScene(home, log, game =>
            {
                var window = Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Xdotool.Press("Tab");
                Assert.True(WaitFor(() => LogText(log).Contains("Pressed: Tab key down"), game), "the scene never saw Tab");
                Xdotool.Run("mousemove", "--window", window, Number(yes.X), Number(yes.Y));
                Pause();
                for (var i = 0; i < clicks; i++)
                {
                    Xdotool.Run("click", "1");
                    Pause();
                }

                for (var i = 0; i < keys; i++)
                {
                    Xdotool.Run("key", "F12");
                    Pause();
                }

                for (var i = 0; i < clicksThenMotion; i++)
                {
                    Xdotool.Run("click", "1", "mousemove_relative", "--", i % 2 == 0 ? "3" : "-3", "0");
                    Pause();
                }

                // Wheel notches faster than frames: raylib alone keeps one per event poll.
                foreach (var (button, notches) in WheelBursts)
                {
                    Xdotool.Run("click", "--repeat", Number(notches), "--delay", "1", button);
                    Pause();
                }

                game.Kill(); // the test scene has no quit of its own: the log is complete by now
            });

        var lines = File.ReadAllLines(log);
        var downs = Frames(lines, "Left button down");
        var ups = Frames(lines, "Left button up");
        Assert.True(downs.Count == clicks + clicksThenMotion, $"{downs.Count} clicks seen; the log:\n{string.Join('\n', lines)}");
        Assert.Equal(downs.Select(f => f + 1), ups); // each click: down in one frame, up in the very next
        Assert.True(lines.Count(l => l.Contains("Pressed: Yes clicked")) == clicks + clicksThenMotion, $"Yes at {yes}; the log:\n{string.Join('\n', lines)}");
        Assert.Equal(keys, Frames(lines, "F12 key down").Count);
        Assert.Equal(keys, lines.Count(l => l.Contains("Screenshot saved:")));
        Assert.DoesNotContain(lines, l => l.Contains("a click shorter than a frame may be missed"));
        var scrolls = lines.Select(l => ScrollOf().Match(l)).Where(m => m.Success).Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(WheelBursts.Where(b => b.Button == "4").Sum(b => b.Notches), scrolls.Where(s => s > 0).Sum());
        Assert.Equal(-WheelBursts.Where(b => b.Button == "5").Sum(b => b.Notches), scrolls.Where(s => s < 0).Sum());
        _ = run;
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_click_the_moment_the_window_is_shown_arrives()
    {
        // The raw buttons are asked for while the window is being made: a click as soon as it can be clicked, before
        // the game has read any input, must be there in the first frames all the same.
        Display.Require();
        using var home = new TempFolder("input");
        var log = Path.Combine(home, "log.txt");
        var run = RunInputScene(home, log, game =>
            {
                var window = Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Xdotool.Run("mousemove", "--window", window, "40", "40", "click", "1");
                Assert.True(WaitFor(() => LogText(log).Contains("Left button up"), game), $"the click never arrived; the log:\n{LogText(log)}");
                game.Kill(); // the test scene has no quit of its own: the log is complete by now
            });

        var lines = File.ReadAllLines(log);
        var downs = Frames(lines, "Left button down");
        Assert.True(downs.Count == 1, $"{downs.Count} clicks seen; the log:\n{string.Join('\n', lines)}");
        Assert.Equal(downs.Select(f => f + 1), Frames(lines, "Left button up"));
        Assert.DoesNotContain(lines, l => l.Contains("a click shorter than a frame may be missed"));
        _ = run;
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_click_into_the_window_after_focus_went_elsewhere_captures_the_cursor_again()
    {
        Display.Require();
        using var home = new TempFolder("input");
        var log = Path.Combine(home, "log.txt");
        var captures = 0;
        var run = Launcher.Run(
            // Losing the focus frees the cursor rather than pausing, and Escape quits: the click alone brings it back.
            ["--quit-after", "60", "--no-ads", "--set", "loader.autoContinueSeconds=0.5", "--set", "input.pauseOnFocusLoss=false",
                "--set", "input.escapeQuits=true", "--log", log],
            TimeSpan.FromSeconds(90),
            env => env["HOME"] = home,
            game =>
            {
                // The room captures the cursor while the window has the focus.
                var window = Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Assert.True(WaitFor(() => Count(log, "Cursor captured by the window") == 1, game), "the room never captured the cursor");
                var root = Xdotool.Run("search", "--maxdepth", "0", "--name", "").Trim().Split('\n')[0];
                Xdotool.Run("windowfocus", "--sync", root);
                WaitFor(() => Count(log, "Cursor free") == 1, game);
                Xdotool.Run("mousemove", "--window", window, "640", "400");
                Pause();
                Xdotool.Run("click", "1");
                WaitFor(() => Count(log, "Cursor captured by the window") == 2, game);
                captures = Count(log, "Cursor captured by the window");
                Xdotool.Press("Escape");
                WaitFor(() => game.HasExited, game);
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(captures == 2, $"captured {captures} times; log:\n{string.Join('\n', File.ReadAllLines(log).Where(l => l.Contains("Cursor")))}");
    }

    /// <summary>The test scene's Yes button, in window pixels.</summary>
    private static Vector2 YesButtonOnScreen()
    {
        var scene = new World();
        scene.App.ScreenWidth = SceneScreenshot.Width;
        scene.App.ScreenHeight = SceneScreenshot.Height;
        scene.Build(TestScene.BuildWindowTest);
        var board = scene.FindObject("Board")!;
        var canvas = board.Get<Canvas>()!;
        var rect = scene.FindFirst<UIButton>()!.Rect;
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        // Canvas pixels run from the board's top left, y down; the board's position is its centre.
        var offset = new Vector3(
            ((centre.X / canvas.PixelWidth) - 0.5f) * canvas.WorldSize.X,
            (0.5f - (centre.Y / canvas.PixelHeight)) * canvas.WorldSize.Y,
            0);
        var v = scene.Graphics.MainCamera!.WorldToViewportPoint(board.Position + offset);
        return new Vector2(v.X * SceneScreenshot.Width, (1 - v.Y) * SceneScreenshot.Height);
    }

    private static List<long> Frames(string[] lines, string what) =>
        [.. lines.Select(l => FrameOf().Match(l)).Where(m => m.Success && m.Groups[1].Value == what)
            .Select(m => long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))];

    // X buttons 4 and 5: the wheel away from the player and toward.
    private static readonly (string Button, int Notches)[] WheelBursts = [("4", 4), ("4", 4), ("5", 3)];

    [GeneratedRegex(@"Pressed: scroll (-?[\d.]+) in frame")]
    private static partial Regex ScrollOf();

    [GeneratedRegex(@"Pressed: (.+) in frame (\d+)$")]
    private static partial Regex FrameOf();

    private static string LogText(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static int Count(string log, string text) => LogText(log).Split('\n').Count(l => l.Contains(text));

    // Well apart, so each press is its own (the game runs at its normal pace, in real time).
    private static void Pause() => Launcher.RealTimePause(TimeSpan.FromMilliseconds(300));

    private static bool WaitFor(Func<bool> done, Process game) => Launcher.WaitFor(done, game, TimeSpan.FromSeconds(20));

    private static string Number(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
}
