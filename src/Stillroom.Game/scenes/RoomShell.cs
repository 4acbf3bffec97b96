using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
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

    // Where a held prop is carried, relative to the camera (right, up, forward).
    private static readonly Vector3 HoldOffset = new(0.16f, -0.14f, 0.42f);

    // Degrees the seated view starts below the horizon.
    private const float SeatedGlanceDown = 6f;

    // The HUD lines stand this far in front of the camera.
    private const float HudDistance = 0.5f;

    private static readonly Color Wall = new(0.30f, 0.31f, 0.36f);
    private static readonly Color Floor = new(0.24f, 0.17f, 0.12f);
    private static readonly Color Ceiling = new(0.42f, 0.42f, 0.44f);
    private static readonly Color Wood = new(0.33f, 0.22f, 0.14f);
    private static readonly Color DarkWood = new(0.20f, 0.13f, 0.09f);
    private static readonly Color Plastic = new(0.58f, 0.55f, 0.47f);
    private static readonly Color DarkPlastic = new(0.22f, 0.22f, 0.21f);
    private static readonly Color Fabric = new(0.16f, 0.17f, 0.22f);
    private static readonly Color Metal = new(0.30f, 0.30f, 0.32f);

    // The terminal's phosphor green on near-black.
    private static readonly Color ScreenBack = new(0.01f, 0.04f, 0.02f);
    private static readonly Color Phosphor = new(0.35f, 1f, 0.45f);
    private static readonly Color ButtonNormal = new(0.03f, 0.16f, 0.06f);
    private static readonly Color ButtonHover = new(0.08f, 0.38f, 0.14f);
    private static readonly Color ButtonPressed = new(0.02f, 0.09f, 0.03f);

    public static void Build(World world, GameContext context, RoomPropsRefs? props)
    {
        var room = world.CreateObject("Room");
        BuildShell(world, room);
        BuildFurniture(world, room);
        BuildAmbientLight(world, room);
        var rig = BuildPlayer(world);
        BuildHud(world, rig);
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

    private static void BuildShell(World world, SceneObject room)
    {
        const float w = RoomPlan.HalfWidth;
        const float back = RoomPlan.Back;
        const float front = RoomPlan.Front;
        const float h = RoomPlan.Height;
        var depth = front - back;

        var floor = Surface(world, room, "Floor", MeshFactory.Rectangle(
            new Vector3(-w, 0, back), new Vector3(2 * w, 0, 0), new Vector3(0, 0, depth), "floor"), Floor);
        StaticBox(floor, new Vector3(0, -0.05f, (front + back) / 2f), new Vector3(2 * w, 0.1f, depth));

        Surface(world, room, "Ceiling", MeshFactory.Rectangle(
            new Vector3(-w, h, front), new Vector3(2 * w, 0, 0), new Vector3(0, 0, -depth), "ceiling"), Ceiling);

        // Front wall (ahead of the desk), facing the room.
        var frontWall = Surface(world, room, "Front Wall", MeshFactory.Rectangle(
            new Vector3(-w, 0, front), new Vector3(2 * w, 0, 0), new Vector3(0, h, 0), "front wall"), Wall);
        StaticBox(frontWall, new Vector3(0, h / 2f, front + 0.05f), new Vector3(2 * w, h, 0.1f));

        // Left wall.
        var leftWall = Surface(world, room, "Left Wall", MeshFactory.Rectangle(
            new Vector3(-w, 0, back), new Vector3(0, 0, depth), new Vector3(0, h, 0), "left wall"), Wall);
        StaticBox(leftWall, new Vector3(-w - 0.05f, h / 2f, (front + back) / 2f), new Vector3(0.1f, h, depth));

        // Back wall, around the door opening (seen from the room, right is -x).
        var doorLeft = RoomPlan.DoorHinge.X;
        var doorRight = RoomPlan.DoorHinge.X + RoomPlan.DoorWidth;
        const float doorTop = RoomPlan.DoorHeight;
        var backWall = Surface(world, room, "Back Wall", MeshFactory.Rectangles(
            "back wall",
            (new Vector3(w, 0, back), new Vector3(doorRight - w, 0, 0), new Vector3(0, h, 0)),
            (new Vector3(doorLeft, 0, back), new Vector3(-w - doorLeft, 0, 0), new Vector3(0, h, 0)),
            (new Vector3(doorRight, doorTop, back), new Vector3(doorLeft - doorRight, 0, 0), new Vector3(0, h - doorTop, 0))), Wall);
        StaticBox(backWall, new Vector3((w + doorRight) / 2f, h / 2f, back - 0.05f), new Vector3(w - doorRight, h, 0.1f));
        StaticBox(backWall, new Vector3((-w + doorLeft) / 2f, h / 2f, back - 0.05f), new Vector3(doorLeft + w, h, 0.1f));
        StaticBox(backWall, new Vector3((doorLeft + doorRight) / 2f, (h + doorTop) / 2f, back - 0.05f), new Vector3(RoomPlan.DoorWidth, h - doorTop, 0.1f));

        // Right wall, around the window opening (seen from the room, right is -z).
        var winNear = RoomPlan.Window.Z + (RoomPlan.WindowSize.X / 2f);
        var winFar = RoomPlan.Window.Z - (RoomPlan.WindowSize.X / 2f);
        var sill = RoomPlan.Window.Y - (RoomPlan.WindowSize.Y / 2f);
        var lintel = RoomPlan.Window.Y + (RoomPlan.WindowSize.Y / 2f);
        var rightWall = Surface(world, room, "Right Wall", MeshFactory.Rectangles(
            "right wall",
            (new Vector3(w, 0, front), new Vector3(0, 0, winNear - front), new Vector3(0, h, 0)),
            (new Vector3(w, 0, winFar), new Vector3(0, 0, back - winFar), new Vector3(0, h, 0)),
            (new Vector3(w, 0, winNear), new Vector3(0, 0, winFar - winNear), new Vector3(0, sill, 0)),
            (new Vector3(w, lintel, winNear), new Vector3(0, 0, winFar - winNear), new Vector3(0, h - lintel, 0))), Wall);
        var rx = w + 0.05f;
        StaticBox(rightWall, new Vector3(rx, h / 2f, (front + winNear) / 2f), new Vector3(0.1f, h, front - winNear));
        StaticBox(rightWall, new Vector3(rx, h / 2f, (winFar + back) / 2f), new Vector3(0.1f, h, winFar - back));
        StaticBox(rightWall, new Vector3(rx, sill / 2f, RoomPlan.Window.Z), new Vector3(0.1f, sill, RoomPlan.WindowSize.X));
        StaticBox(rightWall, new Vector3(rx, (h + lintel) / 2f, RoomPlan.Window.Z), new Vector3(0.1f, h - lintel, RoomPlan.WindowSize.X));

        // A skirting board along the walls keeps the floor's edge from reading as a seam.
        Part(world, room, "Skirting Front", new Vector3(0, 0.04f, front - 0.01f), new Vector3(2 * w, 0.08f, 0.02f), DarkWood);
        Part(world, room, "Skirting Left", new Vector3(-w + 0.01f, 0.04f, (front + back) / 2f), new Vector3(0.02f, 0.08f, depth), DarkWood);
    }

    // ---- furniture ---------------------------------------------------------------------------------

    private static void BuildFurniture(World world, SceneObject room)
    {
        var desk = world.CreateObject("Desk", room);
        var size = RoomPlan.DeskSize;
        var c = RoomPlan.DeskCenter;
        var top = Part(world, desk, "Desk Top", new Vector3(c.X, RoomPlan.DeskTop - 0.02f, c.Z), new Vector3(size.X, 0.04f, size.Y), Wood);
        StaticBox(top, top.Position, new Vector3(size.X, 0.04f, size.Y));
        var legHeight = RoomPlan.DeskTop - 0.04f;
        var lx = (size.X / 2f) - 0.05f;
        var lz = (size.Y / 2f) - 0.05f;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Part(world, desk, "Desk Leg", new Vector3(c.X + (sx * lx), legHeight / 2f, c.Z + (sz * lz)), new Vector3(0.05f, legHeight, 0.05f), DarkWood);
        // A modesty panel at the back; the right-hand drawer sits under the top, in front of it.
        Part(world, desk, "Desk Back", new Vector3(c.X, legHeight - 0.2f, c.Z + lz), new Vector3(size.X - 0.12f, 0.4f, 0.02f), DarkWood);

        // The terminal: a beige tube monitor on a stand, and a keyboard.
        var screen = RoomPlan.Screen;
        var ss = RoomPlan.ScreenSize;
        var bodyFront = screen.Z + 0.01f;
        var monitor = world.CreateObject("Monitor", room);
        const float bodyDepth = 0.32f;
        Part(world, monitor, "Monitor Body", new Vector3(screen.X, screen.Y, bodyFront + (bodyDepth / 2f)), new Vector3(ss.X + 0.08f, ss.Y + 0.1f, bodyDepth), Plastic);
        Part(world, monitor, "Monitor Back", new Vector3(screen.X, screen.Y - 0.01f, bodyFront + bodyDepth + 0.04f), new Vector3(ss.X - 0.12f, ss.Y - 0.06f, 0.08f), Plastic);
        var bottom = screen.Y - (ss.Y / 2f) - 0.05f;
        Part(world, monitor, "Monitor Neck", new Vector3(screen.X, (bottom + RoomPlan.DeskTop + 0.02f) / 2f, bodyFront + 0.15f), new Vector3(0.1f, bottom - RoomPlan.DeskTop - 0.02f, 0.1f), Plastic);
        Part(world, monitor, "Monitor Foot", new Vector3(screen.X, RoomPlan.DeskTop + 0.01f, bodyFront + 0.15f), new Vector3(0.26f, 0.02f, 0.2f), Plastic);

        var keyboard = world.CreateObject("Keyboard", room);
        Part(world, keyboard, "Keyboard Case", new Vector3(0f, RoomPlan.DeskTop + 0.0125f, 0.36f), new Vector3(0.42f, 0.025f, 0.14f), Plastic);
        Part(world, keyboard, "Keys", new Vector3(0f, RoomPlan.DeskTop + 0.03f, 0.355f), new Vector3(0.39f, 0.012f, 0.11f), DarkPlastic);

        // The chair the player sits on.
        var chair = world.CreateObject("Chair", room);
        var seat = new Vector3(RoomPlan.Eye.X, 0.46f, RoomPlan.Eye.Z - 0.1f);
        Part(world, chair, "Seat", seat, new Vector3(0.44f, 0.05f, 0.42f), Fabric);
        Part(world, chair, "Backrest", seat + new Vector3(0, 0.3f, -0.22f), new Vector3(0.42f, 0.45f, 0.04f), Fabric);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var leg = world.CreateObject("Chair Leg", chair);
            leg.LocalPosition = new Vector3(seat.X + (sx * 0.19f), 0.22f, seat.Z + (sz * 0.18f));
            leg.Add(new MeshRenderer { Mesh = MeshFactory.Cylinder(0.015f, 0.44f, 8), SharedMaterial = Materials.Surface(Metal) });
        }
    }

    /// <summary>Moonlight through the window and a faint fill: the room is never pitch black, even with the lamps off.</summary>
    private static void BuildAmbientLight(World world, SceneObject room)
    {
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
        // A seated glance: a little down, so the keyboard and desk sit in view under the terminal.
        rig.LocalRotation = RotationMath.FromEuler(SeatedGlanceDown, 0f, 0f);
        rig.Add(new Camera { FieldOfView = 60f, IsMain = true, NearClip = 0.03f, FarClip = 500f });
        rig.Add(new AudioListener());
        rig.Add(new SmoothMouseLook());
        var hold = world.CreateObject("HoldPoint", rig);
        hold.LocalPosition = HoldOffset;
        hold.Add(new HoldPoint());
        return rig;
    }

    private static void BuildHud(World world, SceneObject camera)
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

        // At 60 degrees and 720 lines these heights give whole screen pixels per font pixel (3 and 2), so the
        // pixel font stays crisp; the longest closing line still fits the width.
        var dialog = world.CreateObject("Dialog", hud);
        dialog.LocalPosition = new Vector3(0f, -0.2f, HudDistance);
        var dialogText = dialog.Add(new TextMesh
        {
            LineHeight = 0.016f, Color = new Color(0.85f, 0.88f, 0.95f), Anchor = TextAnchor.MiddleCenter, Overlay = true,
        });

        var animator = hud.Add(new Animator());
        animator.AddState(PromptState("In", promptPosition, 0f, 1f));
        animator.AddState(PromptState("Out", promptPosition, 1f, 0f));
        var source = hud.Add(new AudioSource { SpatialBlend = 0f, Bus = AudioBus.Music, Volume = 0.6f });

        // A small dot at the centre of the view: the pointer while the cursor is locked.
        var hudCanvas = world.CreateObject("HUD Canvas", hud);
        hudCanvas.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, SortOrder = 10 });
        world.CreateObject("Crosshair", hudCanvas).Add(new UIImage
        {
            Rect = new UIRect(638, 358, 4, 4), Color = new Color(0.85f, 0.85f, 0.85f, 0.55f),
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
        screen.Add(new Canvas
        {
            Mode = CanvasMode.WorldSpace, PixelWidth = ScreenPixelsWide, PixelHeight = ScreenPixelsHigh,
            WorldSize = RoomPlan.ScreenSize,
        });
        world.CreateObject("Screen Back", screen).Add(new UIImage
        {
            Rect = new UIRect(0, 0, ScreenPixelsWide, ScreenPixelsHigh), Color = ScreenBack,
        });

        var question = world.CreateObject("Question", screen).Add(new UIText
        {
            Rect = new UIRect(18, 16, ScreenPixelsWide - 36, 168),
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
    private static SceneObject Surface(World world, SceneObject parent, string name, Mesh mesh, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = Materials.Surface(color) });
        return obj;
    }

    /// <summary>A box-shaped part centred at <paramref name="center"/>.</summary>
    private static SceneObject Part(World world, SceneObject parent, string name, Vector3 center, Vector3 size, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalPosition = center;
        obj.Add(new MeshRenderer { Mesh = MeshFactory.Box(size), SharedMaterial = Materials.Surface(color) });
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
