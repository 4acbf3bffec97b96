using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The room's simple shapes, centred on their origin, with normals and texture coordinates. Faces are split
/// into grids because the low-precision look warps textures on big polygons. Triangles run clockwise seen
/// from the front, in the engine's left-handed space.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box; each face is a grid of <paramref name="subdivisions"/> × <paramref name="subdivisions"/> quads.</summary>
    public static Mesh Box(Vector3 size, int subdivisions = 1)
    {
        var b = new Builder();
        var h = size / 2f;
        var n = Math.Max(1, subdivisions);
        // Each face: normal, right and up as seen by someone looking at it from outside.
        b.Grid(new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, size.Z), new Vector3(0, size.Y, 0), n, n);
        b.Grid(new Vector3(-h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, -size.Z), new Vector3(0, size.Y, 0), n, n);
        b.Grid(new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(-size.X, 0, 0), new Vector3(0, size.Y, 0), n, n);
        b.Grid(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, new Vector3(size.X, 0, 0), new Vector3(0, size.Y, 0), n, n);
        b.Grid(new Vector3(0, h.Y, 0), Vector3.UnitY, new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), n, n);
        b.Grid(new Vector3(0, -h.Y, 0), -Vector3.UnitY, new Vector3(size.X, 0, 0), new Vector3(0, 0, -size.Z), n, n);
        return b.Build("box");
    }

    /// <summary>A flat rectangle facing up (+y), x by z, as a grid of quads; the texture's top lies toward +z.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions)
    {
        var b = new Builder();
        var n = Math.Max(1, subdivisions);
        b.Grid(Vector3.Zero, Vector3.UnitY, new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), n, n);
        return b.Build("plane");
    }

    /// <summary>An upright cylinder with caps, its axis along y from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        segments = Math.Max(3, segments);
        var half = height / 2f;
        var rings = Math.Max(1, (int)MathF.Ceiling(height / 0.5f));
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var y = -half + (height * r / rings);
            for (var k = 0; k <= segments; k++)
            {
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
                var i1 = i0 + 1;
                var i2 = i0 + segments + 1;
                var i3 = i2 + 1;
                b.Triangle(i0, i2, i3);
                b.Triangle(i0, i3, i1);
            }
        }

        Cap(b, radius, half, segments, Vector3.UnitY);
        Cap(b, radius, -half, segments, -Vector3.UnitY);
        return b.Build("cylinder");
    }

    private static void Cap(Builder b, float radius, float y, int segments, Vector3 normal)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var k = 0; k <= segments; k++)
        {
            var a = MathF.PI * 2f * k / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal,
                new Vector2(0.5f + (0.5f * MathF.Cos(a)), 0.5f + (0.5f * MathF.Sin(a))));
        }

        for (var k = 0; k < segments; k++)
            b.Triangle(centre, first + k, first + k + 1);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public int Count => vertices.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            vertices.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return vertices.Count - 1;
        }

        /// <summary>Adds a triangle, turned if need be so that it runs clockwise seen from its vertices' normal side.</summary>
        public void Triangle(int a, int b, int c)
        {
            var n = normals[a] + normals[b] + normals[c];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // Left-handed, clockwise from the front: the plain cross product of the two edges points out of the front.
            if (Vector3.Dot(face, n) < 0)
                (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A face centred on <paramref name="centre"/>: <paramref name="right"/> and <paramref name="up"/> span it.</summary>
        public void Grid(Vector3 centre, Vector3 normal, Vector3 right, Vector3 up, int across, int down)
        {
            var start = Count;
            var corner = centre - (right / 2f) - (up / 2f);
            for (var j = 0; j <= down; j++)
            {
                for (var i = 0; i <= across; i++)
                {
                    var u = (float)i / across;
                    var v = (float)j / down;
                    // Texture rows run top to bottom, so the face's top edge takes the image's first row.
                    Vertex(corner + (right * u) + (up * v), normal, new Vector2(u, 1f - v));
                }
            }

            for (var j = 0; j < down; j++)
            {
                for (var i = 0; i < across; i++)
                {
                    var bottomLeft = start + (j * (across + 1)) + i;
                    var bottomRight = bottomLeft + 1;
                    var topLeft = bottomLeft + across + 1;
                    var topRight = topLeft + 1;
                    Triangle(topLeft, topRight, bottomRight);
                    Triangle(topLeft, bottomRight, bottomLeft);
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
