using System.Numerics;

namespace Stillroom.Engine.Rendering;

/// <summary>
/// Builds triangle meshes in code: vertices with normal, texture coordinate and colour, quads, subdivided grids
/// (with openings), boxes, cylinders and discs, and whole meshes merged in at a placement. Triangles run clockwise
/// seen from the front, in the engine's left-handed space; a face's front is the side from which its "right"
/// points right and its "up" up, and its top edge takes the texture's first row.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];
    private bool coloured;

    /// <summary>Colour given to the vertices added from now on; any colour but white makes the mesh carry colours.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Texture repeats per world unit for the faces added from now on (a wallpaper that tiles); null stretches the
    /// texture once over each face.
    /// </summary>
    public Vector2? TexturePerUnit { get; set; }

    public int VertexCount => vertices.Count;

    public int TriangleCount => indices.Count / 3;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(Tint);
        coloured |= Tint != Color.White;
        return vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad from its corners as seen from the front: lower left, lower right, upper left, upper right.</summary>
    public void Quad(int lowerLeft, int lowerRight, int upperLeft, int upperRight)
    {
        Triangle(lowerLeft, upperLeft, upperRight);
        Triangle(lowerLeft, upperRight, lowerRight);
    }

    /// <summary>A rectangle as a grid of <paramref name="cellsRight"/> × <paramref name="cellsUp"/> quads.</summary>
    public void Grid(Vector3 corner, Vector3 right, Vector3 up, int cellsRight, int cellsUp) =>
        Grid(corner, right, up, Cuts(right.Length(), Math.Max(1, cellsRight)), Cuts(up.Length(), Math.Max(1, cellsUp)), []);

    /// <summary>A rectangle as a grid whose cells are no larger than <paramref name="maxCell"/> on either side.</summary>
    public void Grid(Vector3 corner, Vector3 right, Vector3 up, float maxCell) =>
        Grid(corner, right, up, maxCell, []);

    /// <summary>
    /// A rectangle with rectangular openings (a wall around its door and window), as one grid whose lines run along
    /// every opening's edges: neighbouring cells share their corners, so no edge ends in the middle of another and the
    /// low-precision look cannot open cracks along them. Openings are given in units along right and up from the corner.
    /// </summary>
    public void Grid(Vector3 corner, Vector3 right, Vector3 up, float maxCell, ReadOnlySpan<Opening> openings)
    {
        var width = right.Length();
        var height = up.Length();
        var across = new List<float> { 0f, width };
        var along = new List<float> { 0f, height };
        foreach (var o in openings)
        {
            across.Add(Math.Clamp(o.Left, 0f, width));
            across.Add(Math.Clamp(o.Right, 0f, width));
            along.Add(Math.Clamp(o.Bottom, 0f, height));
            along.Add(Math.Clamp(o.Top, 0f, height));
        }

        Grid(corner, right, up, Subdivide(across, maxCell), Subdivide(along, maxCell), openings);
    }

    /// <summary>A box centred on <paramref name="centre"/>, faces outward, each face in cells no larger than <paramref name="maxCell"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, float maxCell)
    {
        foreach (var (corner, right, up) in BoxFaces(centre, size))
            Grid(corner, right, up, maxCell);
    }

    /// <summary>A box centred on <paramref name="centre"/>; each face a grid of <paramref name="cells"/> × <paramref name="cells"/> quads.</summary>
    public void Box(Vector3 centre, Vector3 size, int cells)
    {
        foreach (var (corner, right, up) in BoxFaces(centre, size))
            Grid(corner, right, up, cells, cells);
    }

    /// <summary>
    /// An upright cylinder with caps about <paramref name="centre"/>, its axis along y over <paramref name="height"/>,
    /// its side in rings no taller than <paramref name="maxCell"/>; the radius may narrow toward the top (a lamp shade).
    /// </summary>
    public void Cylinder(Vector3 centre, float radius, float height, int segments, float maxCell, float topRadius = -1f, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var top = topRadius < 0f ? radius : topRadius;
        var half = height / 2f;
        var rings = Math.Max(1, (int)MathF.Ceiling(height / maxCell));
        var slope = (radius - top) / MathF.Max(height, 1e-6f);
        var start = VertexCount;
        for (var r = 0; r <= rings; r++)
        {
            var t = (float)r / rings;
            var y = -half + (height * t);
            var ringRadius = radius + ((top - radius) * t);
            for (var k = 0; k <= segments; k++)
            {
                // The angle grows from +x toward +z: to the right for someone looking at the side from outside.
                var a = MathF.PI * 2f * k / segments;
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var normal = Vector3.Normalize(outward + new Vector3(0, slope, 0));
                Vertex(centre + new Vector3(outward.X * ringRadius, y, outward.Z * ringRadius), normal, new Vector2((float)k / segments, 1f - t));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < segments; k++)
            {
                var i0 = start + (r * (segments + 1)) + k;
                var i2 = i0 + segments + 1;
                Quad(i0, i0 + 1, i2, i2 + 1);
            }
        }

        if (!caps)
            return;
        Disc(centre + new Vector3(0, half, 0), top, segments, up: true);
        Disc(centre - new Vector3(0, half, 0), radius, segments, up: false);
    }

    /// <summary>A flat disc facing up (or down), its rim in <paramref name="segments"/> pieces.</summary>
    public void Disc(Vector3 centre, float radius, int segments, bool up = true) =>
        Disc(centre, radius, segments, Tint, Tint, up);

    /// <summary>A flat disc whose colour runs from <paramref name="middle"/> at its centre to <paramref name="rim"/> (a pool of light).</summary>
    public void Disc(Vector3 centre, float radius, int segments, Color middle, Color rim, bool up = true)
    {
        segments = Math.Max(3, segments);
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var tint = Tint;
        Tint = middle;
        var c = Vertex(centre, normal, new Vector2(0.5f, 0.5f));
        Tint = rim;
        var first = VertexCount;
        for (var k = 0; k <= segments; k++)
        {
            var a = MathF.PI * 2f * k / segments;
            var (s, co) = MathF.SinCos(a);
            Vertex(centre + new Vector3(co * radius, 0, s * radius), normal, new Vector2(0.5f + (co / 2f), 0.5f + (s / 2f)));
        }

        Tint = tint;
        for (var k = 0; k < segments; k++)
        {
            // Seen from above the rim runs counter-clockwise as k grows; seen from below, clockwise.
            if (up)
                Triangle(c, first + k + 1, first + k);
            else
                Triangle(c, first + k, first + k + 1);
        }
    }

    /// <summary>
    /// Another mesh merged in, turned by <paramref name="rotation"/>, scaled, and moved to <paramref name="at"/>, in the
    /// current tint; <paramref name="insideOut"/> turns its faces and normals to the other side (the inside of a shade).
    /// </summary>
    public void Add(Mesh mesh, Vector3 at, Quaternion rotation, Vector3? scale = null, bool insideOut = false)
    {
        var s = scale ?? Vector3.One;
        var start = VertexCount;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var normal = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            // Normals of a scaled shape bend by the inverse scale.
            normal = Vector3.Normalize(Vector3.Transform(normal / s, rotation)) * (insideOut ? -1f : 1f);
            Vertex(at + Vector3.Transform(mesh.Vertices[i] * s, rotation), normal, i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
        }

        // A mirror turns the winding round; so does turning the faces inside out.
        var flip = (s.X * s.Y * s.Z < 0f) != insideOut;
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            if (flip)
                Triangle(start + mesh.Indices[t], start + mesh.Indices[t + 2], start + mesh.Indices[t + 1]);
            else
                Triangle(start + mesh.Indices[t], start + mesh.Indices[t + 1], start + mesh.Indices[t + 2]);
        }
    }

    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = [.. vertices],
        Normals = [.. normals],
        Uvs = [.. uvs],
        Colors = coloured ? [.. colors] : [],
        Indices = [.. indices],
    };

    /// <summary>A rectangle cut out of a grid, in units along its right and up edges from its corner.</summary>
    public readonly record struct Opening(float Left, float Bottom, float Right, float Top)
    {
        public bool Covers(float u, float v) => u > Left && u < Right && v > Bottom && v < Top;
    }

    private void Grid(Vector3 corner, Vector3 right, Vector3 up, List<float> across, List<float> along, ReadOnlySpan<Opening> openings)
    {
        var width = right.Length();
        var height = up.Length();
        var du = width > 0f ? right / width : Vector3.Zero;
        var dv = height > 0f ? up / height : Vector3.Zero;
        // Left-handed: the front normal is up × right.
        var normal = Vector3.Normalize(Vector3.Cross(up, right));
        var columns = across.Count;
        var start = VertexCount;
        foreach (var v in along)
        {
            foreach (var u in across)
                Vertex(corner + (du * u) + (dv * v), normal, TextureAt(u, v, width, height));
        }

        for (var j = 0; j + 1 < along.Count; j++)
        {
            for (var i = 0; i + 1 < columns; i++)
            {
                var mid = ((across[i] + across[i + 1]) / 2f, (along[j] + along[j + 1]) / 2f);
                if (InOpening(openings, mid.Item1, mid.Item2))
                    continue;
                var ll = start + (j * columns) + i;
                Quad(ll, ll + 1, ll + columns, ll + columns + 1);
            }
        }
    }

    private static bool InOpening(ReadOnlySpan<Opening> openings, float u, float v)
    {
        foreach (var o in openings)
        {
            if (o.Covers(u, v))
                return true;
        }

        return false;
    }

    private Vector2 TextureAt(float u, float v, float width, float height)
    {
        if (TexturePerUnit is { } repeat)
            return new Vector2(u * repeat.X, (height - v) * repeat.Y);
        return new Vector2(width > 0f ? u / width : 0f, height > 0f ? 1f - (v / height) : 1f);
    }

    private static List<float> Cuts(float length, int cells)
    {
        var cuts = new List<float>(cells + 1);
        for (var i = 0; i <= cells; i++)
            cuts.Add(length * i / cells);
        return cuts;
    }

    /// <summary>The given lines, sorted and without repeats, with even steps between each pair so no step exceeds <paramref name="maxCell"/>.</summary>
    private static List<float> Subdivide(List<float> lines, float maxCell)
    {
        lines.Sort();
        var result = new List<float> { lines[0] };
        for (var i = 1; i < lines.Count; i++)
        {
            var from = result[^1];
            var to = lines[i];
            if (to - from < 1e-5f)
                continue;
            var steps = Math.Max(1, (int)MathF.Ceiling(((to - from) / maxCell) - 1e-4f));
            for (var s = 1; s <= steps; s++)
                result.Add(s == steps ? to : from + ((to - from) * s / steps));
        }

        return result;
    }

    private static (Vector3 Corner, Vector3 Right, Vector3 Up)[] BoxFaces(Vector3 c, Vector3 size)
    {
        var h = size / 2f;
        var x = new Vector3(size.X, 0, 0);
        var y = new Vector3(0, size.Y, 0);
        var z = new Vector3(0, 0, size.Z);
        // Each face from its lower-left corner as seen from outside.
        return
        [
            (c + new Vector3(-h.X, -h.Y, -h.Z), x, y), // front (-z)
            (c + new Vector3(h.X, -h.Y, h.Z), -x, y), // back (+z)
            (c + new Vector3(h.X, -h.Y, -h.Z), z, y), // right (+x)
            (c + new Vector3(-h.X, -h.Y, h.Z), -z, y), // left (-x)
            (c + new Vector3(-h.X, h.Y, -h.Z), x, z), // top (+y)
            (c + new Vector3(-h.X, -h.Y, h.Z), x, -z), // bottom (-y)
        ];
    }
}
