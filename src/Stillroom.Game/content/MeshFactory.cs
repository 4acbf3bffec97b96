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
        var b = new Builder();
        b.Grid(corner, right, up, null);
        return b.Build(name);
    }

    /// <summary>Several rectangles in one mesh (a wall around its openings).</summary>
    public static Mesh Rectangles(string name, params ReadOnlySpan<(Vector3 Corner, Vector3 Right, Vector3 Up)> pieces)
    {
        var b = new Builder();
        foreach (var (corner, right, up) in pieces)
            b.Grid(corner, right, up, null);
        return b.Build(name);
    }

    /// <summary>A box centred on its origin, faces outward, each face in cells no larger than <see cref="MaxCell"/>.</summary>
    public static Mesh Box(Vector3 size) => BuildBox(size, null);

    /// <summary>A box centred on its origin; each face is a grid of <paramref name="subdivisions"/> × <paramref name="subdivisions"/> quads.</summary>
    public static Mesh Box(Vector3 size, int subdivisions) => BuildBox(size, Math.Max(1, subdivisions));

    /// <summary>A flat rectangle facing up (+y), x by z, centred on its origin, in cells no larger than <see cref="MaxCell"/>; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size) => BuildPlane(size, null);

    /// <summary>A flat rectangle facing up (+y), x by z, centred on its origin, as a grid of quads; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions) => BuildPlane(size, Math.Max(1, subdivisions));

    /// <summary>An upright cylinder with caps, its axis along y from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 10)
    {
        var b = new Builder();
        segments = Math.Max(3, segments);
        var half = height / 2f;
        var rings = Math.Max(1, (int)MathF.Ceiling(height / MaxCell));
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var y = -half + (height * r / rings);
            for (var k = 0; k <= segments; k++)
            {
                // The angle grows from +x toward +z: to the right for someone looking at the side from outside.
                var a = MathF.PI * 2f * k / segments;
                var normal = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(new Vector3(normal.X * radius, y, normal.Z * radius), normal, new Vector2((float)k / segments, 1f - ((float)r / rings)));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < segments; k++)
            {
                var i0 = start + (r * (segments + 1)) + k;
                var i2 = i0 + segments + 1;
                b.Quad(i0, i0 + 1, i2, i2 + 1);
            }
        }

        b.Cap(radius, half, segments, up: true);
        b.Cap(radius, -half, segments, up: false);
        return b.Build("cylinder");
    }

    private static Mesh BuildBox(Vector3 size, int? cells)
    {
        var b = new Builder();
        var h = size / 2f;
        var x = new Vector3(size.X, 0, 0);
        var y = new Vector3(0, size.Y, 0);
        var z = new Vector3(0, 0, size.Z);
        // Each face from its lower-left corner as seen from outside.
        b.Grid(new Vector3(-h.X, -h.Y, -h.Z), x, y, cells); // front (-z)
        b.Grid(new Vector3(h.X, -h.Y, h.Z), -x, y, cells); // back (+z)
        b.Grid(new Vector3(h.X, -h.Y, -h.Z), z, y, cells); // right (+x)
        b.Grid(new Vector3(-h.X, -h.Y, h.Z), -z, y, cells); // left (-x)
        b.Grid(new Vector3(-h.X, h.Y, -h.Z), x, z, cells); // top (+y)
        b.Grid(new Vector3(-h.X, -h.Y, h.Z), x, -z, cells); // bottom (-y)
        return b.Build("box");
    }

    private static Mesh BuildPlane(Vector2 size, int? cells)
    {
        var b = new Builder();
        b.Grid(new Vector3(-size.X / 2f, 0, -size.Y / 2f), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), cells);
        return b.Build("plane");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public int Count => vertices.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            vertices.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return vertices.Count - 1;
        }

        /// <summary>
        /// A quad from its corners as seen from the front: lower left, lower right, upper left, upper right.
        /// Lower left, upper left, upper right runs clockwise for that viewer.
        /// </summary>
        public void Quad(int lowerLeft, int lowerRight, int upperLeft, int upperRight)
        {
            indices.Add(lowerLeft);
            indices.Add(upperLeft);
            indices.Add(upperRight);
            indices.Add(lowerLeft);
            indices.Add(upperRight);
            indices.Add(lowerRight);
        }

        /// <summary>
        /// A rectangle as a grid; its front is the side from which <paramref name="right"/> points right and
        /// <paramref name="up"/> up. <paramref name="cells"/> quads along each side, or with no count, as many as
        /// keep every cell within <see cref="MaxCell"/>.
        /// </summary>
        public void Grid(Vector3 corner, Vector3 right, Vector3 up, int? cells)
        {
            var su = cells ?? Math.Max(1, (int)MathF.Ceiling(right.Length() / MaxCell));
            var sv = cells ?? Math.Max(1, (int)MathF.Ceiling(up.Length() / MaxCell));
            // Left-handed: the front normal is up × right.
            var normal = Vector3.Normalize(Vector3.Cross(up, right));
            var start = Count;
            for (var j = 0; j <= sv; j++)
            {
                for (var i = 0; i <= su; i++)
                {
                    var u = (float)i / su;
                    var v = (float)j / sv;
                    Vertex(corner + (right * u) + (up * v), normal, new Vector2(u, 1f - v));
                }
            }

            for (var j = 0; j < sv; j++)
            {
                for (var i = 0; i < su; i++)
                {
                    var ll = start + (j * (su + 1)) + i;
                    Quad(ll, ll + 1, ll + su + 1, ll + su + 2);
                }
            }
        }

        public void Cap(float radius, float y, int segments, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            var first = Count;
            for (var k = 0; k <= segments; k++)
            {
                var a = MathF.PI * 2f * k / segments;
                var c = MathF.Cos(a);
                var s = MathF.Sin(a);
                Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + (c / 2f), 0.5f + (s / 2f)));
            }

            for (var k = 0; k < segments; k++)
            {
                // Seen from above the rim runs counter-clockwise as k grows; seen from below, clockwise.
                indices.Add(centre);
                indices.Add(up ? first + k + 1 : first + k);
                indices.Add(up ? first + k : first + k + 1);
            }
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Indices = [.. indices],
        };
    }
}
