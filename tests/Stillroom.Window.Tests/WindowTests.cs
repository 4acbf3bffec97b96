using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.UI;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>The test scene in a real window, once for the class: its screenshot is checked pixel by pixel.</summary>
public sealed class WindowTestScreenshot : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    private readonly Lazy<(Launcher.Result Run, Texture? Image)> shot;
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"stillroom-window-{Guid.NewGuid():N}");

    public WindowTestScreenshot()
    {
        shot = new Lazy<(Launcher.Result, Texture?)>(Take);
        Scene = new World();
        Scene.App.ScreenWidth = Width;
        Scene.App.ScreenHeight = Height;
        Scene.Build(TestScene.BuildWindowTest);
    }

    /// <summary>The same scene, built headless, to say where things must appear.</summary>
    public World Scene { get; }

    public string PicturePath => Path.Combine(folder, "window-test.png");

    public Launcher.Result Run => shot.Value.Run;

    public Texture Image => shot.Value.Image ?? throw new InvalidOperationException($"No screenshot. Output: {Run.Output} {Run.Errors}");

    private (Launcher.Result, Texture?) Take()
    {
        Directory.CreateDirectory(folder);
        var run = Launcher.Run(
            ["--test-scene", "window-test", "--fixed-dt", "0.02", "--screenshot", PicturePath, "--screenshot-at", "0.5", "--quit-after", "1",
             "--log", Path.Combine(folder, "log.txt")],
            TimeSpan.FromSeconds(90));
        var image = File.Exists(PicturePath) ? Texture.Decode(File.ReadAllBytes(PicturePath), "screenshot", out _) : null;
        return (run, image);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class WindowTests(WindowTestScreenshot shot) : IClassFixture<WindowTestScreenshot>
{
    private Vector2 PixelOf(Vector3 world)
    {
        var camera = shot.Scene.Graphics.MainCamera!;
        var v = camera.WorldToViewportPoint(world);
        return new Vector2(v.X * WindowTestScreenshot.Width, (1 - v.Y) * WindowTestScreenshot.Height);
    }

    private Vector2 PixelOf(string objectName) => PixelOf(shot.Scene.FindObject(objectName)!.Position);

    private (byte R, byte G, byte B) At(Vector2 pixel)
    {
        var image = shot.Image;
        var x = Math.Clamp((int)pixel.X, 0, image.Width - 1);
        var y = Math.Clamp((int)pixel.Y, 0, image.Height - 1);
        var i = ((y * image.Width) + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>Pixels in a screen rectangle that pass a test.</summary>
    private int Count(float left, float top, float right, float bottom, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = (int)top; y < (int)bottom; y++)
        {
            for (var x = (int)left; x < (int)right; x++)
            {
                if (test(At(new Vector2(x, y))))
                    n++;
            }
        }

        return n;
    }

    [WindowFact]
    public void RunsAndSavesTheScreenshotAtTheWindowsSize()
    {
        Display.Require();
        Assert.True(shot.Run.ExitCode == 0, $"exit {shot.Run.ExitCode}: {shot.Run.Errors}");
        Assert.Contains("Screenshot saved: ", shot.Run.Output);
        Assert.Equal((WindowTestScreenshot.Width, WindowTestScreenshot.Height), (shot.Image.Width, shot.Image.Height));
    }

    [WindowTheory]
    [InlineData("Red Box", 0)]
    [InlineData("Green Box", 1)]
    [InlineData("Blue Card", 2)] // one-sided: only there when back faces are culled the right way round
    public void ColouredMeshesAppearWhereTheCameraProjectsThem(string name, int channel)
    {
        Display.Require();
        var (r, g, b) = At(PixelOf(name));
        byte[] rgb = [r, g, b];
        var main = rgb[channel];
        Assert.True(main > 40 && main > 2 * rgb[(channel + 1) % 3] && main > 2 * rgb[(channel + 2) % 3],
            $"{name} at {PixelOf(name)} reads ({r}, {g}, {b})");
    }

    [WindowFact]
    public void LitFacesFacingTheLampAreBrighterThanTheClearColour()
    {
        Display.Require();
        var (r, _, _) = At(PixelOf("Red Box"));
        var (br, bg, bb) = At(new Vector2(1270, 10));
        Assert.True(br < 40 && bg < 40 && bb < 40, $"background reads ({br}, {bg}, {bb})");
        Assert.True(r > br + 40, "the lit box stands out from the background");
    }

    [WindowFact]
    public void WorldCanvasShowsItsTextAndButton()
    {
        Display.Require();
        var board = shot.Scene.FindObject("Board")!;
        var canvas = board.Get<Canvas>()!;
        // Canvas pixel (x, y) to the room: x along +X, y down along -Y, centred on the object.
        Vector2 Screen(float x, float y) => PixelOf(board.Position + new Vector3(
            ((x / canvas.PixelWidth) - 0.5f) * canvas.WorldSize.X, (0.5f - (y / canvas.PixelHeight)) * canvas.WorldSize.Y, 0));

        var textTopLeft = Screen(8, 8);
        var textBottomRight = Screen(312, 38);
        var ink = Count(textTopLeft.X, textTopLeft.Y, textBottomRight.X, textBottomRight.Y, p => p.G > 150 && p.R > 80);
        Assert.True(ink > 150, $"only {ink} text pixels in the canvas's text line");

        var (r, g, b) = At(Screen(160, 66));
        Assert.True(r > 150 && g > 150 && b < 100, $"the button reads ({r}, {g}, {b})");
    }

    [WindowFact]
    public void ScreenLabelAndRoomTextAreDrawn()
    {
        Display.Require();
        var label = Count(20, 20, 620, 60, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(label > 150, $"only {label} white pixels in the screen label");

        var digits = PixelOf("Clock Digits");
        var red = Count(digits.X - 80, digits.Y - 30, digits.X + 80, digits.Y + 30, p => p.R > 150 && p.G < 100);
        Assert.True(red > 100, $"only {red} red pixels around the clock's digits at {digits}");
    }
}

/// <summary>A table of window cases; skipped or required like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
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
    public void HeadlessRunExitsCleanly()
    {
        var run = Launcher.Run(["--headless", "--fixed-dt", "0.02", "--quit-after", "0.5", "--log", Path.Combine(Path.GetTempPath(), $"stillroom-{Guid.NewGuid():N}.log")], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Application quit", run.Output);
    }

    [Theory]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--no-such-option")]
    [InlineData("--screenshot-at", "1")]
    [InlineData("--headless", "--test-scene", "no-such-scene")]
    public void BadOptionsExitWithTwo(params string[] arguments)
    {
        var run = Launcher.Run([.. arguments, "--quit-after", "0.1", "--log", Path.Combine(Path.GetTempPath(), $"stillroom-{Guid.NewGuid():N}.log")], TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(run.Errors), "a message says what is wrong");
    }

    [Fact]
    public void WithoutADisplayTheWindowRefusesWithExitOne()
    {
        if (!OperatingSystem.IsLinux())
            return; // other systems always have a desktop to open a window on
        var run = Launcher.Run(["--fixed-dt", "0.02", "--quit-after", "0.1", "--log", Path.Combine(Path.GetTempPath(), $"stillroom-{Guid.NewGuid():N}.log")], TimeSpan.FromSeconds(60),
            env =>
            {
                env.Remove("DISPLAY");
                env.Remove("WAYLAND_DISPLAY");
            });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot open its window", run.Errors);
    }
}
