/*
 * Checks the geometry that MeshBuilder produces: winding, facing, the cells of a wall with
 * openings, colours and texture coordinates. Shape turns a name into a finished mesh, and the
 * first three tests get their meshes from it, while the last drives the builder directly because
 * it sets Tint and TexturePerUnit. The assertions read the vertex, normal, UV, colour and index
 * arrays of the built mesh, three indices to a triangle. Corner, Right and Up describe one wall,
 * 3.2 wide and 2.6 high, which both the grid shapes and the opening test measure against.
 */
using System.Numerics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class MeshBuilderTests
{
    private static readonly Vector3 Corner = new(2f, 0f, 1f);
    private static readonly Vector3 Right = new(0f, 0f, -3.2f);
    private static readonly Vector3 Up = new(0f, 2.6f, 0f);

    /// <summary>
    /// Names for Shape, which builds its default branch for a name it has no case for. "mirrored"
    /// relies on that, so a misspelt name would quietly test the mirrored cylinder again instead of
    /// failing.
    /// </summary>
    public static TheoryData<string> Shapes =>
        ["grid", "grid with openings", "box", "cylinder", "cone", "disc up", "disc down", "inside out", "mirrored"];

    private static Mesh Shape(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "grid":
                b.Grid(Corner, Right, Up, 3, 2);
                break;
            case "grid with openings":
                b.Grid(Corner, Right, Up, 0.25f, [new MeshBuilder.Opening(1.05f, 0.95f, 2.15f, 1.85f)]);
                break;
            case "box":
                b.Box(new Vector3(1, 2, 3), new Vector3(1.2f, 0.7f, 0.4f), 0.25f);
                break;
            case "cylinder":
                b.Cylinder(Vector3.Zero, 0.3f, 0.8f, 12, 0.25f);
                break;
            case "cone":
                b.Cylinder(Vector3.Zero, 0.3f, 0.2f, 12, 0.25f, topRadius: 0.1f);
                break;
            case "disc up":
                b.Disc(Vector3.Zero, 1f, 10);
                break;
            case "disc down":
                b.Disc(Vector3.Zero, 1f, 10, up: false);
                break;
            case "inside out":
                var box = new MeshBuilder();
                box.Box(Vector3.Zero, new Vector3(4, 2, 1), 1);
                b.Add(box.Build("box"), new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), insideOut: true);
                break;
            // A scale with one negative axis turns the winding over, so Add has to reverse the
            // triangles for the clockwise test to pass. The three unequal factors also make the
            // normals change direction unlike the positions.
            default:
                var cylinder = new MeshBuilder();
                cylinder.Cylinder(Vector3.Zero, 0.3f, 0.8f, 8, 0.25f);
                b.Add(cylinder.Build("cylinder"), Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 2f, 0.5f));
                break;
        }

        return b.Build(name);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_run_clockwise_seen_from_the_side_their_normals_face(string shape)
    {
        var mesh = Shape(shape);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.NotEmpty(mesh.Indices);
        Assert.Null(MeshChecks.FirstMisWoundTriangle(mesh));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("inside out")]
    public void Closed_shapes_face_away_from_their_middle_or_toward_it_when_turned_inside_out(string shape)
    {
        var mesh = Shape(shape);
        // The mean of the vertices lies within these convex shapes wherever Add has moved or
        // turned them, so the direction from it to a triangle's centre points outward. The sign
        // then flips the expectation for the box turned inside out.
        var middle = mesh.Vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / mesh.Vertices.Length;
        var sign = shape == "inside out" ? -1f : 1f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var centre = (mesh.Vertices[mesh.Indices[i]] + mesh.Vertices[mesh.Indices[i + 1]] + mesh.Vertices[mesh.Indices[i + 2]]) / 3f;
            Assert.True(sign * Vector3.Dot(mesh.Normals[mesh.Indices[i]], centre - middle) > 0, $"triangle {i / 3} of the {shape}");
        }
    }

    [Fact]
    public void A_wall_around_its_openings_has_no_edge_ending_inside_another_and_no_cell_over_its_size()
    {
        // A window off the grid's natural lines: built as separate rectangles, its edges met the side pieces
        // mid-edge and the snapped vertices opened dotted cracks down the wall.
        var opening = new MeshBuilder.Opening(1.05f, 0.95f, 2.15f, 1.85f);
        var mesh = Shape("grid with openings");
        var width = Right.Length();
        var height = Up.Length();

        // Adding up the triangles catches what the edge checks can't: a missing cell makes the sum
        // too small, an overlapping one too large. The wall has 3.2 × 2.6 = 8.32 and the opening
        // 1.1 × 0.9 = 0.99, so 7.33 must come out.
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // A quad's diagonal is √2 cells; a side is at most one cell.
                Assert.True(Vector3.Distance(p, q) <= 0.25f * 1.4143f, $"edge {p} – {q} is longer than a cell allows");
                foreach (var v in mesh.Vertices)
                    Assert.False(StrictlyInside(v, p, q), $"vertex {v} lies inside the edge {p} – {q}");
            }

            // Normalised axes turn the centre into distances along the wall from Corner, the same
            // measure the opening uses. The centre is tested and not the corners, because corners
            // may rightly lie on the opening's border.
            var centre = (a + b + c) / 3f;
            var u = Vector3.Dot(centre - Corner, Vector3.Normalize(Right));
            var h = Vector3.Dot(centre - Corner, Vector3.Normalize(Up));
            Assert.False(opening.Covers(u, h), "a triangle covers the opening");
        }

        var openingArea = (opening.Right - opening.Left) * (opening.Top - opening.Bottom);
        Assert.Equal((width * height) - openingArea, area, 3);
    }

    /// <summary>
    /// Finds a vertex that touches an edge between its ends. The fraction t is where v projects
    /// onto the edge: 0 at p, 1 at q, 0.5 halfway. Both ends are left out, as neighbours share
    /// them, and v must also lie within 1e-4 of the line. An edge without length makes t NaN, which
    /// fails each comparison and gives false.
    /// </summary>
    private static bool StrictlyInside(Vector3 v, Vector3 p, Vector3 q)
    {
        var edge = q - p;
        var t = Vector3.Dot(v - p, edge) / edge.LengthSquared();
        if (t <= 1e-4f || t >= 1f - 1e-4f)
            return false;
        return Vector3.Distance(p + (edge * t), v) < 1e-4f;
    }

    [Fact]
    public void Colours_and_tiled_texture_coordinates_are_carried_only_when_asked_for()
    {
        var plain = new MeshBuilder();
        plain.Grid(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 1, 0), 2, 1);
        var mesh = plain.Build("plain");
        Assert.Empty(mesh.Colors);
        // The score favours a high U and a low V, and (1, 0) scores 2. Repeating the texture once
        // a metre would take U to 2 on this 2 m face and score 3, so the result shows one stretch
        // over the whole face.
        Assert.Equal(new Vector2(1, 0), mesh.Uvs.MaxBy(uv => uv.X + (1 - uv.Y)));

        var tinted = new MeshBuilder { Tint = new Color(0.5f, 0.2f, 0.1f), TexturePerUnit = new Vector2(2f, 4f) };
        tinted.Grid(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 1, 0), 2, 1);
        // The tint is taken up by the shapes added while it is set: changing it here must leave
        // the grid's vertices alone and colour just the disc's. The first and last colours are
        // therefore compared below.
        tinted.Tint = Color.White;
        tinted.Disc(new Vector3(5, 0, 0), 1f, 6);
        var both = tinted.Build("tinted");
        Assert.Equal(both.Vertices.Length, both.Colors.Length);
        Assert.Equal(new Color(0.5f, 0.2f, 0.1f), both.Colors[0]);
        Assert.Equal(Color.White, both.Colors[^1]);
        // Two repeats a metre across a 2 m face, four a metre down its 1 m height, top row first.
        Assert.Equal(4f, both.Uvs[..6].Max(uv => uv.X), 4);
        Assert.Equal(4f, both.Uvs[..6].Max(uv => uv.Y), 4);
        Assert.Equal(4f, both.Uvs[0].Y, 4);
    }
}
