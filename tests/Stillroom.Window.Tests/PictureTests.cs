/*
 * Writes a three-coloured PNG to a temporary desktop folder, runs the game on its picture test
 * scene and samples the screenshot it leaves. Each probe is checked twice, on the folder's plane
 * in the 3D scene and on the flat canvas. The expected 3D positions come from building the same
 * scene in this process and projecting through its camera.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Scenes;
using Stillroom.Game.Tests;

namespace Stillroom.Window.Tests;

/// <summary>The folder's picture through the real window: upright, its marked corner top left, and shown however wide.</summary>
[Collection(WindowRuns.Name)]
public class PictureTests
{
    private static readonly (byte, byte, byte) Red = (255, 0, 0), Blue = (0, 0, 255), Green = (0, 255, 0);

    // Where to look, as fractions of the picture from its top left corner, and what must be there.
    private static readonly (float U, float V, (byte, byte, byte) Colour, string What)[] Probes =
    [
        (0.1f, 0.08f, Green, "the marked corner, top left"),
        (0.8f, 0.25f, Red, "the top half, right"),
        (0.5f, 0.8f, Blue, "the bottom half"),
    ];

    [WindowTheory]
    [InlineData(64, 80)]
    [InlineData(20000, 800)] // wider than the GPU's largest texture: scaled down, never black
    public void The_folder_picture_shows_as_the_file_looks(int width, int height)
    {
        Display.Require();
        var home = Directory.CreateTempSubdirectory("stillroom-picture-").FullName;
        try
        {
            var desktop = Directory.CreateDirectory(Path.Combine(home, "Desktop")).FullName;
            // At 64 x 80 the green corner covers x and y below 16, red the rest down to row 39,
            // blue everything below. The first probe lands near (6, 6): a sideways flip would show
            // red there, an upside-down one blue.
            File.WriteAllBytes(Path.Combine(desktop, "marked.png"), Png.Encode(width, height, (x, y) =>
                x < width / 4 && y < height / 5 ? Green : y < height / 2 ? Red : Blue));
            var shotPath = Path.Combine(home, "shot.png");
            var log = Path.Combine(home, "log.txt");
            // The pixel limit is set to at least the picture's own size: 20000 x 800 is
            // 16,000,000, well above 1 << 20.
            var run = Launcher.Run(
                ["--test-scene", TestScene.PictureTest, "--fixed-dt", "0.02", "--screenshot", shotPath, "--screenshot-at", "0.5",
                 "--quit-after", "1", "--log", log, "--set", $"folder.maxPixels={Math.Max(1 << 20, width * height)}"],
                TimeSpan.FromSeconds(90),
                env =>
                {
                    env["HOME"] = home;
                    env["XDG_DESKTOP_DIR"] = desktop;
                });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            var shown = File.ReadAllLines(log).Single(l => l.Contains("Folder picture:"));
            Assert.Contains("showing a picture from the desktop", shown);
            Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shotPath), 4096L * 4096, out var shot, out var error), error);

            // This world must have the screenshot's size, or the projected points would miss the
            // pixels they stand for.
            var scene = new World();
            scene.App.ScreenWidth = SceneScreenshot.Width;
            scene.App.ScreenHeight = SceneScreenshot.Height;
            scene.Build(TestScene.BuildPictureTest);
            var camera = scene.Graphics.MainCamera!;
            foreach (var (u, v, colour, what) in Probes)
            {
                // The picture lies on a 0.4 x 0.5 plane at the origin, its top toward +z.
                var p = camera.WorldToViewportPoint(new Vector3(-0.2f + (u * 0.4f), 0, 0.25f - (v * 0.5f)));
                // Viewport y grows upwards and image rows downwards, hence 1 - p.Y: a point at
                // 0.75 lies a quarter of the way down.
                AssertNear(shot!, p.X * SceneScreenshot.Width, (1 - p.Y) * SceneScreenshot.Height, colour, $"in the folder, {what} ({shown})");

                // The same marks on a screen canvas.
                var rect = TestScene.MarkedPictureRect;
                AssertNear(shot!, rect.X + (u * rect.Width), rect.Y + (v * rect.Height), colour, $"on the canvas, {what}");
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static void AssertNear(Texture shot, float x, float y, (byte R, byte G, byte B) expected, string what)
    {
        // Both coordinates are cut to whole pixels before the sum; a fractional row times the
        // width would shift the column.
        var i = (((int)y * shot.Width) + (int)x) * 4;
        var (r, g, b) = (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        // The three colours differ by 255 in two channels, so a tolerance below 60 cannot confuse
        // them, and black fails against each.
        var close = Math.Abs(r - expected.R) < 60 && Math.Abs(g - expected.G) < 60 && Math.Abs(b - expected.B) < 60;
        Assert.True(close, $"{what}: ({r}, {g}, {b}) at ({(int)x}, {(int)y}), expected {expected}");
    }
}
