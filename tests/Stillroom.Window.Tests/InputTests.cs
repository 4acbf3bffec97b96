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
    private static string TempFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"stillroom-input-{Guid.NewGuid():N}")).FullName;

    [WindowFact(NeedsXdotool = true)]
    public void InstantClicksAndKeysAreNeverLost()
    {
        Display.Require();
        var home = TempFolder();
        var log = Path.Combine(home, "log.txt");
        const int clicks = 5, keys = 5, clicksThenMotion = 3;
        var yes = YesButtonOnScreen();
        var run = Launcher.Run(
            ["--test-scene", TestScene.InputTest, "--quit-after", "30", "--log", log],
            TimeSpan.FromSeconds(90),
            env =>
            {
                env["HOME"] = home;
                env["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            },
            game =>
            {
                // Until the game reads keys at all: a key sent while the window is still opening is lost by X itself.
                Xdotool.PressUntil(game, "Tab", () => LogText(log).Contains("Pressed: Tab key down"), TimeSpan.FromSeconds(20));
                var window = Xdotool.FindWindow(game, TimeSpan.FromSeconds(5));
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
        _ = run;
        Directory.Delete(home, recursive: true);
    }

    [WindowFact(NeedsXdotool = true)]
    public void AClickIntoTheWindowAfterFocusWentElsewhereCapturesTheCursorAgain()
    {
        Display.Require();
        var home = TempFolder();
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
                Xdotool.PressUntil(game, "shift", () => Count(log, "Cursor captured by the window") == 1, TimeSpan.FromSeconds(20));
                var window = Xdotool.FindWindow(game, TimeSpan.FromSeconds(5));
                var root = Xdotool.Run("search", "--maxdepth", "0", "--name", "").Trim().Split('\n')[0];
                Xdotool.Run("windowfocus", "--sync", root);
                WaitFor(() => Count(log, "Cursor free") == 1, game);
                Xdotool.Run("mousemove", "--window", window, "640", "400");
                Pause();
                Xdotool.Run("click", "1");
                WaitFor(() => Count(log, "Cursor captured by the window") == 2, game);
                captures = Count(log, "Cursor captured by the window");
                Xdotool.PressUntil(game, "Escape", () => game.HasExited, TimeSpan.FromSeconds(20));
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(captures == 2, $"captured {captures} times; log:\n{string.Join('\n', File.ReadAllLines(log).Where(l => l.Contains("Cursor")))}");
        Directory.Delete(home, recursive: true);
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

    private static void WaitFor(Func<bool> done, Process game) => Launcher.WaitFor(done, game, TimeSpan.FromSeconds(5));

    private static string Number(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
}
