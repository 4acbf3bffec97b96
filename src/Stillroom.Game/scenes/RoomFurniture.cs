using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Render;
using static Stillroom.Game.Scenes.RoomParts;

namespace Stillroom.Game.Scenes;

/// <summary>What furnishes the room: the desk with the terminal's case and keyboard, the desk things, the chair, the bed, the dresser, the print.</summary>
internal static class RoomFurniture
{
    // Tints over the generated textures, which carry the patterns and most of the colour.
    private static readonly Color Wood = new(0.95f, 0.9f, 0.85f);
    private static readonly Color DarkWood = new(0.62f, 0.56f, 0.52f);
    private static readonly Color Plastic = new(0.58f, 0.55f, 0.47f);
    private static readonly Color DarkPlastic = new(0.22f, 0.22f, 0.21f);
    private static readonly Color Fabric = new(0.55f, 0.62f, 0.85f);
    private static readonly Color Metal = new(0.30f, 0.30f, 0.32f);

    public static void Build(World world, SceneObject room, RoomTextures textures)
    {
        var wood = Materials.Surface(Wood, textures.Wood);
        var desk = world.CreateObject("Desk", room);
        var size = RoomPlan.DeskSize;
        var c = RoomPlan.DeskCenter;
        var top = Part(world, desk, "Desk Top", new Vector3(c.X, RoomPlan.DeskTop - 0.02f, c.Z), new Vector3(size.X, 0.04f, size.Y), wood);
        StaticBox(top, top.Position, new Vector3(size.X, 0.04f, size.Y));
        Surface(world, desk, "Desk Frame", MeshFactory.Once("desk frame", DeskFrame), Materials.Surface(DarkWood, textures.Wood));

        BuildTerminalCase(world, room);
        BuildDeskThings(world, room, textures);
        BuildChair(world, room, textures);
        BuildBed(world, room, textures);
        BuildDresser(world, room, textures);
        BuildPicture(world, room, textures);
    }

    // Each shape below is in room coordinates and made once per process (MeshFactory.Once), so the room built ahead
    // while the title shows makes them and the room that opens finds them made and on the GPU.
    private static Mesh DeskFrame()
    {
        var size = RoomPlan.DeskSize;
        var c = RoomPlan.DeskCenter;
        var legHeight = RoomPlan.DeskTop - 0.04f;
        var lx = (size.X / 2f) - 0.05f;
        var lz = (size.Y / 2f) - 0.05f;
        var frame = new MeshBuilder();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            frame.Box(new Vector3(c.X + (sx * lx), legHeight / 2f, c.Z + (sz * lz)), new Vector3(0.05f, legHeight, 0.05f), MeshFactory.MaxCell);
        // A modesty panel at the back; the right-hand drawer sits under the top, in front of it.
        frame.Box(new Vector3(c.X, legHeight - 0.2f, c.Z + lz), new Vector3(size.X - 0.12f, 0.4f, 0.02f), MeshFactory.MaxCell);
        return frame.Build("desk frame");
    }

    /// <summary>A framed print on the left wall over the bed.</summary>
    private static void BuildPicture(World world, SceneObject room, RoomTextures textures)
    {
        var picture = world.CreateObject("Wall Picture", room);
        var centre = new Vector3(-RoomPlan.HalfWidth + 0.015f, 1.55f, RoomPlan.Bed.Z + 0.1f);
        Surface(world, picture, "Picture Frame", MeshFactory.Once("picture frame", () =>
        {
            var frame = new MeshBuilder();
            frame.Box(centre, new Vector3(0.03f, 0.5f, 0.64f), MeshFactory.MaxCell);
            return frame.Build("picture frame");
        }), Materials.Surface(DarkWood, textures.Wood));
        Surface(world, picture, "Print", MeshFactory.Once("print", () =>
        {
            var print = new MeshBuilder();
            // Facing the room (+x): from its lower left corner as seen from the bed, right along +z, up along +y; the
            // image's first row (the sky) takes the top edge.
            print.Grid(centre + new Vector3(0.016f, -0.2f, -0.27f), new Vector3(0, 0, 0.54f), new Vector3(0, 0.4f, 0), MeshFactory.MaxCell);
            return print.Build("print");
        }), Materials.Surface(new Color(0.85f, 0.85f, 0.85f), textures.Painting));
    }

