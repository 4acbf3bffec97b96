using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Render;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Scenes;

/// <summary>Walls, floor, desk, terminal with the survey, the player's seat, camera and HUD.</summary>
public static class RoomShell
{
    // The terminal's canvas: texels and layout, in canvas pixels (origin top left).
    private const int ScreenPixelsWide = 400;
    private const int ScreenPixelsHigh = 272;

    // Degrees the seated view starts below the horizon.
    private const float SeatedGlanceDown = 6f;

    // The HUD lines stand this far in front of the camera.
    private const float HudDistance = 0.5f;

    // Tints over the generated textures, which carry the patterns and most of the colour.
    private static readonly Color Wall = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Floor = new(0.8f, 0.78f, 0.8f);
    private static readonly Color Ceiling = new(0.62f, 0.62f, 0.64f);
    private static readonly Color Wood = new(0.95f, 0.9f, 0.85f);
    private static readonly Color DarkWood = new(0.62f, 0.56f, 0.52f);
    private static readonly Color Plastic = new(0.58f, 0.55f, 0.47f);
    private static readonly Color DarkPlastic = new(0.22f, 0.22f, 0.21f);
    private static readonly Color Fabric = new(0.55f, 0.62f, 0.85f);
    private static readonly Color Metal = new(0.30f, 0.30f, 0.32f);

    /// <summary>The light every surface gets whatever lamps are on.</summary>
    public static readonly Color NightAmbient = new(0.045f, 0.05f, 0.075f);

    // The terminal's phosphor green on near-black.
    private static readonly Color ScreenBack = new(0.01f, 0.04f, 0.02f);
    private static readonly Color Phosphor = new(0.35f, 1f, 0.45f);
    private static readonly Color ButtonNormal = new(0.03f, 0.16f, 0.06f);
    private static readonly Color ButtonHover = new(0.08f, 0.38f, 0.14f);
    private static readonly Color ButtonPressed = new(0.02f, 0.09f, 0.03f);

    public static void Build(World world, GameContext context, RoomPropsRefs? props)
    {
        var room = world.CreateObject("Room");
        var textures = RoomTextures.Shared;
        BuildShell(world, room, textures);
        BuildFurniture(world, room, textures);
        BuildAmbientLight(world, room);
        var rig = BuildPlayer(world);
        BuildHud(world, rig, context.Settings.Accessibility);
        world.CreateObject("EventSystem").Add(new FirstPersonInputModule());
        // The camera wears the low-precision look and the night grade; C on the manager switches the grade.
        var grading = RetroCamera.Attach(rig, context.Settings, context.Options.NoRetro);
        // The manager may have come along from the title (the options there set its language): it takes the grade.
        if (world.FindFirst<GameManager>() is { } manager)
            manager.colorGrading = grading;
        else
            world.CreateObject("GameManager").Add(new GameManager { colorGrading = grading });
        BuildTerminal(world, room, context, props);
    }

    // ---- shell -------------------------------------------------------------------------------------

