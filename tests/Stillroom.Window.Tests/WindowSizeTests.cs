using System.Numerics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game;
using Stillroom.Game.Ads;
using Stillroom.Game.Menus;
using Stillroom.Game.Scenes;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>The window on screens of other sizes than the test display's, each an X server of the test's own.</summary>
public class WindowSizeTests
{
    [WindowFact(NeedsXdotool = true)]
    public void ExclusiveFullScreenOnAScreenThatKeepsItsModeFillsItAndClicksHitTheirRow()
    {
        Display.Require();
        using var folder = new TempFolder("fullscreen");
        using var screen = VirtualScreen.Start(1920, 1080);
        var config = SavedOptions(folder, """{"window":{"mode":"Fullscreen"}}""");
        var shot = Path.Combine(folder, "title.png");
        var log = Path.Combine(folder, "log.txt");
        var quit = TitleQuitRowAt(1920, 1080);
        var run = Launcher.Run(
            ["--quit-after", "60", "--no-ads", "--set", "loader.autoContinueSeconds=0", "--screenshot", shot, "--screenshot-at", "0.5", "--log", log],
            TimeSpan.FromSeconds(90),
            env =>
            {
                screen.Use(env);
                env["XDG_CONFIG_HOME"] = config;
            },
            game =>
            {
                Assert.True(Launcher.WaitFor(() => File.Exists(shot) && LogText(log).Contains("Screenshot saved"), game, TimeSpan.FromSeconds(60)),
                    "the title's picture was never taken");
                // Xvfb cannot switch modes: the window covers the screen from its corner, so its pixels are the screen's.
                screen.Xdotool("mousemove", Number(quit.X), Number(quit.Y));
                screen.Xdotool("click", "1");
                Launcher.WaitFor(() => game.HasExited, game, TimeSpan.FromSeconds(30));
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("Window mode: Fullscreen"));
        // The borderless window it opens as is a step on the way, not a mode the player chose: nothing is kept of it.
        Assert.DoesNotContain(lines, l => l.Contains("Window mode kept"));
        Assert.Contains("\"Fullscreen\"", File.ReadAllText(Path.Combine(config, "stillroom", "settings.json")));
        Assert.DoesNotContain(lines, l => l.Contains("Going to next question")); // the click on Quit went to Quit, not beside it
        Assert.Contains(lines, l => l.Contains("Application quit"));

        var image = Decode(shot);
        Assert.Equal((1920, 1080), (image.Width, image.Height));
        // The title's name stands at the top of the full picture, its notice at the bottom: not a 1280x720 corner.
        Assert.True(Light(image, 0.3f, 0.15f, 0.7f, 0.3f) > 2000, "no title at the top of the picture");
        Assert.True(Light(image, 0.2f, 0.86f, 0.8f, 0.94f) > 1000, "no notice at the bottom of the picture");
    }

    [WindowFact(NeedsXdotool = true)]
    public void AWindowShrunkFromOutsideIsDrawnWholeAtItsNewSize()
    {
        Display.Require();
        using var folder = new TempFolder("shrunk");
        using var screen = VirtualScreen.Start(1280, 720);
        var log = Path.Combine(folder, "log.txt");
        string? saved = null;
        Launcher.Run(
            ["--test-scene", TestScene.WindowTest, "--quit-after", "120", "--log", log],
            TimeSpan.FromSeconds(90),
            env =>
            {
                screen.Use(env);
                env["HOME"] = folder;
            },
            game =>
            {
                var window = screen.WindowOf(game, TimeSpan.FromSeconds(60));
                Assert.NotNull(window);
                screen.Xdotool("windowsize", "--sync", window, "960", "540");
                Assert.True(Launcher.WaitFor(() => LogText(log).Contains("Window size: 960x540"), game, TimeSpan.FromSeconds(30)),
                    $"the game never saw the new size:\n{LogText(log)}");
                screen.Xdotool("windowfocus", "--sync", window);
                screen.Xdotool("key", "F12");
                Launcher.WaitFor(() => LogText(log).Contains("Screenshot saved: "), game, TimeSpan.FromSeconds(30));
                saved = LogText(log).Split('\n').FirstOrDefault(l => l.Contains("Screenshot saved: "))?.Split("Screenshot saved: ")[1].Trim();
                game.Kill(); // the test scene has no quit of its own
            });

        Assert.True(saved is not null, $"F12 saved no picture:\n{LogText(log)}");
        var image = Decode(saved);
        Assert.Equal((960, 540), (image.Width, image.Height));
        // The scene's label sits at the top left of the view: cut off when the view keeps drawing at the old size.
        Assert.True(Light(image, 15, 15, 465, 45, 200) > 80, "the label at the top of the view is missing");
        var floor = Pixel(image, 480, 500);
        Assert.True(floor.R > 30 && floor.G > 30 && floor.B > 30, $"the floor at the bottom reads {floor}");
    }

    [WindowTheory]
    [InlineData(800, 600, null, 720, 405)] // a first start: the default window
    [InlineData(1024, 768, """{"window":{"width":1920,"height":1080}}""", 921, 518)] // a saved size larger than the screen
    public void AWindowLargerThanItsScreenOpensWithinIt(int screenWidth, int screenHeight, string? savedOptions, int width, int height)
    {
        Display.Require();
        using var folder = new TempFolder("small-screen");
        using var screen = VirtualScreen.Start(screenWidth, screenHeight);
        // Without saved options the game starts as on a first start (its brightness screen first).
        var config = savedOptions is null ? Directory.CreateDirectory(Path.Combine(folder, "config")).FullName : SavedOptions(folder, savedOptions);
        var shot = Path.Combine(folder, "shot.png");
        var run = Launcher.Run(
            ["--fixed-dt", "0.02", "--quit-after", "1", "--no-ads", "--screenshot", shot, "--screenshot-at", "0.5", "--log", Path.Combine(folder, "log.txt")],
            TimeSpan.FromSeconds(90),
            env =>
            {
                screen.Use(env);
                env["XDG_CONFIG_HOME"] = config;
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains($"does not fit the {screenWidth}x{screenHeight} screen; it opens at {width}x{height}.", run.Output);
        var image = Decode(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)] // fits
    [InlineData(1280, 720, 1280, 720, 1280, 720)] // fits exactly: a window the size of its screen stays
    [InlineData(1280, 720, 800, 600, 720, 405)] // the shape kept, a tenth of the screen left
    [InlineData(1920, 1080, 1024, 768, 921, 518)]
    [InlineData(1280, 720, 320, 200, 320, 240)] // never below the smallest window
    [InlineData(1280, 720, 0, 0, 1280, 720)] // the screen's size unknown: as asked
    public void AWindowIsScaledIntoAScreenItDoesNotFit(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight) =>
        Assert.Equal((fitWidth, fitHeight), WindowFit.Within(width, height, screenWidth, screenHeight));

    /// <summary>The title's Quit row, in window pixels, as the title lays it out at that window size.</summary>
    private static Vector2 TitleQuitRowAt(int width, int height)
    {
        var settings = new GameSettings();
        settings.Loader.AutoContinueSeconds = 0;
        var context = new GameContext(settings, new LaunchOptions()) { Store = new NoStore() };
        var test = new TestWorld(0.05f);
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        AdsInstaller.Install(test.World, context);
        test.World.Scenes.Register(0, "Loader", w => LoaderScene.Build(w, context));
        test.World.Scenes.LoadNow(0);
        test.Step(2);
        var menu = test.World.FindFirst<TitleScreen>()!.Menu;
        var row = menu.RowRect(2) ?? throw new InvalidOperationException("the title shows no third row");
        return menu.CanvasToScreen(new Vector2(row.X + (row.Width / 2), row.Y + (row.Height / 2)));
    }

    private sealed class NoStore : IOptionsStore
    {
        public bool HasSavedOptions => true;

        public bool Save(GameSettings settings) => true;
    }

    private static string SavedOptions(string folder, string json)
    {
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(Path.Combine(config, "stillroom"));
        File.WriteAllText(Path.Combine(config, "stillroom", "settings.json"), json);
        return config;
    }

    private static string LogText(string log)
    {
        try
        {
            return File.Exists(log) ? File.ReadAllText(log) : "";
        }
        catch (IOException)
        {
            return ""; // being written: read it again at the next poll
        }
    }

    private static string Number(float value) => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Texture Decode(string path)
    {
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), 4096L * 4096, out var image, out var error), error);
        return image!;
    }

    private static (byte R, byte G, byte B) Pixel(Texture image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    // Pixels of text or light in a region (window pixels): every channel above the threshold.
    private static int Light(Texture image, int left, int top, int right, int bottom, int threshold)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (r > threshold && g > threshold && b > threshold)
                    n++;
            }
        }

        return n;
    }

    // The same in a region given in shares of the picture.
    private static int Light(Texture image, float left, float top, float right, float bottom) =>
        Light(image, (int)(left * image.Width), (int)(top * image.Height), (int)(right * image.Width), (int)(bottom * image.Height), 120);
}
