using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Player;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>
/// A corner of a dim room under the low-precision look, for comparing it on and off: a checkered floor and wall
/// (warping and dither show on them), two boxes and a glowing card, lit by one lamp.
/// </summary>
public static class RetroTestScene
{
    public const string Name = "retro-test";

    /// <summary>Build index, clear of the game's scenes and the host's test scenes.</summary>
    public const int BuildIndex = 110;

    public static readonly Vector3 CameraPosition = new(0, 1.2f, 0);

    public static void Build(World world, GameSettings settings, bool noRetro)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Position = CameraPosition;
        camera.EulerAngles = new Vector3(12, 8, 0);
        camera.Add(new Camera { FieldOfView = 60, ClearColor = new Color(0.02f, 0.02f, 0.04f) });
        var grade = RetroCamera.Attach(camera, settings, noRetro);
        // C switches the grade, as in the room; the watcher says so in the log for the window tests.
        world.CreateObject("GameManager").Add(new GameManager { colorGrading = grade });
        camera.Add(new GradeWatcher { grade = grade });

        var lamp = world.CreateObject("Lamp");
        lamp.Position = new Vector3(-0.8f, 2.4f, 2.5f);
        lamp.Add(new Light { Color = new Color(1f, 0.85f, 0.65f), Intensity = 1.8f, Range = 9 });

        var checker = Checker(new Color(0.55f, 0.5f, 0.45f), new Color(0.3f, 0.27f, 0.25f));
        Add(world, "Floor", Vector3.Zero, Vector3.Zero, Grid(6, 8, 12, 16), Materials.Surface(Color.White, checker));
        Add(world, "Back Wall", new Vector3(0, 0, 6), new Vector3(-90, 0, 0), Grid(6, 3, 12, 6), Materials.Surface(new Color(0.6f, 0.65f, 0.7f), checker));
        Add(world, "Red Box", new Vector3(-1.2f, 0.4f, 3.2f), new Vector3(0, 25, 0), TestScene.Box(0.8f), Materials.Surface(new Color(0.8f, 0.15f, 0.12f)));
        Add(world, "Green Box", new Vector3(1.1f, 0.3f, 2.6f), new Vector3(0, -35, 0), TestScene.Box(0.6f), Materials.Surface(new Color(0.15f, 0.7f, 0.25f)));
        Add(world, "Screen", new Vector3(0.1f, 0.9f, 5.95f), new Vector3(-90, 0, 0), Grid(1.2f, 0.8f, 1, 1), Materials.Glow(new Color(0.3f, 0.9f, 0.5f)));
    }

    private static void Add(World world, string name, Vector3 position, Vector3 euler, Mesh mesh, Material material)
    {
        var obj = world.CreateObject(name);
        obj.Position = position;
        obj.EulerAngles = euler;
        obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
    }

    /// <summary>A checkerboard of 8 × 8 squares, point filtered.</summary>
    public static Texture Checker(Color a, Color b)
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = ((x / 8) + (y / 8)) % 2 == 0 ? a : b;
                var i = ((y * size) + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = 255;
            }
        }

        return new Texture(size, size, pixels) { Name = "checker", Filter = FilterMode.Point };
    }

    /// <summary>A flat grid in the x/z plane facing +y, centred on x and starting at z = 0, in cells so no polygon is large.</summary>
    public static Mesh Grid(float width, float depth, int cellsX, int cellsZ)
    {
        // One checker tile (8 squares) every 2 units.
        var b = new MeshBuilder { TexturePerUnit = new Vector2(0.5f, 0.5f) };
        b.Grid(new Vector3(-width / 2, 0, 0), new Vector3(width, 0, 0), new Vector3(0, 0, depth), cellsX, cellsZ);
        return b.Build("grid");
    }
}