    private static void BuildShell(World world, SceneObject room, RoomTextures textures)
    {
        const float w = RoomPlan.HalfWidth;
        const float back = RoomPlan.Back;
        const float front = RoomPlan.Front;
        const float h = RoomPlan.Height;
        var depth = front - back;
        var shapes = ShellMeshes.Shared;
        var wallpaper = Materials.Surface(Wall, textures.Wallpaper);

        var floor = Surface(world, room, "Floor", shapes.Floor, Materials.Surface(Floor, textures.Carpet));
        StaticBox(floor, new Vector3(0, -0.05f, (front + back) / 2f), new Vector3(2 * w, 0.1f, depth));

        Surface(world, room, "Ceiling", shapes.Ceiling, Materials.Surface(Ceiling, textures.Plaster));

        var frontWall = Surface(world, room, "Front Wall", shapes.FrontWall, wallpaper);
        StaticBox(frontWall, new Vector3(0, h / 2f, front + 0.05f), new Vector3(2 * w, h, 0.1f));

        var leftWall = Surface(world, room, "Left Wall", shapes.LeftWall, wallpaper);
        StaticBox(leftWall, new Vector3(-w - 0.05f, h / 2f, (front + back) / 2f), new Vector3(0.1f, h, depth));

        var doorLeft = RoomPlan.DoorHinge.X;
        var doorRight = RoomPlan.DoorHinge.X + RoomPlan.DoorWidth;
        const float doorTop = RoomPlan.DoorHeight;
        var backWall = Surface(world, room, "Back Wall", shapes.BackWall, wallpaper);
        StaticBox(backWall, new Vector3((w + doorRight) / 2f, h / 2f, back - 0.05f), new Vector3(w - doorRight, h, 0.1f));
        StaticBox(backWall, new Vector3((-w + doorLeft) / 2f, h / 2f, back - 0.05f), new Vector3(doorLeft + w, h, 0.1f));
        StaticBox(backWall, new Vector3((doorLeft + doorRight) / 2f, (h + doorTop) / 2f, back - 0.05f), new Vector3(RoomPlan.DoorWidth, h - doorTop, 0.1f));

        var winNear = RoomPlan.Window.Z + (RoomPlan.WindowSize.X / 2f);
        var winFar = RoomPlan.Window.Z - (RoomPlan.WindowSize.X / 2f);
        var sill = RoomPlan.Window.Y - (RoomPlan.WindowSize.Y / 2f);
        var lintel = RoomPlan.Window.Y + (RoomPlan.WindowSize.Y / 2f);
        var rightWall = Surface(world, room, "Right Wall", shapes.RightWall, wallpaper);
        var rx = w + 0.05f;
        StaticBox(rightWall, new Vector3(rx, h / 2f, (front + winNear) / 2f), new Vector3(0.1f, h, front - winNear));
        StaticBox(rightWall, new Vector3(rx, h / 2f, (winFar + back) / 2f), new Vector3(0.1f, h, winFar - back));
        StaticBox(rightWall, new Vector3(rx, sill / 2f, RoomPlan.Window.Z), new Vector3(0.1f, sill, RoomPlan.WindowSize.X));
        StaticBox(rightWall, new Vector3(rx, (h + lintel) / 2f, RoomPlan.Window.Z), new Vector3(0.1f, h - lintel, RoomPlan.WindowSize.X));

        Surface(world, room, "Window Reveal", shapes.WindowReveal, Materials.Surface(new Color(0.8f, 0.78f, 0.72f)));
        Surface(world, room, "Skirting", shapes.Skirting, Materials.Surface(new Color(0.82f, 0.8f, 0.74f)));
    }

    // ---- furniture ---------------------------------------------------------------------------------

    private static void BuildFurniture(World world, SceneObject room, RoomTextures textures)
    {
        var wood = Materials.Surface(Wood, textures.Wood);
        var desk = world.CreateObject("Desk", room);
        var size = RoomPlan.DeskSize;
        var c = RoomPlan.DeskCenter;
        var top = Part(world, desk, "Desk Top", new Vector3(c.X, RoomPlan.DeskTop - 0.02f, c.Z), new Vector3(size.X, 0.04f, size.Y), wood);
        StaticBox(top, top.Position, new Vector3(size.X, 0.04f, size.Y));
        var legHeight = RoomPlan.DeskTop - 0.04f;
        var lx = (size.X / 2f) - 0.05f;
        var lz = (size.Y / 2f) - 0.05f;
        var frame = new MeshBuilder();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            frame.Box(new Vector3(c.X + (sx * lx), legHeight / 2f, c.Z + (sz * lz)), new Vector3(0.05f, legHeight, 0.05f), MeshFactory.MaxCell);
        // A modesty panel at the back; the right-hand drawer sits under the top, in front of it.
        frame.Box(new Vector3(c.X, legHeight - 0.2f, c.Z + lz), new Vector3(size.X - 0.12f, 0.4f, 0.02f), MeshFactory.MaxCell);
        Surface(world, desk, "Desk Frame", frame.Build("desk frame"), Materials.Surface(DarkWood, textures.Wood));

        BuildTerminalCase(world, room);
        BuildDeskThings(world, room, textures);
        BuildChair(world, room, textures);
        BuildBed(world, room, textures);
        BuildDresser(world, room, textures);
        BuildPicture(world, room, textures);
    }

