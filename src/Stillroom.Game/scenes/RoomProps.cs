using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>What the shell and the survey need to know of the props that were built.</summary>
public sealed record RoomPropsRefs(Interactable? Window, SceneObject? OtherHouse, LateClip? EndingSong);

/// <summary>The props: clock, lamps, door and figures, folder and picture, trash, drawer, window, house, thunder.</summary>
public static class RoomProps
{
    private static readonly Color Plastic = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Metal = new(0.45f, 0.46f, 0.48f);
    private static readonly Color WarmLight = new(1f, 0.82f, 0.55f);

    // Tints over the generated wood: the texture carries the grain and its colour, these its shade.
    private static readonly Color WoodTint = new(1f, 0.95f, 0.9f);
    private static readonly Color DarkWoodTint = new(0.7f, 0.62f, 0.58f);

    public static RoomPropsRefs Build(World world, GameContext context)
    {
        var content = RoomContent.Take(context.Settings.Outdoors);
        var sounds = content.Sounds;

        BuildHoldPoint(world);
        BuildBedsideClock(world, sounds, content.Textures);
        BuildLamps(world, content.Meshes);
        BuildDoorAndFigures(world, sounds, content.Meshes, content.Textures);
        BuildFolder(world, context.Settings.Folder);
        BuildTrashBin(world, sounds);
        BuildDrawer(world, content.Textures);
        var window = BuildWindow(world, content.Meshes, content.Textures);
        var house = BuildOtherHouse(world, content.Outdoors);
        Outdoors.Build(world, context.Settings.Outdoors);
        BuildThunder(world, sounds);
        return new RoomPropsRefs(window, house, sounds.LateEndingSong);
    }

    private static void BuildHoldPoint(World world)
    {
        var hold = world.CreateObject("HoldPoint");
        hold.Position = RoomPlan.Eye + RoomPlan.HoldOffset;
        hold.Add(new HoldPoint());
        hold.Add(new FollowCamera { offset = RoomPlan.HoldOffset, carried = true });
    }

    private static void BuildBedsideClock(World world, Sounds sounds, RoomTextures textures)
    {
        var table = world.CreateObject("BedsideTable");
        table.Position = RoomPlan.BedsideTable;
        var wood = Materials.Surface(WoodTint, textures.Wood);
        Part(table, "Cabinet", MeshFactory.Box(new Vector3(0.5f, 0.56f, 0.45f), 2), wood, new Vector3(0, 0.28f, 0));
        Part(table, "Top", MeshFactory.Box(new Vector3(0.54f, 0.04f, 0.49f), 2), Materials.Surface(DarkWoodTint, textures.Wood), new Vector3(0, 0.58f, 0));
        // The drawer faces the room (+x, toward the desk and the player).
        Part(table, "DrawerFront", MeshFactory.Box(new Vector3(0.02f, 0.18f, 0.4f)), Materials.Surface(DarkWoodTint, textures.Wood), new Vector3(0.255f, 0.4f, 0));
        Part(table, "DrawerKnob", MeshFactory.Box(new Vector3(0.025f, 0.03f, 0.06f)), Materials.Surface(Metal), new Vector3(0.275f, 0.4f, 0));

        // The clock faces the seated player: its text reads from the side opposite its forward.
        var clock = world.CreateObject("AlarmClock");
        clock.Position = RoomPlan.Clock;
        var toEye = RoomPlan.Eye - RoomPlan.Clock;
        clock.Rotation = RotationMath.FromEuler(0, MathF.Atan2(-toEye.X, -toEye.Z) * RotationMath.Rad2Deg, 0);
        Part(clock, "Body", MeshFactory.Box(new Vector3(0.2f, 0.09f, 0.07f)), Materials.Surface(Plastic), new Vector3(0, 0.045f, 0));
        Part(clock, "Face", MeshFactory.Box(new Vector3(0.17f, 0.065f, 0.004f)), Materials.Glow(new Color(0.05f, 0.02f, 0.02f)), new Vector3(0, 0.045f, -0.036f));
        var button = Part(clock, "Button", MeshFactory.Box(new Vector3(0.07f, 0.012f, 0.035f)), Materials.Surface(new Color(0.5f, 0.1f, 0.08f)), new Vector3(0, 0.096f, 0));
        var digits = Text(clock, "Digits", new Vector3(-0.012f, 0.045f, -0.039f), 0.045f);
        var am = Text(clock, "AM", new Vector3(0.068f, 0.058f, -0.039f), 0.014f);
        am.Text = "AM";
        var pm = Text(clock, "PM", new Vector3(0.068f, 0.033f, -0.039f), 0.014f);
        pm.Text = "PM";

        // The ringing source sits on the clock itself, so it is the first one the clock finds.
        clock.Add(new AudioSource { Clip = sounds.Alarm, Loop = true, Volume = 0.6f, SpatialBlend = 1f, MinDistance = 0.6f, MaxDistance = 12f });
        var press = button.Add(new AudioSource { Clip = sounds.Press, SpatialBlend = 1f, MinDistance = 0.5f, MaxDistance = 6f });
        var animator = clock.Add(new Animator());
        var up = button.LocalPosition;
        animator.AddState(new AnimationState("Click", 0.2f, false,
        [
            new PlacementTrack("Button",
            [
                Key(0f, up),
                Key(0.06f, up - new Vector3(0, 0.007f, 0)),
                Key(0.2f, up),
            ]),
        ]));
        clock.Add(new StateSound { animator = animator, state = "Click", source = press });
        clock.Add(new AlarmClock { clockText = digits, AM = am, PM = pm });
        // The press message reaches the clock on the button's own object: one object, one collider.
        clock.Add(new BoxCollider { Center = new Vector3(0, 0.05f, 0), Size = new Vector3(0.22f, 0.11f, 0.09f) });
        clock.Add(new Interactable { interactionType = Interactable.InteractionTypes.Button });
    }