    /// <summary>The terminal: a beige tube monitor with a deep back, a bezel round the glass, a power light, and a keyboard of keys.</summary>
    private static void BuildTerminalCase(World world, SceneObject room)
    {
        var screen = RoomPlan.Screen;
        var ss = RoomPlan.ScreenSize;
        var monitor = world.CreateObject("Monitor", room);
        // The power light sits on the bezel's lower edge (the case's bezel, as MonitorCase makes it).
        const float bezel = 0.035f;
        var bz = screen.Z - 0.008f;
        var halfY = (ss.Y / 2f) + (bezel / 2f);
        Surface(world, monitor, "Monitor Case", MeshFactory.Once("monitor case", MonitorCase), Materials.Surface(Plastic));
        var led = world.CreateObject("Power Light", monitor);
        led.LocalPosition = new Vector3(screen.X + (ss.X / 2f) - 0.01f, screen.Y - halfY - 0.012f, bz - 0.016f);
        led.Add(new MeshRenderer { Mesh = MeshFactory.Box(new Vector3(0.012f, 0.008f, 0.004f)), SharedMaterial = Materials.Glow(new Color(0.3f, 1f, 0.35f)) });

        var keyboard = world.CreateObject("Keyboard", room);
        Part(world, keyboard, "Keyboard Case", new Vector3(0f, RoomPlan.DeskTop + 0.0125f, 0.36f), new Vector3(0.44f, 0.025f, 0.15f), Materials.Surface(Plastic));
        Surface(world, keyboard, "Keys", MeshFactory.Once("keys", Keys), Materials.Surface(DarkPlastic));
    }

    private static Mesh MonitorCase()
    {
        var screen = RoomPlan.Screen;
        var ss = RoomPlan.ScreenSize;
        var bodyFront = screen.Z + 0.01f;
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
        return shell.Build("monitor case");
    }

