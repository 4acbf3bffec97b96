using System.Numerics;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>
/// The runs of a large mesh kept for a draw, headless: no triangle that can reach the view may be left out, the
/// runs keep the mesh's order, and what lies wholly beyond a side of the view does go.
/// </summary>
public class MeshPartsTests
{
    // A row of 40 small quads (80 triangles) along x from -20 to 20, in index order from left to right, at z = 5.
    private static (Vector3[] Positions, ushort[] Indices) Row(int quads = 40)
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        for (var q = 0; q < quads; q++)
        {
            var x = -20 + (40f * q / quads);
            var first = (ushort)positions.Count;
            positions.AddRange([new(x, -0.4f, 5), new(x + 0.8f, -0.4f, 5), new(x + 0.8f, 0.4f, 5), new(x, 0.4f, 5)]);
            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        return ([.. positions], [.. indices]);
    }

    // A camera at the origin looking down +z along a turned line of sight, GL's clip conventions, row vectors.
    private static Matrix4x4 Mvp(float yawDegrees, float x = 0, float z = 0, float fovDegrees = 60)
    {
        var yaw = yawDegrees * MathF.PI / 180;
        var eye = new Vector3(x, 0, z);
        var look = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var view = Matrix4x4.CreateLookAt(eye, eye + look, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180, 16f / 9, 0.05f, 100);
        // System.Numerics maps depth to [0, 1]; GL's clip volume is -w..w: z' = 2z - w.
        return view * projection * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
    }

    // The reference: a triangle can give a pixel unless all three corners lie beyond one side of the widened volume.
    private static bool CanShow(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 mvp, float margin)
    {
        var k = 1 + margin;
        var all = 0b111111;
        foreach (var p in new[] { a, b, c })
        {
            var v = Vector4.Transform(new Vector4(p, 1), mvp);
            all &= (v.X < -k * v.W ? 1 : 0) | (v.X > k * v.W ? 2 : 0) | (v.Y < -k * v.W ? 4 : 0) | (v.Y > k * v.W ? 8 : 0) |
                (v.Z < -k * v.W ? 16 : 0) | (v.Z > k * v.W ? 32 : 0);
        }

        return all == 0;
    }

    public static TheoryData<float, float, float, float, bool> Views => new()
    {
        // yaw, camera x, camera z, margin, whether some triangles must be left out
        { 0, 0, 0, 0.003f, true },        // straight at the row's middle: both ends are outside
        { 35, 0, 0, 0.003f, true },       // turned right: the left part goes
        { -60, 0, 0, 0.003f, true },
        { 90, 0, 5, 0.003f, true },       // standing in the row, looking along it: the half behind goes
        { 180, 0, 0, 0.003f, true },      // the whole row behind the camera
        { 0, 0, -30, 0.003f, false },     // farther back: all of it in view
        { 0, 0, 0, 0.5f, true },          // a wide margin keeps more, never less
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Keeps_every_triangle_that_can_show_in_order_and_leaves_out_what_cannot(float yaw, float x, float z, float margin, bool someGo)
    {
        var (positions, indices) = Row();
        var parts = MeshParts.For(positions, indices, indices.Length / 3)!;
        var mvp = Mvp(yaw, x, z);
        var any = parts.Find(mvp, margin);

        var kept = new bool[indices.Length / 3];
        var next = 0;
        for (var r = 0; r < parts.RunCount; r++)
        {
            Assert.True(parts.RunFirst(r) >= next, "runs overlap or go back");
            Assert.True(parts.RunLength(r) > 0);
            for (var t = parts.RunFirst(r); t < parts.RunFirst(r) + parts.RunLength(r); t++)
                kept[t] = true;
            next = parts.RunFirst(r) + parts.RunLength(r);
        }

        Assert.True(next <= kept.Length);
        var keptCount = kept.Count(k => k);
        Assert.Equal(keptCount, parts.FoundTriangles);
        Assert.Equal(keptCount > 0, any);
        for (var t = 0; t < kept.Length; t++)
        {
            var show = CanShow(positions[indices[3 * t]], positions[indices[(3 * t) + 1]], positions[indices[(3 * t) + 2]], mvp, margin);
            Assert.True(kept[t] || !show, $"triangle {t} can show but was left out");
        }

        Assert.Equal(someGo, keptCount < kept.Length);
    }

    [Fact]
    public void A_run_just_past_the_edge_is_kept_within_the_margin_and_left_out_beyond_it()
    {
        // Clip space is the mesh's own (w = 1): runs in the middle, and the last run just past the right edge.
        const int triangles = MeshParts.SmallestSplit;
        const int inside = triangles - MeshParts.LeafTriangles;
        var positions = new List<Vector3>();
        for (var t = 0; t < triangles; t++)
        {
            var x = t < inside ? -0.5f + (t / (float)triangles) : 1.02f + (t % 4 * 0.005f);
            positions.AddRange([new(x, 0, 0), new(x + 0.01f, 0, 0), new(x, 0.01f, 0)]);
        }

        var parts = MeshParts.For([.. positions], [], triangles)!;
        Assert.True(parts.Find(Matrix4x4.Identity, 0.01f));
        Assert.Equal(inside, parts.FoundTriangles);
        Assert.True(parts.Find(Matrix4x4.Identity, 0.03f));
        Assert.Equal(triangles, parts.FoundTriangles);
        Assert.Equal(1, parts.RunCount);
    }

    [Fact]
    public void Small_meshes_are_drawn_whole_and_meshes_without_indices_are_cut_by_their_own_order()
    {
        var (positions, indices) = Row(MeshParts.SmallestSplit / 2 - 1);
        Assert.Null(MeshParts.For(positions, indices, indices.Length / 3));

        // The same row stored three corners a triangle, as a mesh without indices is.
        var (rowPositions, rowIndices) = Row();
        var unrolled = rowIndices.Select(i => rowPositions[i]).ToArray();
        var parts = MeshParts.For(unrolled, [], unrolled.Length / 3)!;
        var indexed = MeshParts.For(rowPositions, rowIndices, rowIndices.Length / 3)!;
        Assert.Equal(indexed.Triangles, parts.Triangles);
        var mvp = Mvp(35);
        parts.Find(mvp, 0.003f);
        indexed.Find(mvp, 0.003f);
        Assert.Equal(indexed.RunCount, parts.RunCount);
        for (var r = 0; r < parts.RunCount; r++)
            Assert.Equal((indexed.RunFirst(r), indexed.RunLength(r)), (parts.RunFirst(r), parts.RunLength(r)));
    }
}
