using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// Geometry of the room's shell and furniture, with normals and texture coordinates. Every face is a grid of
/// cells no larger than <see cref="MaxCell"/>, because the low-precision look warps big polygons. Triangles run
/// clockwise seen from the front, in the engine's left-handed space.
/// </summary>
public static class ShellMeshes
{
    /// <summary>Largest side of one grid cell, world units.</summary>
    public const float MaxCell = 0.25f;

    /// <summary>A flat rectangle from <paramref name="corner"/> along <paramref name="right"/> and <paramref name="up"/> as seen from its front.</summary>
    public static Mesh Rectangle(Vector3 corner, Vector3 right, Vector3 up, string name = "rectangle")
    {
        var b = new Builder();
        b.Grid(corner, right, up);
        return b.Build(name);
    }

    /// <summary>Several rectangles in one mesh (a wall around its openings).</summary>
    public static Mesh Rectangles(string name, params ReadOnlySpan<(Vector3 Corner, Vector3 Right, Vector3 Up)> pieces)
    {
        var b = new Builder();
        foreach (var (corner, right, up) in pieces)
            b.Grid(corner, right, up);
        return b.Build(name);
    }

    /// <summary>A box centred on its origin, faces outward.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2f;
        // Each face from its lower-left corner as seen from outside.
        b.Grid(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(size.X, 0, 0), new Vector3(0, size.Y, 0)); // front (-z)
        b.Grid(new Vector3(h.X, -h.Y, h.Z), new Vector3(-size.X, 0, 0), new Vector3(0, size.Y, 0)); // back (+z)
        b.Grid(new Vector3(h.X, -h.Y, -h.Z), new Vector3(0, 0, size.Z), new Vector3(0, size.Y, 0)); // right (+x)
        b.Grid(new Vector3(-h.X, -h.Y, h.Z), new Vector3(0, 0, -size.Z), new Vector3(0, size.Y, 0)); // left (-x)
        b.Grid(new Vector3(-h.X, h.Y, -h.Z), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z)); // top (+y)
        b.Grid(new Vector3(-h.X, -h.Y, h.Z), new Vector3(size.X, 0, 0), new Vector3(0, 0, -size.Z)); // bottom (-y)
        return b.Build("box");
    }

    /// <summary>A horizontal rectangle facing up, centred on its origin (x by z).</summary>
    public static Mesh Plane(Vector2 size) =>
        Rectangle(new Vector3(-size.X / 2f, 0, -size.Y / 2f), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), "plane");

    /// <summary>An upright cylinder with caps, centred on its origin.</summary>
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
                b.Vertex(new Vector3(normal.X * radius, y, normal.Z * radius), normal, new Vector2((float)k / segments, (float)r / rings));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < segments; k++)
            {
                var i0 = start + (r * (segments + 1)) + k;
                var i1 = i0 + 1;
                var i2 = i0 + segments + 1;
                var i3 = i2 + 1;
                b.Quad(i0, i1, i2, i3);
            }
        }

        b.Cap(radius, half, segments, up: true);
        b.Cap(radius, -half, segments, up: false);
        return b.Build("cylinder");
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

        /// <summary>A rectangle as a grid; its front is the side from which <paramref name="right"/> points right and <paramref name="up"/> up.</summary>
        public void Grid(Vector3 corner, Vector3 right, Vector3 up)
        {
            var su = Math.Max(1, (int)MathF.Ceiling(right.Length() / MaxCell));
            var sv = Math.Max(1, (int)MathF.Ceiling(up.Length() / MaxCell));
            // Left-handed: the front normal is up × right.
            var normal = Vector3.Normalize(Vector3.Cross(up, right));
            var start = Count;
            for (var j = 0; j <= sv; j++)
            {
                for (var i = 0; i <= su; i++)
                {
                    var u = (float)i / su;
                    var v = (float)j / sv;
                    Vertex(corner + (right * u) + (up * v), normal, new Vector2(u, v));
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
                if (up)
                {
                    indices.Add(centre);
                    indices.Add(first + k + 1);
                    indices.Add(first + k);
                }
                else
                {
                    indices.Add(centre);
                    indices.Add(first + k);
                    indices.Add(first + k + 1);
                }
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
