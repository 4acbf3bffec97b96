using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>
/// Small scenes that exercise the desktop host on their own (started with --test-scene NAME): window tests
/// look for their meshes and text in a screenshot.
/// </summary>
public static class TestScene
{
    public const string WindowTest = "window-test";

    /// <summary>The same scene seen through a camera pass: shrunk to a quarter with point filtering, then tinted by a shader by name.</summary>
    public const string WindowTestPass = "window-test-pass";

    /// <summary>The window test scene writing every press it sees, and every click on its button, to the log.</summary>
    public const string InputTest = "input-test";

    /// <summary>The input test scene with the player's mouse look on its camera (the cursor captured), writing the look's turns to the log.</summary>
    public const string LookTest = "look-test";

    /// <summary>A camera looking straight down at the folder's picture (loaded from the desktop), and a marked picture on a screen canvas.</summary>
    public const string PictureTest = "picture-test";

    /// <summary>Where the picture-test scene's canvas shows its marked picture, canvas pixels (1280 x 720).</summary>
    public static readonly UIRect MarkedPictureRect = new(1040, 40, 192, 240);
    /// <summary>The same scene with a strip kept under the view, as a banner keeps it: the view above, nothing of the game in the strip.</summary>
    public const string WindowTestStrip = "window-test-strip";

    /// <summary>Height of that strip, window pixels.</summary>
    public const int StripHeight = 120;

    /// <summary>Side of the square that a whole-window canvas draws in the strip's right-hand corner.</summary>
    public const int StripMarkSize = 40;

    public static readonly Color StripMark = new(1f, 0f, 1f);

    public const string BrokenShader = "Test/Broken";

    public const string MissingShader = "Test/Missing";

    /// <summary>Side of the pass's blocks, in window pixels.</summary>
    public const int PassBlock = ChannelSwap.Block;

    /// <summary>Build index of the test scenes, clear of the game's own.</summary>
    public const int BuildIndex = 100;

    public const string LatinAndCyrillic = "Stillroom — Начать опрос?";

    public static readonly Color RedBox = new(0.9f, 0.1f, 0.1f);
    public static readonly Color GreenBox = new(0.1f, 0.8f, 0.2f);
    public static readonly Color BlueCard = new(0.15f, 0.3f, 1f);
    public static readonly Color YellowPane = new(1f, 1f, 0f, 0.5f);