    /// <summary>The keyboard's keys in five rows; the bottom row is the space bar's, a few wide keys.</summary>
    private static Mesh Keys()
    {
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

        return keys.Build("keys");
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

        var books = MeshFactory.Once("books", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(-0.55f, y + 0.02f, 0.8f), new Vector3(0.24f, 0.04f, 0.17f), 1);
            b.Box(new Vector3(-0.54f, y + 0.06f, 0.79f), new Vector3(0.22f, 0.04f, 0.16f), 1);
            b.Box(new Vector3(-0.56f, y + 0.095f, 0.8f), new Vector3(0.2f, 0.03f, 0.15f), 1);
            return b.Build("books");
        });
        Surface(world, things, "Books", books, Materials.Surface(new Color(0.22f, 0.28f, 0.4f)));
        var papers = MeshFactory.Once("papers", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0.5f, y + 0.003f, 0.5f), new Vector3(0.21f, 0.006f, 0.29f), 2);
            return b.Build("papers");
        });
        Surface(world, things, "Papers", papers, Materials.Surface(new Color(0.6f, 0.59f, 0.55f))).LocalRotation = RotationMath.FromEuler(0, 12f, 0);
    }

    private static void BuildChair(World world, SceneObject room, RoomTextures textures)
    {
        // The chair the player sits on.
        var chair = world.CreateObject("Chair", room);
        var seat = new Vector3(RoomPlan.Eye.X, 0.46f, RoomPlan.Eye.Z - 0.1f);
        var cloth = Materials.Surface(Fabric, textures.Fabric);
        Part(world, chair, "Seat", seat, new Vector3(0.44f, 0.05f, 0.42f), cloth);
        Part(world, chair, "Backrest", seat + new Vector3(0, 0.3f, -0.22f), new Vector3(0.42f, 0.45f, 0.04f), cloth);
        var legs = MeshFactory.Once("chair frame", () =>
        {
            var b = new MeshBuilder();
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                b.Cylinder(new Vector3(seat.X + (sx * 0.19f), 0.22f, seat.Z + (sz * 0.18f)), 0.015f, 0.44f, 8, MeshFactory.MaxCell);
            b.Cylinder(new Vector3(seat.X - 0.19f, 0.6f, seat.Z - 0.2f), 0.012f, 0.28f, 6, MeshFactory.MaxCell);
            b.Cylinder(new Vector3(seat.X + 0.19f, 0.6f, seat.Z - 0.2f), 0.012f, 0.28f, 6, MeshFactory.MaxCell);
            return b.Build("chair frame");
        });
        Surface(world, chair, "Chair Frame", legs, Materials.Surface(Metal));
    }

    /// <summary>The bed along the left wall, its head by the bedside table: frame, mattress, blanket, pillow, headboard.</summary>
    private static void BuildBed(World world, SceneObject room, RoomTextures textures)
    {
        var bed = world.CreateObject("Bed", room);
        var at = RoomPlan.Bed;
        var size = RoomPlan.BedSize;
        var headZ = at.Z + (size.Y / 2f);
        var frame = MeshFactory.Once("bed frame", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(at.X, 0.15f, at.Z), new Vector3(size.X, 0.22f, size.Y), MeshFactory.MaxCell);
            b.Box(new Vector3(at.X, 0.45f, headZ - 0.02f), new Vector3(size.X + 0.04f, 0.9f, 0.05f), MeshFactory.MaxCell);
            b.Box(new Vector3(at.X, 0.25f, at.Z - (size.Y / 2f) + 0.02f), new Vector3(size.X + 0.04f, 0.5f, 0.05f), MeshFactory.MaxCell);
            return b.Build("bed frame");
        });
        Surface(world, bed, "Bed Frame", frame, Materials.Surface(DarkWood, textures.Wood));
        var linen = MeshFactory.Once("mattress", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(at.X, 0.34f, at.Z), new Vector3(size.X - 0.06f, 0.16f, size.Y - 0.1f), MeshFactory.MaxCell);
            b.Box(new Vector3(at.X, 0.46f, headZ - 0.22f), new Vector3(size.X - 0.25f, 0.1f, 0.3f), MeshFactory.MaxCell);
            return b.Build("mattress");
        });
        Surface(world, bed, "Mattress", linen, Materials.Surface(new Color(0.75f, 0.76f, 0.78f), textures.Fabric));
        var blanket = MeshFactory.Once("blanket", () =>
        {
            var b = new MeshBuilder { TexturePerUnit = new Vector2(1.2f, 1.2f) };
            var blanketLength = size.Y * 0.66f;
            b.Box(new Vector3(at.X + 0.02f, 0.43f, at.Z - (size.Y / 2f) + (blanketLength / 2f) + 0.02f), new Vector3(size.X + 0.02f, 0.03f, blanketLength), MeshFactory.MaxCell);
            b.Grid(new Vector3(at.X + (size.X / 2f) + 0.011f, 0.18f, at.Z - (size.Y / 2f) + blanketLength + 0.02f), new Vector3(0, 0, -blanketLength), new Vector3(0, 0.24f, 0), MeshFactory.MaxCell);
            return b.Build("blanket");
        });
        Surface(world, bed, "Blanket", blanket, Materials.Surface(Color.White, textures.Blanket));
    }

    /// <summary>A chest of drawers in the corner right of the desk, facing the room.</summary>
    private static void BuildDresser(World world, SceneObject room, RoomTextures textures)
    {
        var dresser = world.CreateObject("Dresser", room);
        var at = RoomPlan.Dresser;
        var body = MeshFactory.Once("dresser", () =>
        {
            var b = new MeshBuilder();
            b.Box(at + new Vector3(0, 0.42f, 0), new Vector3(0.8f, 0.84f, 0.45f), MeshFactory.MaxCell);
            return b.Build("dresser");
        });
        Surface(world, dresser, "Dresser Body", body, Materials.Surface(Wood, textures.Wood));
        // Three drawers, each a front and two knobs.
        var fronts = MeshFactory.Once("drawer fronts", () =>
        {
            var b = new MeshBuilder();
            for (var i = 0; i < 3; i++)
                b.Box(at + new Vector3(0, DrawerY(i), -0.232f), new Vector3(0.72f, 0.21f, 0.015f), MeshFactory.MaxCell);
            return b.Build("drawer fronts");
        });
        var knobs = MeshFactory.Once("knobs", () =>
        {
            var b = new MeshBuilder();
            for (var i = 0; i < 3; i++)
            {
                b.Box(at + new Vector3(-0.18f, DrawerY(i), -0.245f), new Vector3(0.05f, 0.025f, 0.02f), 1);
                b.Box(at + new Vector3(0.18f, DrawerY(i), -0.245f), new Vector3(0.05f, 0.025f, 0.02f), 1);
            }

            return b.Build("knobs");
        });
        Surface(world, dresser, "Drawer Fronts", fronts, Materials.Surface(DarkWood, textures.Wood));
        Surface(world, dresser, "Knobs", knobs, Materials.Surface(Metal));
    }

    private static float DrawerY(int drawer) => 0.16f + (drawer * 0.25f);
}