    /// <summary>A framed print on the left wall over the bed.</summary>
    private static void BuildPicture(World world, SceneObject room, RoomTextures textures)
    {
        var picture = world.CreateObject("Wall Picture", room);
        var centre = new Vector3(-RoomPlan.HalfWidth + 0.015f, 1.55f, RoomPlan.Bed.Z + 0.1f);
        var frame = new MeshBuilder();
        frame.Box(centre, new Vector3(0.03f, 0.5f, 0.64f), MeshFactory.MaxCell);
        Surface(world, picture, "Picture Frame", frame.Build("picture frame"), Materials.Surface(DarkWood, textures.Wood));
        var print = new MeshBuilder();
        // Facing the room (+x): from its lower left corner as seen from the bed, right along +z, up along +y; the
        // image's first row (the sky) takes the top edge.
        print.Grid(centre + new Vector3(0.016f, -0.2f, -0.27f), new Vector3(0, 0, 0.54f), new Vector3(0, 0.4f, 0), MeshFactory.MaxCell);
        Surface(world, picture, "Print", print.Build("print"), Materials.Surface(new Color(0.85f, 0.85f, 0.85f), textures.Painting));
    }

    /// <summary>The terminal: a beige tube monitor with a deep back, a bezel round the glass, a power light, and a keyboard of keys.</summary>
    private static void BuildTerminalCase(World world, SceneObject room)
    {
        var screen = RoomPlan.Screen;
        var ss = RoomPlan.ScreenSize;
        var bodyFront = screen.Z + 0.01f;
        var monitor = world.CreateObject("Monitor", room);
        var shell = new MeshBuilder();
        const float bodyDepth = 0.18f;
        shell.Box(new Vector3(screen.X, screen.Y, bodyFront + (bodyDepth / 2f)), new Vector3(ss.X + 0.1f, ss.Y + 0.12f, bodyDepth), MeshFactory.MaxCell);
        // The tube's back narrows behind the face.
        shell.Box(new Vector3(screen.X, screen.Y - 0.01f, bodyFront + bodyDepth + 0.1f), new Vector3(ss.X - 0.06f, ss.Y - 0.04f, 0.2f), MeshFactory.MaxCell);
        // The bezel stands proud of the glass on all four sides, a little wider below for the controls.
        const float bezel = 0.035f;
        var bz = screen.Z - 0.008f;
        var halfX = (ss.X / 2f) + (bezel / 2f);
        var halfY = (ss.Y / 2f) + (bezel / 2f);
        shell.Box(new Vector3(screen.X, screen.Y + halfY, bz), new Vector3(ss.X + (2 * bezel), bezel, 0.03f), MeshFactory.MaxCell);
        shell.Box(new Vector3(screen.X, screen.Y - halfY - 0.01f, bz), new Vector3(ss.X + (2 * bezel), bezel + 0.02f, 0.03f), MeshFactory.MaxCell);
        shell.Box(new Vector3(screen.X - halfX, screen.Y, bz), new Vector3(bezel, ss.Y, 0.03f), MeshFactory.MaxCell);
        shell.Box(new Vector3(screen.X + halfX, screen.Y, bz), new Vector3(bezel, ss.Y, 0.03f), MeshFactory.MaxCell);
        var bottom = screen.Y - (ss.Y / 2f) - 0.06f;
        shell.Box(new Vector3(screen.X, (bottom + RoomPlan.DeskTop + 0.02f) / 2f, bodyFront + 0.12f), new Vector3(0.1f, bottom - RoomPlan.DeskTop - 0.02f, 0.1f), MeshFactory.MaxCell);
        shell.Box(new Vector3(screen.X, RoomPlan.DeskTop + 0.01f, bodyFront + 0.12f), new Vector3(0.28f, 0.02f, 0.22f), MeshFactory.MaxCell);
        Surface(world, monitor, "Monitor Case", shell.Build("monitor case"), Materials.Surface(Plastic));
        var led = world.CreateObject("Power Light", monitor);
        led.LocalPosition = new Vector3(screen.X + (ss.X / 2f) - 0.01f, screen.Y - halfY - 0.012f, bz - 0.016f);
        led.Add(new MeshRenderer { Mesh = MeshFactory.Box(new Vector3(0.012f, 0.008f, 0.004f)), SharedMaterial = Materials.Glow(new Color(0.3f, 1f, 0.35f)) });

        var keyboard = world.CreateObject("Keyboard", room);
        Part(world, keyboard, "Keyboard Case", new Vector3(0f, RoomPlan.DeskTop + 0.0125f, 0.36f), new Vector3(0.44f, 0.025f, 0.15f), Materials.Surface(Plastic));
        var keys = new MeshBuilder();
        for (var row = 0; row < 5; row++)
        {
            var z = 0.305f + (row * 0.025f);
            var count = row == 0 ? 6 : 14;
            var pitch = row == 0 ? 0.06f : 0.0275f;
            for (var k = 0; k < count; k++)
            {
                var x = (-(count - 1) * pitch / 2f) + (k * pitch);
                var width = row == 0 ? (k is 2 or 3 ? 0.055f : 0.05f) : 0.022f;
                // The bottom row is the space bar's: a few wide keys.
                keys.Box(new Vector3(x, RoomPlan.DeskTop + 0.03f, z), new Vector3(width, 0.012f, 0.02f), 1);
            }
        }

        Surface(world, keyboard, "Keys", keys.Build("keys"), Materials.Surface(DarkPlastic));
    }

