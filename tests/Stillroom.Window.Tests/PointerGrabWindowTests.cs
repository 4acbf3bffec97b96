using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Stillroom.Game;
using Stillroom.Game.Player;
using Stillroom.Game.Scenes;
using static Stillroom.Window.Tests.TestXlib;

namespace Stillroom.Window.Tests;

/// <summary>
/// The captured look on a screen of the test's own, larger than the window, so the pointer has somewhere to go
/// outside it: the game's own grab keeps the pointer in the window and turns the look by the mouse's motion,
/// clicks and keys still arrive, pausing lets the pointer go and resuming takes it again.
/// </summary>
[Collection(WindowRuns.Name)]
public partial class PointerGrabWindowTests
{
    private const string OwnGrab = "Cursor: held by the game's own pointer grab";

    [WindowFact(NeedsXdotool = true)]
    public void The_look_turns_by_the_mouses_motion_and_clicks_and_keys_arrive_while_the_grab_holds()
    {
        Display.Require();
        using var screen = VirtualScreen.Start(1920, 1080);
        using var home = new TempFolder("pointer");
        var log = Path.Combine(home, "log.txt");
        (double X, double Y)? lastPointer = null;
        Rect? window = null;
        var run = Launcher.Run(
            ["--test-scene", TestScene.LookTest, "--quit-after", "60", "--log", log],
            TimeSpan.FromSeconds(90),
            env => screen.Use(env),
            game =>
            {
                var id = Shown(screen, game);
                Assert.True(WaitFor(() => Has(log, "Cursor captured by the window"), game), $"the look never captured the cursor:\n{Text(log)}");
                Assert.True(Has(log, OwnGrab), $"not held by the game's own grab:\n{Text(log)}");

                screen.Xdotool("mousemove_relative", "--", "40", "0"); // sent once: a turn to the right
                Assert.True(WaitFor(() => Yaw(log) != 0, game), $"the look did not turn:\n{Text(log)}");
                Launcher.RealTimePause(TimeSpan.FromMilliseconds(300)); // a turn may span two frames: let it all arrive
                Assert.Equal(40 * DegreesPerPixel, Yaw(log), 2);

                screen.Xdotool("click", "1");
                Assert.True(WaitFor(() => Has(log, "Pressed: Left button up"), game), $"the click never arrived:\n{Text(log)}");
                screen.Xdotool("key", "Tab");
                Assert.True(WaitFor(() => Has(log, "Pressed: Tab key down"), game), $"the key never arrived:\n{Text(log)}");

                // A long sweep: the pointer stops at the window's edge, the look goes on turning.
                window = Geometry(screen, id);
                var before = Yaw(log);
                screen.Xdotool("mousemove_relative", "--", "-2500", "0");
                Assert.True(WaitFor(() => Yaw(log) != before, game), $"the sweep did not turn the look:\n{Text(log)}");
                lastPointer = Pointer(screen);
                game.Kill(); // the test scene has no quit of its own: the log is complete by now
            });

        _ = run;
        var (x, y) = lastPointer!.Value;
        Assert.True(window!.Value.Holds(x, y), $"the pointer went to {x},{y}, outside the window {window}");
        Assert.Single(File.ReadAllLines(log), l => l.Contains(OwnGrab));
    }

