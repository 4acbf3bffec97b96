using System.Collections.Concurrent;
using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The room's simple shapes, with normals and texture coordinates. Faces are split into grids because the
/// low-precision look warps textures on big polygons: unless told how many cells to use, a face gets cells no
/// larger than <see cref="MaxCell"/>. Triangles run clockwise seen from the front, in the engine's left-handed
/// space. Texture rows run top to bottom, so a face's top edge takes the image's first row.
/// Each shape is made once per process for its measures and shared (from any thread): the room built ahead while the
/// title shows makes them, so the room that opens takes them made and already on the GPU (<see cref="Made"/>). A mesh
/// is never changed once made, so sharing one is safe.
/// </summary>
public static class MeshFactory
{
    /// <summary>Largest side of one grid cell when a shape picks its own subdivision, world units.</summary>
    public const float MaxCell = 0.25f;

    private static readonly ConcurrentDictionary<ShapeKey, Lazy<Mesh>> Shapes = new();

    /// <summary>
    /// A mesh made once per process under this name and shared: for a shape of fixed measures (the room's furniture,
    /// placed in room coordinates). The name must say which shape it is: a second maker under the same name gets the first's.
    /// </summary>
    public static Mesh Once(string name, Func<Mesh> make) => Shape(new ShapeKey(name, default, default, default, 0), make);

    /// <summary>Every shape made so far.</summary>
    public static IReadOnlyList<Mesh> Made() =>
        [.. Shapes.Values.Where(lazy => lazy.IsValueCreated).Select(lazy => lazy.Value)];

    private static Mesh Shape(ShapeKey key, Func<Mesh> make) => Shapes.GetOrAdd(key, _ => new Lazy<Mesh>(make)).Value;

    private readonly record struct ShapeKey(string Kind, Vector3 A, Vector3 B, Vector3 C, int Detail);

    /// <summary>A flat rectangle from <paramref name="corner"/> along <paramref name="right"/> and <paramref name="up"/> as seen from its front.</summary>
    public static Mesh Rectangle(Vector3 corner, Vector3 right, Vector3 up, string name = "rectangle") =>
        Shape(new ShapeKey(name, corner, right, up, -1), () =>
        {
            var b = new MeshBuilder();
            b.Grid(corner, right, up, MaxCell);
            return b.Build(name);
        });

    /// <summary>A box centred on its origin, faces outward, each face in cells no larger than <see cref="MaxCell"/>.</summary>
    public static Mesh Box(Vector3 size) =>
        Shape(new ShapeKey("box", size, default, default, -1), () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, size, MaxCell);
            return b.Build("box");
        });

    /// <summary>A box centred on its origin; each face is a grid of <paramref name="subdivisions"/> × <paramref name="subdivisions"/> quads.</summary>
    public static Mesh Box(Vector3 size, int subdivisions) =>
        Shape(new ShapeKey("box", size, default, default, subdivisions), () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, size, subdivisions);
            return b.Build("box");
        });

    /// <summary>A flat rectangle facing up (+y), x by z, centred on its origin, in cells no larger than <see cref="MaxCell"/>; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size) =>
        Shape(new ShapeKey("plane", new Vector3(size, 0), default, default, -1), () =>
        {
            var b = new MeshBuilder();
            b.Grid(PlaneCorner(size), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), MaxCell);
            return b.Build("plane");
        });

    /// <summary>A flat rectangle facing up (+y), x by z, centred on its origin, as a grid of quads; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions) =>
        Shape(new ShapeKey("plane", new Vector3(size, 0), default, default, subdivisions), () =>
        {
            var b = new MeshBuilder();
            b.Grid(PlaneCorner(size), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), subdivisions, subdivisions);
            return b.Build("plane");
        });

    /// <summary>An upright cylinder with caps, its axis along y from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 10) =>
        Shape(new ShapeKey("cylinder", new Vector3(radius, height, 0), default, default, segments), () =>
        {
            var b = new MeshBuilder();
            b.Cylinder(Vector3.Zero, radius, height, segments, MaxCell);
            return b.Build("cylinder");
        });

    private static Vector3 PlaneCorner(Vector2 size) => new(-size.X / 2f, 0, -size.Y / 2f);
}