    /// <summary>A few things a person leaves on a desk: a mug, books, a pencil cup and loose papers.</summary>
    private static void BuildDeskThings(World world, SceneObject room, RoomTextures textures)
    {
        var y = RoomPlan.DeskTop;
        var things = world.CreateObject("Desk Things", room);
        var mug = world.CreateObject("Mug", things);
        mug.LocalPosition = new Vector3(0.42f, y + 0.05f, 0.42f);
        mug.Add(new MeshRenderer { Mesh = MeshFactory.Cylinder(0.04f, 0.1f, 10), SharedMaterial = Materials.Surface(new Color(0.62f, 0.16f, 0.12f)) });
        var cup = world.CreateObject("Pencil Cup", things);
        cup.LocalPosition = new Vector3(0.36f, y + 0.055f, 0.82f);
        cup.Add(new MeshRenderer { Mesh = MeshFactory.Cylinder(0.035f, 0.11f, 8), SharedMaterial = Materials.Surface(Metal) });

        var books = new MeshBuilder();
        books.Box(new Vector3(-0.55f, y + 0.02f, 0.8f), new Vector3(0.24f, 0.04f, 0.17f), 1);
        books.Box(new Vector3(-0.54f, y + 0.06f, 0.79f), new Vector3(0.22f, 0.04f, 0.16f), 1);
        books.Box(new Vector3(-0.56f, y + 0.095f, 0.8f), new Vector3(0.2f, 0.03f, 0.15f), 1);
        Surface(world, things, "Books", books.Build("books"), Materials.Surface(new Color(0.22f, 0.28f, 0.4f)));
        var papers = new MeshBuilder();
        papers.Box(new Vector3(0.5f, y + 0.003f, 0.5f), new Vector3(0.21f, 0.006f, 0.29f), 2);
        Surface(world, things, "Papers", papers.Build("papers"), Materials.Surface(new Color(0.6f, 0.59f, 0.55f))).LocalRotation = RotationMath.FromEuler(0, 12f, 0);
    }

