/*
 * Runs the game executable in its own process and checks what comes out: screenshot pixels, log
 * lines, output and exit code. A SceneScreenshot launches its scene once, on the first read of Run
 * or Image, and also builds a scene headless in the test process. ScreenshotReader joins the two,
 * projecting a position through the headless camera and reading the picture at that pixel. The
 * picture tests share these launches through the "window runs" collection, whose tests run one
 * after another. The keyboard tests sit in the same collection but start a process each, because
 * keys change a run, and LaunchTests needs only text and exit codes.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.UI;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>A test scene in a real window, once for the class: its screenshot is checked pixel by pixel.</summary>
public abstract class SceneScreenshot : IDisposable
{
    /// <summary>
    /// The size the headless camera projects to and the picture is expected to have. The launch in
    /// Take passes no size, so changing these numbers does not resize the window: they must follow
    /// the size it opens at.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>
    /// Lazy runs Take once even when several tests ask. An exception from Take is kept as well and
    /// thrown again at each later read, so a failed launch is not retried.
    /// </summary>
    private readonly Lazy<(Launcher.Result Run, Texture? Image)> shot;
    /// <summary>
    /// The Guid keeps test runs on one machine out of each other's files. The folder is created
    /// only in Take.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"stillroom-window-{Guid.NewGuid():N}");

    /// <summary>
    /// Starts no process: the launch waits until a test reads Run or Image. The screen size is set
    /// before the build, so anything the build reads from it already sees 1280x720.
    /// </summary>
    protected SceneScreenshot(string sceneName)
    {
        SceneName = sceneName;
        shot = new Lazy<(Launcher.Result, Texture?)>(Take);
        Scene = new World();
        Scene.App.ScreenWidth = Width;
        Scene.App.ScreenHeight = Height;
        // The window-test scene is built here whatever sceneName says. Positions looked up for the
        // pass run therefore come from this scene too, and are right only while both scenes place
        // their objects alike.
        Scene.Build(TestScene.BuildWindowTest);
    }

    public string SceneName { get; }

    /// <summary>The same scene, built headless, to say where things must appear.</summary>
    public World Scene { get; }

    public string PicturePath => Path.Combine(folder, "window-test.png");

    public string LogPath => Path.Combine(folder, "log.txt");

    /// <summary>
    /// The first read blocks until the game has ended, or until the launcher's 90 seconds are over.
    /// </summary>
    public Launcher.Result Run => shot.Value.Run;

    /// <summary>The run's log file, read once it has ended.</summary>
    public string[] LogLines { get; private set; } = [];

    /// <summary>
    /// Throws when the run left no picture, and puts the game's output in the message, since the
    /// cause is usually found there.
    /// </summary>
    public Texture Image => shot.Value.Image ?? throw new InvalidOperationException($"No screenshot. Output: {Run.Output} {Run.Errors}");

    /// <summary>
    /// With a fixed step of 0.02 s the picture at 0.5 s falls about 25 steps in and the quit at 1 s
    /// about 50, so the picture does not hang on how fast the machine draws.
    /// </summary>
    private (Launcher.Result, Texture?) Take()
    {
        Directory.CreateDirectory(folder);
        var run = Launcher.Run(
            ["--test-scene", SceneName, "--fixed-dt", "0.02", "--screenshot", PicturePath, "--screenshot-at", "0.5", "--quit-after", "1",
             "--log", LogPath],
            TimeSpan.FromSeconds(90));
        // A missing picture leaves this null instead of throwing, so Run can still tell the exit
        // code and errors; only a read of Image fails.
        Texture? image = null;
        if (File.Exists(PicturePath))
            ImageDecoder.TryDecode(File.ReadAllBytes(PicturePath), 4096L * 4096, out image, out _);
        // Filled as part of the launch, so LogLines stays empty until something has read Run or
        // Image.
        LogLines = File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];
        return (run, image);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        // If no test launched the game, the folder does not exist and Delete throws
        // DirectoryNotFoundException. That is an IOException, so it ends here, as does a file
        // still in use; leftovers in the temp folder must not fail the tests.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// xunit tells collection fixtures apart by their type, so each scene needs a class of its own,
/// with a constructor that asks for nothing.
/// </summary>
public sealed class WindowTestScreenshot() : SceneScreenshot(TestScene.WindowTest);

public sealed class PassScreenshot() : SceneScreenshot(TestScene.WindowTestPass);

/// <summary>Where things of the test scene must appear in a screenshot, and what their pixels read.</summary>
public sealed class ScreenshotReader(SceneScreenshot shot)
{
    /// <summary>
    /// The viewport runs from 0 to 1 with y upwards, while picture rows count downwards, hence 1 -
    /// v.Y. Viewport (0.25, 0.75) becomes pixel (320, 180). A point outside the view gives a pixel
    /// outside the picture.
    /// </summary>
    public Vector2 PixelOf(Vector3 world)
    {
        var camera = shot.Scene.Graphics.MainCamera!;
        var v = camera.WorldToViewportPoint(world);
        return new Vector2(v.X * SceneScreenshot.Width, (1 - v.Y) * SceneScreenshot.Height);
    }

    /// <summary>
    /// Uses the object's own position, so the pixel shows the object only if its origin is in view
    /// and not covered. A name the scene lacks ends in a NullReferenceException.
    /// </summary>
    public Vector2 PixelOf(string objectName) => PixelOf(shot.Scene.FindObject(objectName)!.Position);

    /// <summary>
    /// The casts cut off the fraction: 320.9 reads column 320.
    /// </summary>
    public (byte R, byte G, byte B) At(Vector2 pixel) => At((int)pixel.X, (int)pixel.Y);

    /// <summary>
    /// Coordinates beyond the picture read its nearest edge pixel: x = 1300 in a 1280 wide picture
    /// reads column 1279. Pixels are four bytes each, row by row from the top, so (2, 1) starts at
    /// byte (1280 + 2) * 4 = 5128; the fourth byte is not returned.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var image = shot.Image;
        x = Math.Clamp(x, 0, image.Width - 1);
        y = Math.Clamp(y, 0, image.Height - 1);
        var i = ((y * image.Width) + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>Pixels in a screen rectangle that pass a test.</summary>
    public int Count(float left, float top, float right, float bottom, Func<(byte R, byte G, byte B), bool> test)
    {
        // Left and top are included, right and bottom are not, so neighbouring rectangles share no
        // pixel: (20, 20, 620, 60) covers 600 x 40 = 24000. Parts outside the picture are not
        // skipped; At repeats the edge pixel for them and each repeat counts.
        var n = 0;
        for (var y = (int)top; y < (int)bottom; y++)
        {
            for (var x = (int)left; x < (int)right; x++)
            {
                if (test(At(x, y)))
                    n++;
            }
        }

        return n;
    }

    /// <summary>Whether the pixel's <paramref name="channel"/> (0 red, 1 green, 2 blue) clearly outweighs the other two.</summary>
    public bool Dominant(Vector2 pixel, int channel, out string reads)
    {
        var (r, g, b) = At(pixel);
        byte[] rgb = [r, g, b];
        // Set before the verdict, so a failing test can print what was read.
        reads = $"({r}, {g}, {b}) at {pixel}";
        var main = rgb[channel];
        // The steps of 1 and 2 modulo 3 reach the other two channels from any start: from 2 they
        // give 0 and 1. For red, (120, 50, 40) passes, but (120, 60, 40) does not, as 120 is not
        // more than 2 * 60. The floor of 40 keeps near-black pixels out, where a ratio says
        // little.
        return main > 40 && main > 2 * rgb[(channel + 1) % 3] && main > 2 * rgb[(channel + 2) % 3];
    }
}

/// <summary>The window tests share one run of each test scene.</summary>
[CollectionDefinition(Name)]
public sealed class WindowRuns : ICollectionFixture<WindowTestScreenshot>, ICollectionFixture<PassScreenshot>
{
    /// <summary>
    /// The Collection attributes must use this same name: it hands a class the shared fixtures and
    /// keeps its tests from running beside the others.
    /// </summary>
    public const string Name = "window runs";
}

/// <summary>
/// xunit makes a new instance for each test but passes in the same shot, so only the first test to
/// read it pays for the launch.
/// </summary>
[Collection(WindowRuns.Name)]
public class WindowTests(WindowTestScreenshot shot)
{
    private readonly ScreenshotReader reader = new(shot);

    private Vector2 PixelOf(Vector3 world) => reader.PixelOf(world);

    private Vector2 PixelOf(string name) => reader.PixelOf(name);

    private (byte R, byte G, byte B) At(Vector2 pixel) => reader.At(pixel);

    private int Count(float left, float top, float right, float bottom, Func<(byte R, byte G, byte B), bool> test) =>
        reader.Count(left, top, right, bottom, test);

    [WindowFact]
    public void Runs_and_saves_the_screenshot_at_the_windows_size()
    {
        // Comes before any read of shot.Run, because that read is what starts the game.
        Display.Require();
        // The exit code is checked first, so a crash is reported with the game's own errors and
        // not as a missing picture.
        Assert.True(shot.Run.ExitCode == 0, $"exit {shot.Run.ExitCode}: {shot.Run.Errors}");
        Assert.Contains("Screenshot saved: ", shot.Run.Output);
        Assert.Equal((SceneScreenshot.Width, SceneScreenshot.Height), (shot.Image.Width, shot.Image.Height));
    }

    [WindowTheory]
    [InlineData("Red Box", 0)]
    [InlineData("Green Box", 1)]
    [InlineData("Blue Card", 2)] // one-sided: only there when back faces are culled the right way round
    public void Coloured_meshes_appear_where_the_camera_projects_them(string name, int channel)
    {
        Display.Require();
        Assert.True(reader.Dominant(PixelOf(name), channel, out var reads), $"{name} reads {reads}");
    }

    [WindowFact]
    public void See_through_pane_blends_with_the_floor_behind_it()
    {
        Display.Require();
        var pane = PixelOf("Yellow Pane");
        var (r, g, b) = At(pane);
        // Rows grow downwards, so adding 80 to y moves down the picture.
        var (_, _, fb) = At(pane + new Vector2(0, 80)); // the floor just below it
        // Proves the pane is there at all: both red and green must lead blue by more than 30.
        Assert.True(r > b + 30 && g > b + 30, $"the pane reads ({r}, {g}, {b}): not yellow");
        // Half the floor's blue must come through. With a floor blue of 100, the pane's may read
        // 31 to 69; an opaque yellow pane falls below that. The extra b > 10 matters over a dark
        // floor: at a floor blue of 20, a pane blue of 0 would still lie within 20 of the half.
        Assert.True(b > 10 && Math.Abs(b - (fb / 2)) < 20, $"the pane's blue ({b}) is not half the floor's ({fb}): not blended");
    }

    [WindowFact]
    public void Lit_faces_facing_the_lamp_are_brighter_than_the_clear_colour()
    {
        Display.Require();
        var (r, _, _) = At(PixelOf("Red Box"));
        // Ten pixels in from the top right corner, a spot that must show only the clear colour.
        // The next check makes sure it is dark before the box is compared with it.
        var (br, bg, bb) = At(new Vector2(1270, 10));
        Assert.True(br < 40 && bg < 40 && bb < 40, $"background reads ({br}, {bg}, {bb})");
        Assert.True(r > br + 40, "the lit box stands out from the background");
    }

    [WindowFact]
    public void World_canvas_shows_its_text_and_button()
    {
        Display.Require();
        var board = shot.Scene.FindObject("Board")!;
        var canvas = board.Get<Canvas>()!;
        // Canvas pixel (x, y) to the room: x along +X, y down along -Y, centred on the object.
        Vector2 Screen(float x, float y) => PixelOf(board.Position + new Vector3(
            ((x / canvas.PixelWidth) - 0.5f) * canvas.WorldSize.X, (0.5f - (y / canvas.PixelHeight)) * canvas.WorldSize.Y, 0));

        var textTopLeft = Screen(8, 8);
        var textBottomRight = Screen(312, 38);
        // Counts ink instead of testing one pixel, since any single point may fall between
        // letters.
        var ink = Count(textTopLeft.X, textTopLeft.Y, textBottomRight.X, textBottomRight.Y, p => p.G > 150 && p.R > 80);
        Assert.True(ink > 150, $"only {ink} text pixels in the canvas's text line");

        var (r, g, b) = At(Screen(160, 66));
        Assert.True(r > 150 && g > 150 && b < 100, $"the button reads ({r}, {g}, {b})");
    }

    [WindowFact]
    public void Screen_label_and_room_text_are_drawn()
    {
        Display.Require();
        // The label belongs to the screen and not to the room, so its rectangle is given in fixed
        // pixels and needs no projection.
        var label = Count(20, 20, 620, 60, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(label > 150, $"only {label} white pixels in the screen label");

        var digits = PixelOf("Clock Digits");
        // The digits hang in the room, so the 160 x 60 search box is centred on their projected
        // position.
        var red = Count(digits.X - 80, digits.Y - 30, digits.X + 80, digits.Y + 30, p => p.R > 150 && p.G < 100);
        Assert.True(red > 100, $"only {red} red pixels around the clock's digits at {digits}");
    }
}

/// <summary>The scene through a camera pass: a quarter-size point-filtered copy, then a shader by name that rotates the channels.</summary>
[Collection(WindowRuns.Name)]
public class CameraPassTests(PassScreenshot shot)
{
    private readonly ScreenshotReader reader = new(shot);

    /// <summary>
    /// The pass moves red to blue, green to red and blue to green, so each expected channel is the
    /// box's own plus 2, modulo 3.
    /// </summary>
    [WindowTheory]
    [InlineData("Red Box", 2)] // red comes out blue: the game's shader ran, with its "tint" property
    [InlineData("Green Box", 0)]
    [InlineData("Blue Card", 1)]
    public void The_shader_by_name_wrote_the_screen(string name, int channel)
    {
        Display.Require();
        Assert.True(shot.Run.ExitCode == 0, $"exit {shot.Run.ExitCode}: {shot.Run.Errors}");
        Assert.True(reader.Dominant(reader.PixelOf(name), channel, out var reads), $"{name} reads {reads}");
    }

    [WindowTheory]
    [InlineData(TestScene.BrokenShader, "does not compile")]
    [InlineData(TestScene.MissingShader, "No shader named")]
    public void A_shader_that_cannot_be_had_is_reported_once_and_its_mesh_still_draws(string shaderName, string reason)
    {
        Display.Require();
        // LogLines is empty until the game has run, and reading it does not start the game, so the
        // launch is forced here.
        _ = shot.Run;
        var lines = shot.LogLines.Where(l => l.Contains($"\"{shaderName}\"")).ToArray();
        // The mesh is drawn frame after frame, yet exactly one line may name its shader: a report
        // per frame fails here.
        Assert.Single(lines);
        Assert.Contains("ERROR", lines[0]);
        Assert.Contains(reason, lines[0]);
        // Channel 0, because the camera pass turns the box's green into red.
        Assert.True(reader.Dominant(reader.PixelOf("Green Box"), 0, out var reads), $"the green box (missing shader) reads {reads}");
        var floor = reader.At(640, 660);
        // All three channels are tested, so the pass's rotation cannot change the verdict.
        Assert.True(floor.R > 30 && floor.G > 30 && floor.B > 30, $"the floor (broken shader) reads {floor}");
    }

    [WindowFact]
    public void The_small_image_is_scaled_up_in_whole_blocks()
    {
        Display.Require();
        // The side, in window pixels, of the square that one pixel of the small image becomes. The
        // start row of 80 must be a multiple of it, or the squares tested would straddle two
        // blocks.
        var block = TestScene.PassBlock;
        var mixed = 0;
        // Below the screen label, which is drawn after the pass at full resolution.
        for (var by = 80; by + block <= SceneScreenshot.Height; by += block)
        {
            for (var bx = 0; bx + block <= SceneScreenshot.Width; bx += block)
            {
                var first = reader.At(bx, by);
                // Each pixel must equal the block's top left one exactly. Smooth filtering would
                // blend neighbours and leave mixed blocks wherever colours meet. Squares that
                // would reach past the picture's edge are left out.
                if (reader.Count(bx, by, bx + block, by + block, p => p != first) > 0)
                    mixed++;
            }
        }

        Assert.Equal(0, mixed);
    }
}

/// <summary>Overlay text is drawn after the camera's image is finished: crisp and untouched by its pass.</summary>
[Collection(WindowRuns.Name)]
public class OverlayTextTests(WindowTestScreenshot plain, PassScreenshot passed)
{
    [WindowFact]
    public void Overlay_text_mesh_keeps_its_colour_through_the_camera_pass()
    {
        Display.Require();
        // The plain run shows that the text is yellow to begin with. In the other run, a pass over
        // the text would turn yellow into magenta: red moves to blue, green to red, and the low
        // blue to green, so p.B < 90 would fail.
        foreach (var shot in new SceneScreenshot[] { plain, passed })
        {
            var reader = new ScreenshotReader(shot);
            var at = reader.PixelOf(shot.Scene.FindObject("HUD Line")!.Position);
            var yellow = reader.Count(at.X - 80, at.Y - 20, at.X + 80, at.Y + 20, p => p.R > 200 && p.G > 180 && p.B < 90);
            Assert.True(yellow > 80, $"{shot.SceneName}: only {yellow} yellow pixels around the HUD line at {at}");
        }
    }
}

/// <summary>Keys pressed on the real window (through xdotool) reach the backend and the game.</summary>
[Collection(WindowRuns.Name)] // one window at a time, so the key goes to the right one
public class KeyboardTests
{

    [WindowFact(NeedsXdotool = true)]
    public void F12_saves_a_dated_picture_in_the_users_screenshot_folder()
    {
        Display.Require();
        using var home = new TempFolder("keys");
        var folder = Path.Combine(home, "Stillroom Screenshots");
        var log = Path.Combine(home, "log.txt");
        var run = Launcher.Run(
            ["--test-scene", TestScene.WindowTest, "--quit-after", "20", "--log", log],
            TimeSpan.FromSeconds(60),
            env =>
            {
                // Both point into the test's own folder, so the run neither reads the user's
                // options nor leaves pictures in the user's home.
                env["HOME"] = home;
                env["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            },
            game =>
            {
                // The key goes to whichever window has the focus, so the press has to wait for
                // this one.
                Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Xdotool.Press("F12");
                Assert.True(Launcher.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Screenshot saved:"), game, TimeSpan.FromSeconds(20)), "F12 saved no picture");
                game.Kill(); // the picture is the test; the scene has no quit of its own before --quit-after
            });

        var pictures = Directory.GetFiles(folder, "Stillroom *.png");
        Assert.NotEmpty(pictures);
        var picture = pictures[0];
        // The time is written with hyphens, and a number in brackets may follow it, as in " (2)".
        Assert.Matches(@"Stillroom \d{4}-\d{2}-\d{2} \d{2}-\d{2}-\d{2}( \(\d+\))?\.png$", picture);
        // The log must name the full path, which also shows that the game took its folder from the
        // HOME set above.
        Assert.Contains($"Screenshot saved: {picture}", File.ReadAllText(log));
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(picture), 4096L * 4096, out var image, out var error), error);
        Assert.Equal(SceneScreenshot.Width, image!.Width);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Escape_on_the_title_quits()
    {
        Display.Require();
        using var folder = new TempFolder("keys");
        var log = Path.Combine(folder, "log.txt");
        // Real time, and a quit far off: only the game's own Escape handling can end this run early. The title
        // waits for the player, so the press lands on it and not in the room (where Escape pauses).
        var run = Launcher.Run(
            ["--quit-after", "60", "--log", log, "--set", "loader.autoContinueSeconds=0"],
            TimeSpan.FromSeconds(90),
            whileRunning: game =>
            {
                Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Xdotool.Press("Escape");
                // The result is not checked here: if Escape did nothing, the run goes on to its
                // deadline and the clock check below fails.
                Launcher.WaitFor(() => game.HasExited, game, TimeSpan.FromSeconds(20));
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // The game clock at its quit says it was the Escape, not the deadline.
        var quit = File.ReadLines(log).Single(l => l.EndsWith(" INFO Application quit", StringComparison.Ordinal));
        // The log line opens with the game clock in seconds. An Escape quit might read 3.5, while
        // the deadline gives about 60; 55 leaves room between the two.
        Assert.True(double.Parse(quit.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) < 55, quit);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Escape_in_the_room_pauses_and_does_not_quit()
    {
        Display.Require();
        using var folder = new TempFolder("keys");
        var log = Path.Combine(folder, "log.txt");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        // Matches the end of the line together with its level, so "Paused" inside a longer message
        // is not counted. Before the log exists the count is 0, which lets the waits below poll
        // from the start.
        int Count(string line) => Log().Split('\n').Count(l => l.EndsWith(" INFO " + line, StringComparison.Ordinal));
        var aliveWhilePaused = false;

        // The game clock stands still while paused, so --quit-after ends the run only once it has resumed.
        var run = Launcher.Run(
            ["--quit-after", "15", "--log", log, "--no-ads", "--set", "loader.autoContinueSeconds=0.5"],
            TimeSpan.FromSeconds(120),
            whileRunning: game =>
            {
                // Must come before the key press: on the title, Escape would quit the game instead
                // of pausing it.
                Launcher.WaitFor(() => Count("Going to next question!") > 0, game, TimeSpan.FromSeconds(40)); // the room is up
                Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Xdotool.Press("Escape");
                Assert.True(Launcher.WaitFor(() => Count("Paused") > 0, game, TimeSpan.FromSeconds(20)), "Escape did not pause");
                // Gives a late quit or a second toggle from the same key press real time to show
                // itself before the state is read.
                Launcher.RealTimePause(TimeSpan.FromSeconds(1.5));
                // Only noted here and asserted after the run has ended, when the game's whole
                // output is there for the message.
                aliveWhilePaused = !game.HasExited && Count("Paused") == 1 && Count("Resumed") == 0;
                Xdotool.Press("Escape");
                Assert.True(Launcher.WaitFor(() => Count("Resumed") > 0, game, TimeSpan.FromSeconds(20)), "Escape did not resume");
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(aliveWhilePaused, $"Escape in the room paused the game and it stayed open:\n{run.Output}");
        Assert.Equal(1, Count("Resumed"));
        Assert.Contains("Application quit", run.Output);
    }
}

/// <summary>A table of window cases; skipped or required like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip has to be set in the constructor, because xunit reads it before any test body runs.
    /// Missing is null when a display is there, and then the pattern does not match and the cases
    /// run.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!Display.Required && Display.Missing is { } reason)
            Skip = $"{reason}; run under xvfb-run (or set STILLROOM_WINDOW_TESTS=required to make this a failure).";
    }
}

/// <summary>How the executable ends without a window: these need no display.</summary>
public class LaunchTests
{
    [Fact]
    public void Headless_run_exits_cleanly()
    {
        using var folder = new TempFolder("launch");
        var run = Launcher.Run(["--headless", "--fixed-dt", "0.02", "--quit-after", "0.5", "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Application quit", run.Output);
    }

    /// <summary>
    /// --screenshot-at stands here without --screenshot, and the unknown scene is refused in a
    /// headless run too.
    /// </summary>
    [Theory]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--no-such-option")]
    [InlineData("--screenshot-at", "1")]
    [InlineData("--headless", "--test-scene", "no-such-scene")]
    public void BadOptionsExitWithTwo(params string[] arguments)
    {
        using var folder = new TempFolder("launch");
        // The short --quit-after ends a run that wrongly accepts its options, so the test fails on
        // the exit code and not after a minute's wait.
        var run = Launcher.Run([.. arguments, "--quit-after", "0.1", "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(run.Errors), "a message says what is wrong");
    }

    /// <summary>The displays a window run may meet: this test's own, one where nothing listens, none at all.</summary>
    private static void OnDisplay(IDictionary<string, string?> env, string display)
    {
        // Removed in each case, so that DISPLAY alone decides what the game finds; "own" leaves
        // DISPLAY as the test process has it.
        env.Remove("WAYLAND_DISPLAY");
        if (display == "none")
            env.Remove("DISPLAY");
        else if (display != "own")
            env["DISPLAY"] = display;
    }

    public static TheoryData<string, string[]> BadWindowCommandLines
    {
        get
        {
            // Three displays times four command lines make twelve cases.
            var data = new TheoryData<string, string[]>();
            foreach (var display in new[] { "own", ":987", "none" })
            {
                data.Add(display, ["--fixed-dt", "-1"]);
                data.Add(display, ["--no-such-option"]);
                data.Add(display, ["--set", "window.width=abc"]);
                data.Add(display, ["--answer-no-first"]);
            }

            return data;
        }
    }

    // The display is checked while the command line is read: a refused command line must still say only its own line.
    [Theory]
    [MemberData(nameof(BadWindowCommandLines))]
    public void A_bad_command_line_says_one_line_and_exits_two_whatever_the_display(string display, string[] arguments)
    {
        // Outside Linux only the "own" cases do any checking; the others return at once and count
        // as passed.
        if (!OperatingSystem.IsLinux() && display != "own")
            return;
        using var folder = new TempFolder("launch");
        var run = Launcher.Run([.. arguments, "--quit-after", "0.1", "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60), env => OnDisplay(env, display));
        Assert.Equal(2, run.ExitCode);
        // One line exactly: a display complaint or a stack trace beside the refusal fails here.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("(--help lists the options)", line);
        Assert.Empty(run.Output);
    }

    [Theory]
    [InlineData("own")]
    [InlineData(":987")]
    [InlineData("none")]
    public void The_help_prints_and_ends_on_any_display(string display)
    {
        // Even with no display the exit code is 0 and the error stream stays empty, so help has to
        // be answered before a missing display can be reported.
        var run = Launcher.Run(["--help"], TimeSpan.FromSeconds(60), env => OnDisplay(env, display));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Usage:", run.Output);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":987", "cannot be opened")] // raylib itself would crash here, so the backend asks X11 first
    public void Without_a_display_the_window_refuses_with_exit_one(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux())
            return; // other systems always have a desktop to open a window on
        using var folder = new TempFolder("launch");
        var run = Launcher.Run(["--fixed-dt", "0.02", "--quit-after", "0.1", "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60),
            env =>
            {
                env.Remove("WAYLAND_DISPLAY");
                if (display is null)
                    env.Remove("DISPLAY");
                else
                    env["DISPLAY"] = display;
            });
        // Exit code 1 stands for a window that cannot open; a refused command line gives 2, so a
        // script can tell them apart.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot open its window", run.Errors);
        Assert.Contains(reason, run.Errors);
    }
}
