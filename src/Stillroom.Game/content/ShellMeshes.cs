using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The room's shell: floor, ceiling, the four walls with their door and window openings, the window's reveal and the
/// skirting. Made once per process and shared by every room (from any thread: the title makes it on a worker).
/// </summary>
public sealed class ShellMeshes
{
    private static readonly Lazy<ShellMeshes> SharedSet = new(() => new ShellMeshes());

    private ShellMeshes()
    {
        const float w = RoomPlan.HalfWidth;
        const float back = RoomPlan.Back;
        const float front = RoomPlan.Front;
        const float h = RoomPlan.Height;
        var depth = front - back;
        Floor = Tiled(new Vector3(-w, 0, back), new Vector3(2 * w, 0, 0), new Vector3(0, 0, depth), 1.5f, "floor");
        Ceiling = Tiled(new Vector3(-w, h, front), new Vector3(2 * w, 0, 0), new Vector3(0, 0, -depth), 1f, "ceiling");
        FrontWall = Tiled(new Vector3(-w, 0, front), new Vector3(2 * w, 0, 0), new Vector3(0, h, 0), 2f, "front wall");
        LeftWall = Tiled(new Vector3(-w, 0, back), new Vector3(0, 0, depth), new Vector3(0, h, 0), 2f, "left wall");

        // Back wall, one grid around the door opening (seen from the room, right is -x).
        var doorLeft = RoomPlan.DoorHinge.X;
        var doorRight = RoomPlan.DoorHinge.X + RoomPlan.DoorWidth;
        const float doorTop = RoomPlan.DoorHeight;
        BackWall = Tiled(new Vector3(w, 0, back), new Vector3(-2 * w, 0, 0), new Vector3(0, h, 0), 2f, "back wall",
            new MeshBuilder.Opening(w - doorRight, 0f, w - doorLeft, doorTop));

        // Right wall, one grid around the window opening (seen from the room, right is -z).
        var winNear = RoomPlan.Window.Z + (RoomPlan.WindowSize.X / 2f);
        var winFar = RoomPlan.Window.Z - (RoomPlan.WindowSize.X / 2f);
        var sill = RoomPlan.Window.Y - (RoomPlan.WindowSize.Y / 2f);
        var lintel = RoomPlan.Window.Y + (RoomPlan.WindowSize.Y / 2f);
        RightWall = Tiled(new Vector3(w, 0, front), new Vector3(0, 0, -depth), new Vector3(0, h, 0), 2f, "right wall",
            new MeshBuilder.Opening(front - winNear, sill, front - winFar, lintel));

        // The window's reveal: the wall's thickness around the opening, so the hole is not paper thin.
        var reveal = new MeshBuilder();
        var span = new Vector3(0, 0, winFar - winNear);
        var thick = new Vector3(0.12f, 0, 0);
        reveal.Grid(new Vector3(w, sill, winNear), span, thick, MeshFactory.MaxCell); // sill, facing up
        reveal.Grid(new Vector3(w + 0.12f, lintel, winNear), span, -thick, MeshFactory.MaxCell); // head, facing down
        reveal.Grid(new Vector3(w + 0.12f, sill, winNear), -thick, new Vector3(0, lintel - sill, 0), MeshFactory.MaxCell); // near side
        reveal.Grid(new Vector3(w, sill, winFar), thick, new Vector3(0, lintel - sill, 0), MeshFactory.MaxCell); // far side
        WindowReveal = reveal.Build("window reveal");

        // Skirting along every wall (broken by the door), and the door's frame.
        var skirting = new MeshBuilder();
        skirting.Box(new Vector3(0, 0.05f, front - 0.01f), new Vector3(2 * w, 0.1f, 0.02f), MeshFactory.MaxCell);
        skirting.Box(new Vector3(-w + 0.01f, 0.05f, (front + back) / 2f), new Vector3(0.02f, 0.1f, depth), MeshFactory.MaxCell);
        skirting.Box(new Vector3(w - 0.01f, 0.05f, (front + back) / 2f), new Vector3(0.02f, 0.1f, depth), MeshFactory.MaxCell);
        skirting.Box(new Vector3((w + doorRight + 0.07f) / 2f, 0.05f, back + 0.01f), new Vector3(w - doorRight - 0.07f, 0.1f, 0.02f), MeshFactory.MaxCell);
        skirting.Box(new Vector3((-w + doorLeft - 0.07f) / 2f, 0.05f, back + 0.01f), new Vector3(doorLeft - 0.07f + w, 0.1f, 0.02f), MeshFactory.MaxCell);
        const float casing = 0.07f;
        skirting.Box(new Vector3(doorLeft - (casing / 2f), (doorTop + casing) / 2f, back + 0.012f), new Vector3(casing, doorTop + casing, 0.024f), MeshFactory.MaxCell);
        skirting.Box(new Vector3(doorRight + (casing / 2f), (doorTop + casing) / 2f, back + 0.012f), new Vector3(casing, doorTop + casing, 0.024f), MeshFactory.MaxCell);
        skirting.Box(new Vector3((doorLeft + doorRight) / 2f, doorTop + (casing / 2f), back + 0.012f), new Vector3(RoomPlan.DoorWidth, casing, 0.024f), MeshFactory.MaxCell);
        Skirting = skirting.Build("skirting");
    }

    public static ShellMeshes Shared => SharedSet.Value;

    public Mesh Floor { get; }

    public Mesh Ceiling { get; }

    /// <summary>Ahead of the desk, facing the room.</summary>
    public Mesh FrontWall { get; }

    public Mesh LeftWall { get; }

    /// <summary>Around the door's opening.</summary>
    public Mesh BackWall { get; }

    /// <summary>Around the window's opening.</summary>
    public Mesh RightWall { get; }

    public Mesh WindowReveal { get; }

    /// <summary>Along every wall, broken by the door, with the door's frame.</summary>
    public Mesh Skirting { get; }

    public IEnumerable<Mesh> All => [Floor, Ceiling, FrontWall, LeftWall, BackWall, RightWall, WindowReveal, Skirting];

    /// <summary>A flat surface in cells no larger than the room's largest, its texture repeating <paramref name="perUnit"/> times a metre.</summary>
    private static Mesh Tiled(Vector3 corner, Vector3 right, Vector3 up, float perUnit, string name, params ReadOnlySpan<MeshBuilder.Opening> openings)
    {
        var b = new MeshBuilder { TexturePerUnit = new Vector2(perUnit, perUnit) };
        b.Grid(corner, right, up, MeshFactory.MaxCell, openings);
        return b.Build(name);
    }
}
