using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The room's shapes that take more than a box: the figures, the door's leaf, the hallway behind it, the curtains,
/// the bed and the lamp shades. Made once per process and shared by every room (from any thread).
/// </summary>
public sealed class RoomMeshes
{
    /// <summary>Height of a figure's eyes above its feet: where the watcher test looks for it.</summary>
    public const float FigureEyeHeight = 1.86f;

    /// <summary>How far a curtain hangs from its rail.</summary>
    public const float CurtainDrop = 1.5f;

    private static readonly Lazy<RoomMeshes> SharedSet = new(() => new RoomMeshes());

    private RoomMeshes()
    {
        Figure = FigureMesh();
        DoorLeaf = DoorLeafMesh(RoomPlan.DoorWidth, RoomPlan.DoorHeight);
        Hallway = HallwayMesh();
        Curtain = CurtainMesh(0.42f, CurtainDrop, 10);
        CeilingShade = ShadeMesh(0.2f, 0.09f, 0.12f);
        DeskShade = ShadeMesh(0.1f, 0.05f, 0.12f);
    }

    public static RoomMeshes Shared => SharedSet.Value;

    /// <summary>A tall, thin standing person, feet at the origin, facing +z.</summary>
    public Mesh Figure { get; }

    /// <summary>A panelled door leaf centred on its origin, its front (+z) toward the room.</summary>
    public Mesh DoorLeaf { get; }

    /// <summary>The hallway's walls, floor and ceiling seen from inside, its doorway centred on the origin, running toward −z.</summary>
    public Mesh Hallway { get; }

    /// <summary>One pleated curtain hanging from its top edge at the origin, along +z, facing −x (into the room).</summary>
    public Mesh Curtain { get; }

    public Mesh CeilingShade { get; }

    public Mesh DeskShade { get; }

    public IEnumerable<Mesh> All => [Figure, DoorLeaf, Hallway, Curtain, CeilingShade, DeskShade];

    private static Mesh FigureMesh()
    {
        var b = new MeshBuilder();
        const float cell = 0.3f;
        // Legs, a little apart and tapering to the ankle.
        for (var side = -1; side <= 1; side += 2)
        {
            b.Cylinder(new Vector3(side * 0.1f, 0.5f, 0), 0.055f, 1.0f, 7, cell, 0.075f);
            // Long arms hanging straight, the hands low.
            b.Cylinder(new Vector3(side * 0.27f, 1.25f, 0.01f), 0.035f, 0.82f, 6, cell, 0.05f);
        }

        b.Box(new Vector3(0, 1.04f, 0), new Vector3(0.34f, 0.14f, 0.19f), 1);
        // A narrow torso widening to the shoulders, flattened front to back.
        var torso = new MeshBuilder();
        torso.Cylinder(Vector3.Zero, 0.16f, 0.56f, 9, cell, 0.21f);
        b.Add(torso.Build("torso"), new Vector3(0, 1.38f, 0), Quaternion.Identity, new Vector3(1f, 1f, 0.55f));
        b.Box(new Vector3(0, 1.67f, 0), new Vector3(0.5f, 0.08f, 0.17f), 1);
        b.Cylinder(new Vector3(0, 1.75f, 0), 0.045f, 0.1f, 6, cell);
        // An oval head, a little forward of the neck.
        b.Cylinder(new Vector3(0, 1.83f, 0.01f), 0.08f, 0.08f, 9, cell, 0.1f);
        b.Cylinder(new Vector3(0, 1.92f, 0.01f), 0.1f, 0.1f, 9, cell, 0.07f);
        return b.Build("figure");
    }

    private static Mesh DoorLeafMesh(float width, float height)
    {
        // The grain at a plank's scale, not stretched once over two metres.
        var b = new MeshBuilder { TexturePerUnit = new Vector2(1.5f, 1.5f) };
        b.Box(Vector3.Zero, new Vector3(width, height, 0.04f), 0.25f);
        // Four raised panels on the room side.
        var panelWidth = (width - 0.3f) / 2f;
        var lowHeight = (height * 0.5f) - 0.2f;
        var highHeight = (height * 0.5f) - 0.2f;
        for (var column = -1; column <= 1; column += 2)
        {
            var x = column * (panelWidth / 2f + 0.05f);
            b.Box(new Vector3(x, (-height / 2f) + 0.12f + (lowHeight / 2f), 0.025f), new Vector3(panelWidth, lowHeight, 0.012f), 0.25f);
            b.Box(new Vector3(x, (height / 2f) - 0.12f - (highHeight / 2f), 0.025f), new Vector3(panelWidth, highHeight, 0.012f), 0.25f);
        }

        return b.Build("door leaf");
    }

    private static Mesh HallwayMesh()
    {
        // Runs along x past the door (a corridor), the door's wall at z = 0.
        var corridor = new MeshBuilder();
        corridor.Box(new Vector3(-0.4f, 1.2f, -0.7f), new Vector3(4.4f, 2.4f, 1.4f), 0.4f);
        var b = new MeshBuilder { TexturePerUnit = new Vector2(2f, 2f) };
        b.Add(corridor.Build("corridor"), Vector3.Zero, Quaternion.Identity, insideOut: true);
        return b.Build("hallway");
    }

    /// <summary>A curtain of soft pleats: its columns step in and out, each pleat in rows small enough not to swim.</summary>
    private static Mesh CurtainMesh(float width, float drop, int pleats)
    {
        var b = new MeshBuilder();
        var columns = pleats * 2;
        var rows = Math.Max(1, (int)MathF.Ceiling(drop / 0.25f));
        var start = b.VertexCount;
        for (var r = 0; r <= rows; r++)
        {
            var y = -drop * r / rows;
            for (var c = 0; c <= columns; c++)
            {
                var z = width * c / columns;
                var depth = c % 2 == 0 ? 0f : -0.035f;
                var normal = Vector3.Normalize(new Vector3(-1f, 0, c % 2 == 0 ? 0.4f : -0.4f));
                b.Vertex(new Vector3(depth, y, z), normal, new Vector2(c / 4f, -y * 2f));
            }
        }

        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Seen from the room (looking along +x), right is −z: the next column is to the left.
                var upper = start + (r * (columns + 1)) + c;
                var lower = upper + columns + 1;
                b.Quad(lower + 1, lower, upper + 1, upper);
            }
        }

        return b.Build("curtain");
    }

    /// <summary>An open cone of a lamp shade, wide at the bottom, seen from outside and from under it.</summary>
    private static Mesh ShadeMesh(float bottomRadius, float topRadius, float height)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, bottomRadius, height, 12, MeshFactory.MaxCell, topRadius, caps: false);
        // The inside, so the shade is not hollow from below: a slightly smaller cone turned inside out.
        var inside = new MeshBuilder();
        inside.Cylinder(Vector3.Zero, bottomRadius * 0.97f, height * 0.98f, 12, MeshFactory.MaxCell, topRadius * 0.97f, caps: false);
        b.Add(inside.Build("inside"), Vector3.Zero, Quaternion.Identity, insideOut: true);
        return b.Build("shade");
    }
}