    /// <summary>Registers the named test scene; false when there is none by that name.</summary>
    public static bool TryRegister(World world, string name, out int buildIndex)
    {
        buildIndex = BuildIndex;
        switch (name)
        {
            case WindowTest:
                world.Scenes.Register(BuildIndex, name, BuildWindowTest);
                return true;
            case WindowTestPass:
                world.Scenes.Register(BuildIndex, name, BuildWindowTestPass);
                return true;
            case InputTest:
                world.Scenes.Register(BuildIndex, name, BuildInputTest);
                return true;
            case LookTest:
                world.Scenes.Register(BuildIndex, name, BuildLookTest);
                return true;
            case PictureTest:
                world.Scenes.Register(BuildIndex, name, BuildPictureTest);
                return true;
            case WindowTestStrip:
                world.Scenes.Register(BuildIndex, name, BuildWindowTestStrip);
                return true;
            case RetroTestScene.Name:
                // Registered at the game's start-up, with the run's settings.
                buildIndex = RetroTestScene.BuildIndex;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A camera at the origin looking along +z at two lit boxes, a one-sided card, a terminal-like canvas, a label and a tone.</summary>
    public static void BuildWindowTest(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Add(new Camera { FieldOfView = 60, ClearColor = new Color(0.05f, 0.05f, 0.08f) });
        camera.Add(new AudioListener());

        var lamp = world.CreateObject("Lamp");
        lamp.Position = new Vector3(0, 3, 2);
        lamp.Add(new Light { Color = Color.White, Intensity = 1.6f, Range = 12 });

        AddMesh(world, "Red Box", new Vector3(-1.5f, -0.2f, 5), 30, Box(1), RedBox);
        AddMesh(world, "Green Box", new Vector3(1.5f, -0.2f, 5), -30, Box(1), GreenBox);
        // Only its front faces the camera: drawn only if back faces are culled the right way round.
        AddMesh(world, "Blue Card", new Vector3(0, -1.1f, 4), 0, Card(0.8f, 0.5f), BlueCard);
        // Half see-through over the floor: blended, drawn after everything opaque.
        AddMesh(world, "Yellow Pane", new Vector3(-2.2f, -1.1f, 3.5f), 0, Card(0.6f, 0.4f), YellowPane);
        AddMesh(world, "Floor", new Vector3(0, -1.6f, 6), 0, Box(1), new Color(0.5f, 0.5f, 0.5f)).Owner.LocalScale = new Vector3(8, 0.1f, 8);

        var board = world.CreateObject("Board");
        board.Position = new Vector3(0, 1.25f, 5);
        board.Add(new Canvas { Mode = CanvasMode.WorldSpace, PixelWidth = 320, PixelHeight = 80, WorldSize = new Vector2(3.2f, 0.8f) });
        Element(world, board, new UIImage { Rect = new UIRect(0, 0, 320, 80), Color = new Color(0.02f, 0.1f, 0.04f) });
        Element(world, board, new UIText
        {
            Rect = new UIRect(8, 8, 304, 30), Text = LatinAndCyrillic, FontSize = 20, Color = new Color(0.6f, 1f, 0.6f),
            Alignment = TextAnchor.MiddleCenter,
        });
        var button = Element(world, board, new UIButton { Rect = new UIRect(120, 46, 80, 26), NormalColor = new Color(0.8f, 0.8f, 0.2f) });
        Element(world, button.Owner, new UIText
        {
            Rect = new UIRect(120, 46, 80, 26), Text = "Yes / Да", FontSize = 10, Color = Color.Black, Alignment = TextAnchor.MiddleCenter,
        });

        var hud = world.CreateObject("HUD");
        hud.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720 });
        Element(world, hud, new UIText { Rect = new UIRect(20, 20, 600, 40), Text = "Window test — окно", FontSize = 30, Color = Color.White });

        var clock = world.CreateObject("Clock Digits");
        clock.Position = new Vector3(0, 0.3f, 5);
        clock.Add(new TextMesh { Text = "12:34", LineHeight = 0.3f, Color = new Color(1f, 0.2f, 0.2f) });

        // A HUD line in front of the camera, drawn over the finished image at full resolution.
        var hudLine = world.CreateObject("HUD Line", camera);
        hudLine.LocalPosition = new Vector3(0.5f, 0.5f, 1);
        hudLine.Add(new TextMesh { Text = "HUD ЛИНИЯ", LineHeight = 0.04f, Color = new Color(1f, 0.9f, 0.1f), Overlay = true });

        var speaker = world.CreateObject("Speaker");
        speaker.Add(new AudioSource { Clip = Tone(440, 1f), Loop = true, PlayOnStart = true, Volume = 0.2f });
    }

    public static void BuildInputTest(World world)
    {
        BuildWindowTest(world);
        world.FindObject("HUD")!.Add(new PressLog());
        world.CreateObject("EventSystem").Add(new UIInputModule());
        var yes = world.FindFirst<UIButton>()!;
        yes.AddClickHandler(() => world.Log.Info("Pressed: Yes clicked"));
    }

    public static void BuildLookTest(World world)
    {
        BuildInputTest(world);
        var camera = world.Graphics.MainCamera!.Owner;
        camera.Add(new SmoothMouseLook());
        camera.Add(new LookLog());
    }