    [WindowFact(NeedsXdotool = true)]
    public void Pausing_lets_the_pointer_go_and_resuming_takes_it_again()
    {
        Display.Require();
        using var screen = VirtualScreen.Start(1920, 1080);
        using var home = new TempFolder("pointer");
        var log = Path.Combine(home, "log.txt");
        (double X, double Y) paused = default, resumed = default;
        Rect window = default;
        var run = Launcher.Run(
            ["--quit-after", "90", "--no-ads", "--set", "loader.autoContinueSeconds=0.5", "--log", log],
            TimeSpan.FromSeconds(150),
            env => screen.Use(env),
            game =>
            {
                var id = Shown(screen, game);
                Assert.True(WaitFor(() => Has(log, "Cursor captured by the window"), game, 60), $"the room never captured the cursor:\n{Text(log)}");
                window = Geometry(screen, id);
                var away = window.TowardRoom(1920, 1080);
                Assert.True(away != 0, $"the window {window} covers the screen: the pointer has nowhere to go");
                var sweep = (away * 3000).ToString(CultureInfo.InvariantCulture);

                var freed = Count(log, "Cursor free");
                screen.Xdotool("key", "Escape");
                Assert.True(WaitFor(() => Has(log, "Paused") && Count(log, "Cursor free") > freed, game), $"Escape did not pause:\n{Text(log)}");
                screen.Xdotool("mousemove_relative", "--", sweep, "0");
                WaitFor(() => !window.Holds(Pointer(screen).X, Pointer(screen).Y), game);
                paused = Pointer(screen);

                // Enter on the menu's first row, Resume, with the pointer left where it went: over no row.
                var captured = Count(log, "Cursor captured by the window");
                screen.Xdotool("key", "Return");
                Assert.True(WaitFor(() => Has(log, "Resumed") && Count(log, "Cursor captured by the window") > captured, game), $"Enter did not resume:\n{Text(log)}");
                screen.Xdotool("mousemove_relative", "--", sweep, "0");
                Launcher.RealTimePause(TimeSpan.FromMilliseconds(300)); // the server has moved it (or not) by now
                resumed = Pointer(screen);
                game.Kill(entireProcessTree: true); // what the test needs is in the log and the pointer's place
            });

        _ = run;
        Assert.False(window.Holds(paused.X, paused.Y), $"paused, the pointer at {paused} is still held in the window {window}");
        Assert.True(window.Holds(resumed.X, resumed.Y), $"resumed, the pointer at {resumed} left the window {window}");
        Assert.Single(File.ReadAllLines(log), l => l.Contains(OwnGrab)); // said once, not at every capture
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("captured by the window library"));
    }

    [WindowFact(NeedsXdotool = true)]
    public void With_the_pointer_held_by_another_program_the_window_library_captures_it_and_says_so()
    {
        Display.Require();
        using var screen = VirtualScreen.Start(1920, 1080);
        using var home = new TempFolder("pointer");
        using var other = PointerHolder.Grab(screen.Display);
        var log = Path.Combine(home, "log.txt");
        var run = Launcher.Run(
            ["--test-scene", TestScene.LookTest, "--quit-after", "60", "--log", log],
            TimeSpan.FromSeconds(90),
            env => screen.Use(env),
            game =>
            {
                _ = Shown(screen, game);
                Assert.True(WaitFor(() => Has(log, "Cursor captured by the window"), game), $"the look never captured the cursor:\n{Text(log)}");
                screen.Xdotool("click", "1"); // raw buttons reach the game whoever holds the pointer
                Assert.True(WaitFor(() => Has(log, "Pressed: Left button up"), game), $"the click never arrived:\n{Text(log)}");
                game.Kill();
            });

        _ = run;
        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.Contains("Cursor: captured by the window library (another program holds the pointer)"));
        Assert.DoesNotContain(lines, l => l.Contains(OwnGrab));
    }

    /// <summary>Degrees the look turns for a pixel of the mouse's motion at the shipped settings.</summary>
    private static float DegreesPerPixel => new SmoothMouseLook().sensitivityX * new InputSettings().MouseSensitivity;

    private static string Shown(VirtualScreen screen, Process game)
    {
        var id = screen.WindowOf(game, TimeSpan.FromSeconds(60));
        Assert.NotNull(id);
        screen.Xdotool("windowfocus", "--sync", id);
        return id;
    }

    private static Rect Geometry(VirtualScreen screen, string id)
    {
        var shell = Shell(screen.Xdotool("getwindowgeometry", "--shell", id));
        return new Rect(shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
    }

    private static (double X, double Y) Pointer(VirtualScreen screen)
    {
        var shell = Shell(screen.Xdotool("getmouselocation", "--shell"));
        return (shell["X"], shell["Y"]);
    }

    private static Dictionary<string, int> Shell(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(p => p.Length == 2 && int.TryParse(p[1], out _))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));

    /// <summary>The look's latest yaw in the log, degrees; 0 before it turned.</summary>
    private static float Yaw(string log) =>
        YawOf().Matches(Text(log)).LastOrDefault() is { } m ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;

    [GeneratedRegex(@"Look: yaw (-?[\d.]+) pitch")]
    private static partial Regex YawOf();

    private static bool WaitFor(Func<bool> done, Process game, int seconds = 20) => Launcher.WaitFor(done, game, TimeSpan.FromSeconds(seconds));

    private static bool Has(string log, string text) => Text(log).Contains(text, StringComparison.Ordinal);

    private static int Count(string log, string text) => Text(log).Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    private static string Text(string path)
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

    /// <summary>A window's place on the screen, in pixels.</summary>
    private readonly record struct Rect(int X, int Y, int Width, int Height)
    {
        public bool Holds(double x, double y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

        /// <summary>-1 when the screen has room left of the window, 1 right of it, 0 when it has neither.</summary>
        public int TowardRoom(int screenWidth, int screenHeight) => X > 0 ? -1 : X + Width < screenWidth ? 1 : 0;
    }

    /// <summary>Another program's grab of the pointer, as a screen locker or a dragging window manager holds it.</summary>
    private sealed class PointerHolder : IDisposable
    {
        private IntPtr display;

        private PointerHolder(IntPtr display) => this.display = display;

        public static PointerHolder Grab(string displayName)
        {
            var display = XOpenDisplay(displayName);
            Assert.True(display != IntPtr.Zero, $"cannot open {displayName}");
            var holder = new PointerHolder(display);
            Assert.Equal(0, XGrabPointer(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0));
            _ = XSync(display, 0);
            return holder;
        }

        public void Dispose()
        {
            if (display == IntPtr.Zero)
                return;
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