    private static TextMesh Text(SceneObject parent, string name, Vector3 at, float lineHeight)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.LocalPosition = at;
        return obj.Add(new TextMesh { LineHeight = lineHeight, Color = new Color(1f, 0.15f, 0.1f) });
    }

    /// <summary>
    /// The ceiling lamp and the desk lamp. Each lamp's light object (its light and the glow of its bulb) carries the
    /// power marker, so a power cut puts out the light and leaves the lamp itself standing in the dark.
    /// </summary>
    private static void BuildLamps(World world, RoomMeshes meshes)
    {
        var shadeColor = new Color(0.78f, 0.7f, 0.55f);
        var ceiling = world.CreateObject("CeilingLamp");
        ceiling.Position = RoomPlan.CeilingLamp;
        Part(ceiling, "Cord", MeshFactory.Cylinder(0.006f, 0.1f, 6), Materials.Surface(Plastic), new Vector3(0, 0.05f, 0));
        Part(ceiling, "Shade", meshes.CeilingShade, Materials.Surface(shadeColor), new Vector3(0, -0.04f, 0));
        Part(ceiling, "Socket", MeshFactory.Cylinder(0.035f, 0.05f, 8), Materials.Surface(new Color(0.3f, 0.28f, 0.25f)), new Vector3(0, -0.02f, 0));
        var ceilingLight = world.CreateObject("Light", ceiling);
        ceilingLight.LocalPosition = new Vector3(0, -0.15f, 0);
        ceilingLight.Add(new PowerGrid());
        ceilingLight.Add(new Light { Color = WarmLight, Intensity = 1.15f, Range = 6.5f });
        Part(ceilingLight, "Bulb", MeshFactory.Cylinder(0.045f, 0.06f, 8), Materials.Glow(WarmLight), new Vector3(0, 0.08f, 0));

        var desk = world.CreateObject("DeskLamp");
        desk.Position = RoomPlan.DeskLamp;
        Part(desk, "Base", MeshFactory.Cylinder(0.07f, 0.02f, 10), Materials.Surface(Plastic), new Vector3(0, 0.01f, 0));
        Part(desk, "Stem", MeshFactory.Cylinder(0.008f, 0.32f, 6), Materials.Surface(Metal), new Vector3(0, 0.18f, 0));
        Part(desk, "Shade", meshes.DeskShade, Materials.Surface(new Color(0.16f, 0.34f, 0.22f)), new Vector3(0, 0.37f, -0.03f));
        var deskLight = world.CreateObject("Light", desk);
        deskLight.LocalPosition = new Vector3(0, 0.28f, -0.05f);
        deskLight.Add(new PowerGrid());
        deskLight.Add(new Light { Color = WarmLight, Intensity = 1.3f, Range = 2.6f });
        Part(deskLight, "Bulb", MeshFactory.Cylinder(0.03f, 0.03f, 8), Materials.Glow(WarmLight), new Vector3(0, 0.05f, 0.02f));
    }

    private static void BuildDoorAndFigures(World world, Sounds sounds, RoomMeshes meshes, RoomTextures textures)
    {
        // Behind the door, a narrow unlit hallway: when the door stands open it shows depth, not a black page.
        var hallway = world.CreateObject("Hallway");
        hallway.Position = new Vector3(RoomPlan.DoorHinge.X + (RoomPlan.DoorWidth / 2f), 0, RoomPlan.Back);
        hallway.Add(new MeshRenderer { Mesh = meshes.Hallway, SharedMaterial = Materials.Surface(new Color(0.5f, 0.5f, 0.52f), textures.Wallpaper) });

        var doorWood = Materials.Surface(new Color(0.95f, 0.9f, 0.85f), textures.UprightWood);
        var door = world.CreateObject("Door");
        door.Position = RoomPlan.DoorHinge + new Vector3(0, 0, 0.03f);
        Part(door, "Panel", meshes.DoorLeaf, doorWood, new Vector3(RoomPlan.DoorWidth / 2f, RoomPlan.DoorHeight / 2f, 0));
        Part(door, "Knob", MeshFactory.Cylinder(0.025f, 0.06f, 8), Materials.Surface(Metal), new Vector3(RoomPlan.DoorWidth - 0.08f, 1.0f, 0.04f), RotationMath.FromEuler(90, 0, 0));
        // Full volume to the chair: the slow creak is the room's one sound in the dark and must carry across it.
        door.Add(new AudioSource { Clip = sounds.Door, SpatialBlend = 1f, MinDistance = 4f, MaxDistance = 20f });
        // Swung about 100 degrees inward, into the room.
        door.Add(new Door { openRotation = new Vector3(0, -100f, 0) });

        // Tall, thin, nearly black: in the dark they read as people standing where no one should be.
        var figureMaterial = Materials.Surface(new Color(0.02f, 0.018f, 0.02f));
        for (var i = 0; i < RoomPlan.Figures.Length; i++)
        {
            var anchor = world.CreateObject($"FigureAnchor{i + 1}");
            anchor.Position = RoomPlan.FigureAnchors[i];
            var figure = world.CreateObject($"Figure{i + 1}", anchor);
            figure.Position = RoomPlan.Figures[i];
            // Facing the seated player.
            var toEye = RoomPlan.Eye - RoomPlan.Figures[i];
            figure.Rotation = RotationMath.FromEuler(0, MathF.Atan2(toEye.X, toEye.Z) * RotationMath.Rad2Deg, 0);
            Part(figure, "Body", meshes.Figure, figureMaterial, Vector3.Zero);
            var headPoint = world.CreateObject("Head", figure);
            headPoint.LocalPosition = new Vector3(0, RoomMeshes.FigureEyeHeight, 0);
            figure.Add(new AudioSource { Clip = sounds.Figure, SpatialBlend = 0.6f, Volume = 0.55f, MinDistance = 1.5f, MaxDistance = 15f });
            figure.Add(new HideWhenSeen { targetSeenPoint = headPoint });
        }
    }

    private static void BuildFolder(World world, FolderSettings limits)
    {
        var manila = new Color(0.78f, 0.66f, 0.42f);
        var folder = world.CreateObject("Folder");
        folder.Position = RoomPlan.Folder;
        folder.Rotation = RotationMath.FromEuler(0, -8f, 0);
        Part(folder, "Back", MeshFactory.Box(new Vector3(0.24f, 0.004f, 0.32f)), Materials.Surface(manila), new Vector3(0, 0.002f, 0));

        // The lid turns about its parent's y axis, so the spine's y axis lies along the hinge (the folder's left edge).
        var spine = world.CreateObject("Spine", folder);
        spine.LocalPosition = new Vector3(-0.12f, 0.012f, 0);
        spine.LocalRotation = RotationMath.FromEuler(-90f, 0, 0);
        var lid = world.CreateObject("Lid", spine);
        Part(lid, "Cover", MeshFactory.Box(new Vector3(0.24f, 0.32f, 0.004f)), Materials.Surface(new Color(0.72f, 0.6f, 0.38f)), new Vector3(0.12f, 0, 0));

        var picture = world.CreateObject("Picture", folder);
        picture.LocalPosition = new Vector3(0.005f, 0.007f, 0);
        picture.LocalRotation = RotationMath.FromEuler(0, 3f, 0);
        var image = picture.Add(new MeshRenderer
        {
            Mesh = MeshFactory.Plane(new Vector2(0.19f, 0.24f), 2),
            SharedMaterial = Materials.Surface(Color.White, Pictures.FolderPhoto()),
        });
        // The picture's collider stands a little above the folder's, so that once the lid is open the pointer finds it.
        var pictureCollider = picture.Add(new BoxCollider { Center = new Vector3(0, 0.012f, 0), Size = new Vector3(0.19f, 0.024f, 0.24f), Enabled = false });
        picture.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
        picture.Add(new Interactable { interactionType = Interactable.InteractionTypes.Pickup });

        var folderCollider = folder.Add(new BoxCollider { Center = new Vector3(0, 0.008f, 0), Size = new Vector3(0.25f, 0.016f, 0.33f) });
        folder.Add(new FolderItem { image = image, topOpener = lid, limits = limits });
        folder.Add(new RevealOnOpen { cover = folderCollider, revealed = pictureCollider });
        folder.Add(new Interactable { interactionType = Interactable.InteractionTypes.Folder });
    }

    private static void BuildTrashBin(World world, Sounds sounds)
    {
        var bin = world.CreateObject("TrashBin");
        bin.Position = RoomPlan.TrashBin;
        // A pale enamelled bin with a dark rim, so it stands out against the carpet in the lamp light.
        var can = Part(bin, "Can", MeshFactory.Cylinder(0.15f, 0.36f, 12), Materials.Surface(new Color(0.62f, 0.6f, 0.52f)), new Vector3(0, 0.18f, 0));
        Part(can, "Rim", MeshFactory.Cylinder(0.155f, 0.025f, 12), Materials.Surface(new Color(0.15f, 0.15f, 0.16f)), new Vector3(0, 0.17f, 0));
        Part(can, "Inside", MeshFactory.Cylinder(0.14f, 0.01f, 12), Materials.Surface(new Color(0.05f, 0.05f, 0.05f)), new Vector3(0, 0.186f, 0));
        var animator = bin.Add(new Animator());
        var rest = can.LocalPosition;
        animator.AddState(new AnimationState("Bounce", 0.4f, false,
        [
            new PlacementTrack("Can",
            [
                Key(0f, rest),
                Key(0.08f, rest + new Vector3(0, 0.02f, 0), RotationMath.FromEuler(4, 0, -3)),
                Key(0.2f, rest, RotationMath.FromEuler(-2, 0, 2)),
                Key(0.4f, rest),
            ]),
        ]));
        bin.Add(new BoxCollider { Center = new Vector3(0, 0.18f, 0), Size = new Vector3(0.3f, 0.36f, 0.3f) });
        var trash = bin.Add(new Interactable { interactionType = Interactable.InteractionTypes.Trash, soundEffect = sounds.Bounce });
        bin.Add(new StateSound { animator = animator, state = "Bounce", effectOf = trash });
    }

    private static void BuildDrawer(World world, RoomTextures textures)
    {
        var drawer = world.CreateObject("Drawer");
        drawer.Position = RoomPlan.Drawer;
        var box = world.CreateObject("DrawerBox", drawer);
        Part(box, "Front", MeshFactory.Box(new Vector3(0.5f, 0.14f, 0.02f)), Materials.Surface(WoodTint, textures.Wood), new Vector3(0, 0, -0.01f));
        Part(box, "Tray", MeshFactory.Box(new Vector3(0.46f, 0.1f, 0.5f), 2), Materials.Surface(DarkWoodTint, textures.Wood), new Vector3(0, -0.01f, 0.25f));
        Part(box, "Handle", MeshFactory.Box(new Vector3(0.12f, 0.02f, 0.02f)), Materials.Surface(Metal), new Vector3(0, 0.02f, -0.03f));
        var closed = Vector3.Zero;
        var open = new Vector3(0, 0, -0.3f);
        var animator = drawer.Add(new Animator());
        animator.AddState(new AnimationState("Open", 0.5f, false, [new PlacementTrack("DrawerBox", [Key(0f, closed), Key(0.5f, open)])]));
        animator.AddState(new AnimationState("Close", 0.5f, false, [new PlacementTrack("DrawerBox", [Key(0f, open), Key(0.5f, closed)])]));
        drawer.Add(new BoxCollider { Center = new Vector3(0, 0, -0.02f), Size = new Vector3(0.5f, 0.14f, 0.06f) });
        drawer.Add(new Interactable { interactionType = Interactable.InteractionTypes.OpenClose });
    }

    private static Interactable BuildWindow(World world, RoomMeshes meshes, RoomTextures textures)
    {
        var size = RoomPlan.WindowSize;
        var window = world.CreateObject("Window");
        window.Position = RoomPlan.Window;
        // Local x points out of the room; local z runs along the wall.
        var frame = Materials.Surface(new Color(0.85f, 0.84f, 0.8f));
        const float bar = 0.05f;
        Part(window, "FrameTop", MeshFactory.Box(new Vector3(0.08f, bar, size.X + bar)), frame, new Vector3(-0.02f, size.Y / 2f, 0));
        Part(window, "FrameBottom", MeshFactory.Box(new Vector3(0.14f, bar, size.X + bar)), frame, new Vector3(-0.05f, -size.Y / 2f, 0));
        Part(window, "FrameLeft", MeshFactory.Box(new Vector3(0.08f, size.Y, bar)), frame, new Vector3(-0.02f, 0, -size.X / 2f));
        Part(window, "FrameRight", MeshFactory.Box(new Vector3(0.08f, size.Y, bar)), frame, new Vector3(-0.02f, 0, size.X / 2f));
        // A wide fixed pane and a narrow one that opens: the bar stands aside of the view from the look point.
        Part(window, "Mullion", MeshFactory.Box(new Vector3(0.05f, size.Y, 0.03f)), frame, new Vector3(-0.01f, 0, size.X * 0.3f));
        var glass = world.CreateObject("Glass", window);
        glass.LocalRotation = RotationMath.FromEuler(0, 0, 90);
        glass.Add(new MeshRenderer { Mesh = MeshFactory.Plane(new Vector2(size.Y, size.X), 2), SharedMaterial = Materials.Glow(new Color(0.2f, 0.25f, 0.35f, 0.18f)) });

        // Curtains drawn back to either side of the window under a rail, in the same cloth as the chair.
        var cloth = Materials.Surface(new Color(0.75f, 0.42f, 0.38f), textures.Fabric);
        var railHeight = (size.Y / 2f) + 0.14f;
        Part(window, "CurtainRail", MeshFactory.Cylinder(0.012f, size.X + 0.9f, 6), Materials.Surface(Metal), new Vector3(-0.1f, railHeight, 0), RotationMath.FromEuler(90, 0, 0));
        Part(window, "CurtainNear", meshes.Curtain, cloth, new Vector3(-0.1f, railHeight, (size.X / 2f) - 0.08f));
        Part(window, "CurtainFar", meshes.Curtain, cloth, new Vector3(-0.1f, railHeight, (-size.X / 2f) - 0.34f));

        var lookPoint = world.CreateObject("WindowLookPoint");
        lookPoint.Position = RoomPlan.WindowLookPoint;
        window.Add(new BoxCollider { Size = new Vector3(0.1f, size.Y, size.X) });
        return window.Add(new Interactable { interactionType = Interactable.InteractionTypes.Look, lookPoint = lookPoint });
    }

    private static SceneObject BuildOtherHouse(World world, OutdoorMeshes outdoors)
    {
        // The night outside: a wet lawn around the neighbour's house (the sky and the street are Outdoors').
        var ground = world.CreateObject("Lawn");
        ground.Position = new Vector3(RoomPlan.HalfWidth + 30f, -0.02f, 0);
        ground.Add(new MeshRenderer { Mesh = MeshFactory.Plane(new Vector2(60f, 80f), 12), SharedMaterial = Materials.Surface(new Color(0.04f, 0.07f, 0.04f)) });

        // Big enough that from the window's look point it fills most of the view; its colours are its own (unlit).
        var house = world.CreateObject("OtherHouse");
        house.Position = RoomPlan.OtherHouse;
        house.Add(new MeshRenderer { Mesh = outdoors.NeighbourHouse, SharedMaterial = Materials.Glow(Color.White) });
        return house;
    }

    private static void BuildThunder(World world, Sounds sounds)
    {
        var storm = world.CreateObject("Thunder");
        var template = world.CreateObject("ThunderSource", storm);
        // Anywhere in the storm's square the strike is close enough for its crack to bite: it fades only beyond 25 units.
        template.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 25f, MaxDistance = 120f, Bus = AudioBus.Ambience, Volume = 1f });
        storm.Add(new ThunderGenerator { thunderSounds = [.. sounds.Thunder] });
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion? rotation = null, Vector3? offset = null)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.LocalPosition = at + (offset ?? Vector3.Zero);
        obj.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return obj;
    }

    private static PlacementKey Key(float time, Vector3 position, Quaternion? rotation = null) =>
        new(time, position, rotation ?? Quaternion.Identity, Vector3.One);
}