    /// <summary>
    /// The folder's picture as the room makes it (a plane facing up, the picture's top toward +z), seen from above
    /// with +z at the top of the screen, so it shows as the file looks; beside it, <see cref="MarkedPicture"/>
    /// on a screen canvas.
    /// </summary>
    public static void BuildPictureTest(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Position = new Vector3(0, 1, 0);
        camera.EulerAngles = new Vector3(90, 0, 0);
        camera.Add(new Camera { FieldOfView = 60, ClearColor = new Color(0.05f, 0.05f, 0.08f) });
        world.Graphics.AmbientLight = Color.White;

        var folder = world.CreateObject("Folder");
        var lid = world.CreateObject("Lid", folder);
        var picture = world.CreateObject("Picture", folder);
        var image = picture.Add(new MeshRenderer
        {
            Mesh = MeshFactory.Plane(new Vector2(0.4f, 0.5f), 2),
            SharedMaterial = Materials.Glow(Color.White, Pictures.FolderPhoto()),
        });
        folder.Add(new FolderItem { image = image, topOpener = lid });

        var hud = world.CreateObject("HUD");
        hud.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720 });
        Element(world, hud, new UIImage { Rect = MarkedPictureRect, Texture = MarkedPicture() });
    }

    /// <summary>64 x 80: the top half red, the bottom half blue, a green square in the top left corner.</summary>
    public static Texture MarkedPicture()
    {
        const int width = 64, height = 80;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var (r, g, b) = x < 16 && y < 16 ? (0, 255, 0) : y < height / 2 ? (255, 0, 0) : (0, 0, 255);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }

        return new Texture(width, height, pixels) { Name = "marked picture", Filter = FilterMode.Point };
    }

    public static void BuildWindowTestStrip(World world)
    {
        BuildWindowTest(world);
        world.Graphics.ViewInsetBottom = StripHeight;
        // A HUD bar that runs off the bottom of its canvas: the view must cut it off at the strip.
        Element(world, world.FindObject("HUD")!, new UIImage { Rect = new UIRect(0, 690, 1280, 200), Color = Color.White });
        // A canvas over the whole window may draw in the strip.
        var mark = world.CreateObject("Strip Mark");
        mark.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, CoversWindow = true });
        Element(world, mark, new UIImage { Rect = new UIRect(1280 - StripMarkSize, 720 - StripMarkSize, StripMarkSize, StripMarkSize), Color = StripMark });
    }

    public static void BuildWindowTestPass(World world)
    {
        BuildWindowTest(world);
        world.Graphics.RegisterShader(new ShaderSource(ChannelSwap.ShaderName, ChannelSwap.Vertex, ChannelSwap.Fragment));
        world.Graphics.MainCamera!.Owner.Add(new ChannelSwap());
        // Shaders that cannot be had: each is reported once and the meshes still draw with the built-in one.
        world.Graphics.RegisterShader(new ShaderSource(BrokenShader, "#version 330\nvoid main() { this is not glsl }", "#version 330\nvoid main() {}"));
        world.FindObject("Floor")!.Get<MeshRenderer>()!.SharedMaterial!.ShaderName = BrokenShader;
        world.FindObject("Green Box")!.Get<MeshRenderer>()!.SharedMaterial!.ShaderName = MissingShader;
    }

    private static MeshRenderer AddMesh(World world, string name, Vector3 position, float yaw, Mesh mesh, Color color)
    {
        var obj = world.CreateObject(name);
        obj.Position = position;
        obj.EulerAngles = new Vector3(0, yaw, 0);
        return obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = Materials.Surface(color) });
    }

    private static T Element<T>(World world, SceneObject parent, T element)
        where T : UIElement
    {
        var obj = world.CreateObject(typeof(T).Name, parent);
        return obj.Add(element);
    }

    /// <summary>A sine tone, faded in and out so the loop does not click.</summary>
    public static AudioClip Tone(float frequency, float seconds, int sampleRate = 44100)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        return new AudioClip("tone", samples, sampleRate);
    }

    /// <summary>A cube of side <paramref name="size"/>, four vertices a face so each face has its own normal.</summary>
    public static Mesh Box(float size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(size), 1);
        return b.Build("box");
    }

    /// <summary>A one-sided card facing -z (towards a camera at the origin).</summary>
    public static Mesh Card(float width, float height)
    {
        var b = new MeshBuilder();
        b.Grid(new Vector3(-width / 2, -height / 2, 0), new Vector3(width, 0, 0), new Vector3(0, height, 0), 1, 1);
        return b.Build("card");
    }
}