    private static void BuildChair(World world, SceneObject room, RoomTextures textures)
    {
        // The chair the player sits on.
        var chair = world.CreateObject("Chair", room);
        var seat = new Vector3(RoomPlan.Eye.X, 0.46f, RoomPlan.Eye.Z - 0.1f);
        var cloth = Materials.Surface(Fabric, textures.Fabric);
        Part(world, chair, "Seat", seat, new Vector3(0.44f, 0.05f, 0.42f), cloth);
        Part(world, chair, "Backrest", seat + new Vector3(0, 0.3f, -0.22f), new Vector3(0.42f, 0.45f, 0.04f), cloth);
        var legs = new MeshBuilder();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            legs.Cylinder(new Vector3(seat.X + (sx * 0.19f), 0.22f, seat.Z + (sz * 0.18f)), 0.015f, 0.44f, 8, MeshFactory.MaxCell);
        legs.Cylinder(new Vector3(seat.X - 0.19f, 0.6f, seat.Z - 0.2f), 0.012f, 0.28f, 6, MeshFactory.MaxCell);
        legs.Cylinder(new Vector3(seat.X + 0.19f, 0.6f, seat.Z - 0.2f), 0.012f, 0.28f, 6, MeshFactory.MaxCell);
        Surface(world, chair, "Chair Frame", legs.Build("chair frame"), Materials.Surface(Metal));
    }

    /// <summary>The bed along the left wall, its head by the bedside table: frame, mattress, blanket, pillow, headboard.</summary>
    private static void BuildBed(World world, SceneObject room, RoomTextures textures)
    {
        var bed = world.CreateObject("Bed", room);
        var at = RoomPlan.Bed;
        var size = RoomPlan.BedSize;
        var headZ = at.Z + (size.Y / 2f);
        var frame = new MeshBuilder();
        frame.Box(new Vector3(at.X, 0.15f, at.Z), new Vector3(size.X, 0.22f, size.Y), MeshFactory.MaxCell);
        frame.Box(new Vector3(at.X, 0.45f, headZ - 0.02f), new Vector3(size.X + 0.04f, 0.9f, 0.05f), MeshFactory.MaxCell);
        frame.Box(new Vector3(at.X, 0.25f, at.Z - (size.Y / 2f) + 0.02f), new Vector3(size.X + 0.04f, 0.5f, 0.05f), MeshFactory.MaxCell);
        Surface(world, bed, "Bed Frame", frame.Build("bed frame"), Materials.Surface(DarkWood, textures.Wood));
        var linen = new MeshBuilder();
        linen.Box(new Vector3(at.X, 0.34f, at.Z), new Vector3(size.X - 0.06f, 0.16f, size.Y - 0.1f), MeshFactory.MaxCell);
        linen.Box(new Vector3(at.X, 0.46f, headZ - 0.22f), new Vector3(size.X - 0.25f, 0.1f, 0.3f), MeshFactory.MaxCell);
        Surface(world, bed, "Mattress", linen.Build("mattress"), Materials.Surface(new Color(0.75f, 0.76f, 0.78f), textures.Fabric));
        var blanket = new MeshBuilder { TexturePerUnit = new Vector2(1.2f, 1.2f) };
        var blanketLength = size.Y * 0.66f;
        blanket.Box(new Vector3(at.X + 0.02f, 0.43f, at.Z - (size.Y / 2f) + (blanketLength / 2f) + 0.02f), new Vector3(size.X + 0.02f, 0.03f, blanketLength), MeshFactory.MaxCell);
        blanket.Grid(new Vector3(at.X + (size.X / 2f) + 0.011f, 0.18f, at.Z - (size.Y / 2f) + blanketLength + 0.02f), new Vector3(0, 0, -blanketLength), new Vector3(0, 0.24f, 0), MeshFactory.MaxCell);
        Surface(world, bed, "Blanket", blanket.Build("blanket"), Materials.Surface(Color.White, textures.Blanket));
    }

