using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The room's simple shapes, with normals and texture coordinates. Faces are split into grids because the
/// low-precision look warps textures on big polygons: unless told how many cells to use, a face gets cells no
/// larger than <see cref="MaxCell"/>. Triangles run clockwise seen from the front, in the engine's left-handed
/// space. Texture rows run top to bottom, so a face's top edge takes the image's first row.
/// </summary>
public static class MeshFactory
{
    /// <summary>Largest side of one grid cell when a shape picks its own subdivision, world units.</summary>
    public const float MaxCell = 0.25f;

    /// <summary>A flat rectangle from <paramref name="corner"/> along <paramref name="right"/> and <paramref name="up"/> as seen from its front.</summary>
    public static Mesh Rectangle(Vector3 corner, Vector3 right, Vector3 up, string name = "rectangle")
    {
        var b = new MeshBuilder();
        b.Grid(corner, right, up, MaxCell);
        return b.Build(name);
    }

    /// <summary>A box centred on its origin, faces outward, each face in cells no larger than <see cref="MaxCell"/>.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, MaxCell);
        return b.Build("box");
    }

    /// <summary>A box centred on its origin; each face is a grid of <paramref name="subdivisions"/> × <paramref name="subdivisions"/> quads.</summary>
    public static Mesh Box(Vector3 size, int subdivisions)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, subdivisions);
        return b.Build("box");
    }

    /// <summary>A flat rectangle facing up (+y), x by z, centred on its origin, in cells no larger than <see cref="MaxCell"/>; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size)
    {
        var b = new MeshBuilder();
        b.Grid(PlaneCorner(size), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), MaxCell);
        return b.Build("plane");
    }

    /// <summary>A flat rectangle facing up (+y), x by z, centred on its origin, as a grid of quads; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions)
    {
        var b = new MeshBuilder();
        b.Grid(PlaneCorner(size), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), subdivisions, subdivisions);
        return b.Build("plane");
    }

    /// <summary>An upright cylinder with caps, its axis along y from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 10)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius, height, segments, MaxCell);
        return b.Build("cylinder");
    }

    private static Vector3 PlaneCorner(Vector2 size) => new(-size.X / 2f, 0, -size.Y / 2f);
}
