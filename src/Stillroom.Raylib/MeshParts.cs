using System.Numerics;

namespace Stillroom.Raylib;

/// <summary>
/// A large mesh's triangles cut, in their own order, into short runs with a box around each, and a tree of boxes
/// over the runs. A draw then leaves out the runs that lie wholly beyond one side of the view: the rasteriser would
/// give them no pixel, but every vertex of them would still be shaded and every triangle clipped. What is drawn is
/// the mesh's own triangles in its own order, less some that cannot reach a pixel, so the picture stays the same
/// wherever triangles overlap at equal depth or blend.
/// </summary>
internal sealed class MeshParts
{
    /// <summary>Triangles in one run (the last may have fewer).</summary>
    public const int LeafTriangles = 8;

    /// <summary>Meshes with fewer triangles are drawn whole: their runs would not pay for their tests.</summary>
    public const int SmallestSplit = 64;

    /// <summary>Runs closer than this many triangles are drawn as one: a draw call costs more than the gap's triangles.</summary>
    public const int JoinGap = 4 * LeafTriangles;

    private readonly Node[] nodes;
    private readonly int root;
    private readonly int[] runFirst;
    private readonly int[] runCount;

    private MeshParts(Node[] nodes, int root, int leaves)
    {
        this.nodes = nodes;
        this.root = root;
        runFirst = new int[leaves];
        runCount = new int[leaves];
    }

    /// <summary>Triangles in the mesh.</summary>
    public int Triangles => nodes[root].Count;

    /// <summary>Runs found by the last <see cref="Find"/>, in the mesh's order.</summary>
    public int RunCount { get; private set; }

    /// <summary>Triangles in the runs found by the last <see cref="Find"/>.</summary>
    public int FoundTriangles { get; private set; }

    /// <summary>The first triangle of run <paramref name="i"/>.</summary>
    public int RunFirst(int i) => runFirst[i];

    /// <summary>The triangles of run <paramref name="i"/>.</summary>
    public int RunLength(int i) => runCount[i];

    /// <summary>
    /// The runs of a mesh of <paramref name="triangles"/> triangles whose corners are
    /// <paramref name="positions"/>[<paramref name="indices"/>[3t + k]] (or [3t + k] without indices); null for a
    /// mesh too small to cut.
    /// </summary>
    public static MeshParts? For(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, int triangles)
    {
        if (triangles < SmallestSplit)
            return null;
        var leaves = (triangles + LeafTriangles - 1) / LeafTriangles;
        var built = new List<Node>(2 * leaves);
        var root = Build(built, positions, indices, triangles, 0, leaves);
        return new MeshParts([.. built], root, leaves);
    }

    // The node over leaves [first, end): a leaf's box is its triangles', an inner node's its two halves'.
    private static int Build(List<Node> built, ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, int triangles, int first, int end)
    {
        Node node;
        if (end - first == 1)
        {
            var start = first * LeafTriangles;
            var count = Math.Min(LeafTriangles, triangles - start);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var v = 3 * start; v < 3 * (start + count); v++)
            {
                var i = indices.IsEmpty ? v : indices[v];
                var p = (uint)i < (uint)positions.Length ? positions[i] : Vector3.Zero;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            node = new Node((min + max) / 2, (max - min) / 2, start, count, -1, -1);
        }
        else
        {
            var mid = (first + end) / 2;
            var left = Build(built, positions, indices, triangles, first, mid);
            var right = Build(built, positions, indices, triangles, mid, end);
            var a = built[left];
            var b = built[right];
            var min = Vector3.Min(a.Center - a.Extent, b.Center - b.Extent);
            var max = Vector3.Max(a.Center + a.Extent, b.Center + b.Extent);
            node = new Node((min + max) / 2, (max - min) / 2, a.First, a.Count + b.Count, left, right);
        }

        built.Add(node);
        return built.Count - 1;
    }

    /// <summary>
    /// Finds the runs not wholly beyond one side of the clip volume under <paramref name="mvp"/> (row vectors, as
    /// the engine's matrices), widened by <paramref name="margin"/> (in units of w: how far a shader may move a
    /// vertex after the transform). True when any triangle is left to draw.
    /// </summary>
    public bool Find(in Matrix4x4 mvp, float margin)
    {
        RunCount = 0;
        FoundTriangles = 0;
        Walk(root, mvp, 1 + Math.Max(0, margin));
        return RunCount > 0;
    }

    private void Walk(int index, in Matrix4x4 mvp, float k)
    {
        ref readonly var node = ref nodes[index];
        var side = Classify(node, mvp, k);
        if (side == Side.Outside)
            return;
        if (side == Side.Inside || node.Left < 0)
        {
            Add(node.First, node.Count);
            return;
        }

        Walk(node.Left, mvp, k);
        Walk(node.Right, mvp, k);
    }

    private void Add(int first, int count)
    {
        FoundTriangles += count;
        if (RunCount > 0)
        {
            var last = RunCount - 1;
            var end = runFirst[last] + runCount[last];
            if (first - end <= JoinGap)
            {
                FoundTriangles += first - end;
                runCount[last] = first + count - runFirst[last];
                return;
            }
        }

        runFirst[RunCount] = first;
        runCount[RunCount] = count;
        RunCount++;
    }

    private enum Side
    {
        Outside,
        Crossing,
        Inside,
    }

    // The box in clip space is its centre's image plus or minus the images of its three half-edges, so for each
    // plane (x = ±k·w, y = ±k·w, z = ±k·w) its nearest and farthest corner come from the centre and the sum of the
    // edges' absolute reach: the same answer as testing all eight corners, in a few products.
    private static Side Classify(in Node node, in Matrix4x4 m, float k)
    {
        var c = Vector4.Transform(new Vector4(node.Center, 1), m);
        var ex = new Vector4(m.M11, m.M12, m.M13, m.M14) * node.Extent.X;
        var ey = new Vector4(m.M21, m.M22, m.M23, m.M24) * node.Extent.Y;
        var ez = new Vector4(m.M31, m.M32, m.M33, m.M34) * node.Extent.Z;
        var inside = true;
        for (var axis = 0; axis < 3; axis++)
        {
            // Beyond +k·w: a − k·w > 0 for every corner; beyond −k·w: −a − k·w > 0.
            var high = c[axis] - k * c.W;
            var highReach = MathF.Abs(ex[axis] - k * ex.W) + MathF.Abs(ey[axis] - k * ey.W) + MathF.Abs(ez[axis] - k * ez.W);
            var low = -c[axis] - k * c.W;
            var lowReach = MathF.Abs(ex[axis] + k * ex.W) + MathF.Abs(ey[axis] + k * ey.W) + MathF.Abs(ez[axis] + k * ez.W);
            if (high - highReach > 0 || low - lowReach > 0)
                return Side.Outside;
            inside &= high + highReach <= 0 && low + lowReach <= 0;
        }

        return inside ? Side.Inside : Side.Crossing;
    }

    private readonly record struct Node(Vector3 Center, Vector3 Extent, int First, int Count, int Left, int Right);
}