    /// <summary>A chest of drawers in the corner right of the desk, facing the room.</summary>
    private static void BuildDresser(World world, SceneObject room, RoomTextures textures)
    {
        var dresser = world.CreateObject("Dresser", room);
        var at = RoomPlan.Dresser;
        var body = new MeshBuilder();
        body.Box(at + new Vector3(0, 0.42f, 0), new Vector3(0.8f, 0.84f, 0.45f), MeshFactory.MaxCell);
        Surface(world, dresser, "Dresser Body", body.Build("dresser"), Materials.Surface(Wood, textures.Wood));
        var fronts = new MeshBuilder();
        var knobs = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            var y = 0.16f + (i * 0.25f);
            fronts.Box(at + new Vector3(0, y, -0.232f), new Vector3(0.72f, 0.21f, 0.015f), MeshFactory.MaxCell);
            knobs.Box(at + new Vector3(-0.18f, y, -0.245f), new Vector3(0.05f, 0.025f, 0.02f), 1);
            knobs.Box(at + new Vector3(0.18f, y, -0.245f), new Vector3(0.05f, 0.025f, 0.02f), 1);
        }

        Surface(world, dresser, "Drawer Fronts", fronts.Build("drawer fronts"), Materials.Surface(DarkWood, textures.Wood));
        Surface(world, dresser, "Knobs", knobs.Build("knobs"), Materials.Surface(Metal));
    }

    /// <summary>Moonlight through the window and a faint fill: the room is never pitch black, even with the lamps off.</summary>
    private static void BuildAmbientLight(World world, SceneObject room)
    {
        // A night's ambient: the lamps make the room warm, and without them it sinks to blue-black.
        world.Graphics.AmbientLight = NightAmbient;

        var moon = world.CreateObject("Moonlight", room);
        moon.LocalRotation = RotationMath.FromEuler(28f, -90f, 0f);
        moon.Add(new Light { Kind = LightKind.Directional, Color = new Color(0.45f, 0.52f, 0.78f), Intensity = 0.2f });

        var fill = world.CreateObject("Night Fill", room);
        fill.LocalPosition = new Vector3(0f, RoomPlan.Height - 0.4f, (RoomPlan.Front + RoomPlan.Back) / 2f);
        fill.Add(new Light { Kind = LightKind.Point, Color = new Color(0.35f, 0.38f, 0.55f), Intensity = 0.12f, Range = 6f });

        // The terminal's own glow on the desk and the player's face.
        var glow = world.CreateObject("Screen Glow", room);
        glow.LocalPosition = RoomPlan.Screen + new Vector3(0f, 0f, -0.3f);
        glow.Add(new Light { Kind = LightKind.Point, Color = new Color(0.3f, 0.9f, 0.45f), Intensity = 0.35f, Range = 1.8f });
    }

    // ---- player and HUD ----------------------------------------------------------------------------

    private static SceneObject BuildPlayer(World world)
    {
        var rig = world.CreateObject("Player");
        rig.LocalPosition = RoomPlan.Eye;
        rig.Add(new Camera { FieldOfView = 60f, IsMain = true, NearClip = 0.03f, FarClip = 500f });
        rig.Add(new AudioListener());
        // A seated glance: a little down, so the keyboard and desk sit in view under the terminal. It is the look's
        // starting pitch, not the rig's rotation, so turning sideways keeps the horizon level.
        rig.Add(new SmoothMouseLook { startPitch = -SeatedGlanceDown });
        return rig;
    }

    private static void BuildHud(World world, SceneObject camera, AccessibilitySettings accessibility)
    {
        var hud = world.CreateObject("MainUI", camera);

        var prompt = world.CreateObject("Prompt", hud);
        var promptPosition = new Vector3(0f, -0.045f, HudDistance);
        prompt.LocalPosition = promptPosition;
        prompt.LocalScale = Vector3.Zero;
        var promptText = prompt.Add(new TextMesh
        {
            LineHeight = 0.024f, Color = new Color(0.92f, 0.9f, 0.82f), Anchor = TextAnchor.MiddleCenter, Overlay = true,
        });

        // Three screen pixels per font pixel at 720 lines; at other sizes the lines snap to whole pixels, and long
        // closing lines wrap (see HudLegibility).
        var dialog = world.CreateObject("Dialog", hud);
        dialog.LocalPosition = new Vector3(0f, -0.2f, HudDistance);
        var dialogText = dialog.Add(new TextMesh
        {
            LineHeight = 0.024f, Color = new Color(0.85f, 0.88f, 0.95f), Anchor = TextAnchor.MiddleCenter, Overlay = true,
        });

        var animator = hud.Add(new Animator());
        animator.AddState(PromptState("In", promptPosition, 0f, 1f));
        animator.AddState(PromptState("Out", promptPosition, 1f, 0f));
        hud.Add(new HudLegibility { lines = [promptText, dialogText], settings = accessibility });
        var source = hud.Add(new AudioSource { SpatialBlend = 0f, Bus = AudioBus.Music, Volume = 0.6f });

        // A small dot at the centre of the view: the pointer while the cursor is locked.
        var hudCanvas = world.CreateObject("HUD Canvas", hud);
        hudCanvas.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, SortOrder = 10 });
        // A light dot in a dark ring: it shows on the pale door as well as on the darkest wall.
        world.CreateObject("Crosshair Ring", hudCanvas).Add(new UIImage
        {
            Rect = new UIRect(635, 355, 10, 10), Color = new Color(0f, 0f, 0f, 0.6f),
        });
        world.CreateObject("Crosshair", hudCanvas).Add(new UIImage
        {
            Rect = new UIRect(638, 358, 4, 4), Color = new Color(0.95f, 0.95f, 0.9f, 0.9f),
        });

        var blackoutCanvas = world.CreateObject("Blackout", hud);
        blackoutCanvas.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, SortOrder = 100 });
        var blackout = blackoutCanvas.Add(new FadeGroup { Alpha = 0f, BlocksPointer = false });
        // Three canvases each way: the fade covers the whole game view whatever its shape (the view clips it).
        world.CreateObject("Black", blackoutCanvas).Add(new UIImage { Rect = new UIRect(-1280, -720, 3840, 2160), Color = Color.Black });

        hud.Add(new MainUI
        {
            interactText = promptText,
            dialogText = dialogText,
            animator = animator,
            blackout = blackout,
            audioSource = source,
            created = AdHooks.OnHudCreated,
        });
    }

    /// <summary>The prompt grows into view ("In") or shrinks away ("Out") at its place below the crosshair.</summary>
    private static AnimationState PromptState(string name, Vector3 position, float fromScale, float toScale) =>
        new(name, 0.1f, false,
        [
            new PlacementTrack("Prompt",
            [
                new PlacementKey(0f, position, Quaternion.Identity, new Vector3(fromScale)),
                new PlacementKey(0.1f, position, Quaternion.Identity, new Vector3(toScale)),
            ]),
        ]);

    // ---- terminal ----------------------------------------------------------------------------------

    private static void BuildTerminal(World world, SceneObject room, GameContext context, RoomPropsRefs? props)
    {
        // The canvas faces the player: its forward is +z, the way the player looks at the desk.
        var screen = world.CreateObject("Terminal Screen", room);
        screen.LocalPosition = RoomPlan.Screen;
        var screenCanvas = screen.Add(new Canvas
        {
            Mode = CanvasMode.WorldSpace, PixelWidth = ScreenPixelsWide, PixelHeight = ScreenPixelsHigh,
            WorldSize = RoomPlan.ScreenSize,
        });
        screen.Add(new TerminalResolution
        {
            canvas = screenCanvas, viewingDistance = MathF.Abs(RoomPlan.Screen.Z - RoomPlan.Eye.Z), settings = context.Settings.Accessibility,
        });
        world.CreateObject("Screen Back", screen).Add(new UIImage
        {
            Rect = new UIRect(0, 0, ScreenPixelsWide, ScreenPixelsHigh), Color = ScreenBack,
        });

        var question = world.CreateObject("Question", screen).Add(new UIText
        {
            Rect = new UIRect(4, 12, ScreenPixelsWide - 8, 176),
            FontSize = 30, BestFit = true, BestFitMinSize = 10, BestFitMaxSize = 60,
            Alignment = TextAnchor.MiddleCenter, WordWrap = true, Color = Phosphor,
        });

        var (buttonYes, yes) = Button(world, screen, "Button Yes", new UIRect(60, 200, 120, 50), "Yes", 30);
        var (buttonNo, no) = Button(world, screen, "Button No", new UIRect(220, 200, 120, 50), "No", 30);

        // The start panel is built last so that it lies over the question and the buttons.
        var startPanel = world.CreateObject("Start Panel", screen);
        // It hides the answer buttons from the pointer too: no row can be answered before a language is picked.
        startPanel.Add(new FadeGroup { Alpha = 1f, BlocksPointer = true });
        startPanel.Add(new UIImage { Rect = new UIRect(0, 0, ScreenPixelsWide, ScreenPixelsHigh), Color = ScreenBack });
        world.CreateObject("Start Title", startPanel).Add(new UIText
        {
            Rect = new UIRect(20, 24, ScreenPixelsWide - 40, 60), FontSize = 20, Alignment = TextAnchor.MiddleCenter,
            Text = "LANGUAGE / ЯЗЫК", Color = Phosphor,
        });
        var (englishButton, _) = Button(world, startPanel, "Button English", new UIRect(70, 104, 260, 56), "English", 30);
        var (russianButton, _) = Button(world, startPanel, "Button Russian", new UIRect(70, 178, 260, 56), "Русский", 30);

        var panel = screen.Add(new SurveyPanel
        {
            yes = yes,
            no = no,
            startpanel = startPanel,
            questionText = question,
            buttonYes = buttonYes,
            buttonNo = buttonNo,
            startQuestion = context.Settings.Survey.StartQuestion,
            AppOpenAdUnitId = context.Settings.Ads.AppOpenAdUnitId,
            window = props?.Window,
            otherHouse = props?.OtherHouse,
            endingSong = props?.EndingSong,
        });
        englishButton.AddClickHandler(panel.englishtext);
        russianButton.AddClickHandler(panel.russiantext);
    }

    private static (UIButton Button, UIText Label) Button(World world, SceneObject parent, string name, UIRect rect, string label, int fontSize)
    {
        var obj = world.CreateObject(name, parent);
        var button = obj.Add(new UIButton
        {
            Rect = rect, NormalColor = ButtonNormal, HoverColor = ButtonHover, PressedColor = ButtonPressed,
        });
        var text = world.CreateObject(name + " Label", obj).Add(new UIText
        {
            Rect = rect, Text = label, FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, WordWrap = false, Color = Phosphor,
        });
        return (button, text);
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>A surface whose mesh is already in room coordinates.</summary>
    private static SceneObject Surface(World world, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = world.CreateObject(name, parent);
        obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return obj;
    }

    /// <summary>A box-shaped part centred at <paramref name="center"/>.</summary>
    private static SceneObject Part(World world, SceneObject parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalPosition = center;
        obj.Add(new MeshRenderer { Mesh = MeshFactory.Box(size), SharedMaterial = material });
        return obj;
    }

    /// <summary>A static box collider on an object (no body: it never moves), in the object's own coordinates.</summary>
    private static void StaticBox(SceneObject obj, Vector3 worldCenter, Vector3 size)
    {
        var holder = obj.World.CreateObject(obj.Name + " Collider", obj);
        holder.Position = worldCenter;
        holder.Add(new BoxCollider { Size = size });
    }
}
