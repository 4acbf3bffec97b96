using System.Collections.Concurrent;
using System.Numerics;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The night outside, as meshes that carry their colours in their vertices (drawn unlit): the storm's sky, the
/// ground, the street's pieces with lamps, fences and houses, the neighbour's house and a sheet of rain. Made once
/// for a street's measures and kept; safe to make on a worker.
/// </summary>
public sealed class OutdoorMeshes
{
    /// <summary>Street pieces differ so the repeat is not obvious; the pool cycles through them.</summary>
    public const int Variants = 4;

    /// <summary>Distance of the lamp posts from the street's centre line, each side.</summary>
    public const float LampSide = 4.5f;

    public const float LampSpacing = 20f;

    public const float FenceSide = 7f;

    public const float FenceSpacing = 2.5f;

    /// <summary>Height of the rain sheet; it falls through one height and starts again, seamlessly.</summary>
    public const float RainHeight = 8f;

    private static readonly ConcurrentDictionary<(float Length, float Radius), Lazy<OutdoorMeshes>> Made = new();

    // The far fade of the look darkens everything past a few metres by up to a third: the sky is drawn brighter to match.
    private static readonly Color Zenith = new(0.05f, 0.05f, 0.07f);
    private static readonly Color Horizon = new(0.17f, 0.16f, 0.2f);
    private static readonly Color CloudLight = new(0.3f, 0.29f, 0.34f);
    public static readonly Color GroundColor = new(0.012f, 0.018f, 0.014f);
    private static readonly Color Road = new(0.035f, 0.035f, 0.045f);
    private static readonly Color RoadLine = new(0.3f, 0.28f, 0.2f);
    private static readonly Color Post = new(0.03f, 0.03f, 0.035f);
    private static readonly Color Bulb = new(1f, 0.85f, 0.55f);
    private static readonly Color Pool = new(0.22f, 0.16f, 0.08f);
    private static readonly Color Fence = new(0.05f, 0.045f, 0.04f);
    private static readonly Color Silhouette = new(0.03f, 0.032f, 0.045f);
    private static readonly Color RoofColor = new(0.015f, 0.016f, 0.024f);
    private static readonly Color LitWindow = new(1f, 0.72f, 0.3f);
    private static readonly Color DarkWindow = new(0.03f, 0.04f, 0.07f);
    private static readonly Color Rain = new(0.55f, 0.6f, 0.72f, 0.35f);

    private OutdoorMeshes(float segmentLength, float skyRadius)
    {
        // A generator of our own: the outdoors must not shift the game's shared random sequence.
        var random = new Random(1987);
        Sky = SkyMesh(skyRadius, random);
        Ground = GroundMesh(skyRadius * 2.4f);
        var variants = new Mesh[Variants];
        for (var v = 0; v < Variants; v++)
            variants[v] = SegmentMesh(segmentLength, random, v);
        Street = variants;
        NeighbourHouse = NeighbourHouseMesh();
        RainSheet = RainMesh(random);
    }

    public Mesh Sky { get; }

    public Mesh Ground { get; }

    public IReadOnlyList<Mesh> Street { get; }

    /// <summary>The house across the garden, its front (with the lit windows) toward −x, feet at its origin.</summary>
    public Mesh NeighbourHouse { get; }

    /// <summary>Streaks of rain over a block 30 units deep (x from 0), 24 wide (z centred) and <see cref="RainHeight"/> tall, twice stacked.</summary>
    public Mesh RainSheet { get; }

    public IEnumerable<Mesh> All => Street.Concat([Sky, Ground, NeighbourHouse, RainSheet]);

    /// <summary>The meshes for a street of pieces <paramref name="segmentLength"/> long under a sky of <paramref name="skyRadius"/>.</summary>
    public static OutdoorMeshes For(float segmentLength, float skyRadius) =>
        Made.GetOrAdd((segmentLength, skyRadius), key => new Lazy<OutdoorMeshes>(() => new OutdoorMeshes(key.Length, key.Radius))).Value;

    /// <summary>A dome seen from inside: low storm clouds, heavy overhead and lit from below near the horizon by the town.</summary>
    private static Mesh SkyMesh(float radius, Random random)
    {
        var b = new MeshBuilder();
        const int rings = 14;
        const int sides = 32;
        // From a little below the horizon (the ground hides it) to the top.
        const float lowest = -15f * MathF.PI / 180f;
        var start = b.VertexCount;
        var firstLump = 0f;
        for (var r = 0; r <= rings; r++)
        {
            var elevation = lowest + (((MathF.PI / 2f) - lowest) * r / rings);
            var height = Math.Clamp(MathF.Sin(elevation), 0f, 1f);
            var baseColor = Color.Lerp(Horizon, Zenith, MathF.Sqrt(height));
            for (var k = 0; k <= sides; k++)
            {
                var a = MathF.PI * 2f * k / sides;
                var dir = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
                // Banks of cloud: brighter lumps, strongest a little above the horizon, the seam of the dome kept whole.
                // The seam's last column takes the colour of its first, so the dome closes without a line.
                var lump = k == sides ? firstLump : (float)random.NextDouble();
                if (k == 0)
                    firstLump = lump;
                var cloud = lump * lump * (1f - height) * 0.8f;
                b.Tint = Color.Lerp(baseColor, CloudLight, cloud);
                b.Vertex(dir * radius, -dir, Vector2.Zero);
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < sides; k++)
            {
                var i0 = start + (r * (sides + 1)) + k;
                var i1 = i0 + sides + 1;
                // Seen from inside: the winding opposite to a ball seen from outside.
                b.Triangle(i0, i0 + 1, i1);
                b.Triangle(i0 + 1, i1 + 1, i1);
            }
        }

        return b.Build("storm sky");
    }

    private static Mesh GroundMesh(float size)
    {
        var b = new MeshBuilder { Tint = GroundColor };
        b.Grid(new Vector3(-size / 2f, 0, -size / 2f), new Vector3(size, 0, 0), new Vector3(0, 0, size), 16, 16);
        return b.Build("night ground");
    }

    /// <summary>One piece of street, x from 0 to <paramref name="length"/>, centred on the street's line.</summary>
    private static Mesh SegmentMesh(float length, Random random, int variant)
    {
        var b = new MeshBuilder();

        // The road, its centre line, and the lamps' pools of light on it.
        b.Tint = Road;
        b.Grid(new Vector3(0, 0.03f, -3.5f), new Vector3(length, 0, 0), new Vector3(0, 0, 7f), 4, 4);
        b.Tint = RoadLine;
        for (var x = 1.5f; x < length; x += 6f)
            b.Grid(new Vector3(x - 1.2f, 0.07f, -0.075f), new Vector3(2.4f, 0, 0), new Vector3(0, 0, 0.15f), 1, 1);

        for (var side = -1; side <= 1; side += 2)
        {
            var z = side * LampSide;
            // The two sides' lamps are staggered, so a lamp passes every half spacing.
            for (var x = side < 0 ? 0f : LampSpacing / 2f; x < length; x += LampSpacing)
            {
                b.Tint = Post;
                b.Box(new Vector3(x, 2.1f, z), new Vector3(0.14f, 4.2f, 0.14f), 1);
                b.Box(new Vector3(x, 4.15f, z - (side * 0.5f)), new Vector3(0.08f, 0.08f, 1.1f), 1);
                b.Tint = Bulb;
                b.Box(new Vector3(x, 4.0f, z - (side * 0.95f)), new Vector3(0.4f, 0.22f, 0.4f), 1);
                b.Disc(new Vector3(x, 0.05f, z - (side * 1.2f)), 3.2f, 10, Pool, GroundColor);
            }

            var fz = side * FenceSide;
            b.Tint = Fence;
            for (var x = 0f; x < length; x += FenceSpacing)
                b.Box(new Vector3(x, 0.5f, fz), new Vector3(0.1f, 1.0f, 0.1f), 1);
            b.Box(new Vector3(length / 2f, 0.85f, fz), new Vector3(length, 0.07f, 0.05f), 2);
            b.Box(new Vector3(length / 2f, 0.4f, fz), new Vector3(length, 0.07f, 0.05f), 2);

            // Houses set back behind the fence, facing the street, each a little different.
            var at = 2f + (float)(random.NextDouble() * 3.0);
            while (at < length - 6f)
            {
                var width = 8f + (float)(random.NextDouble() * 6.0);
                width = MathF.Min(width, length - at - 1f);
                var depth = 7f + (float)(random.NextDouble() * 3.0);
                var height = 4.5f + (float)(random.NextDouble() * (variant % 2 == 0 ? 2.0 : 4.0));
                House(b, new Vector3(at + (width / 2f), 0, side * (FenceSide + 4f + (depth / 2f))), new Vector3(width, height, depth), side, random);
                at += width + 3f + (float)(random.NextDouble() * 5.0);
            }
        }

        return b.Build("street");
    }

    private static void House(MeshBuilder b, Vector3 foot, Vector3 size, int side, Random random)
    {
        b.Tint = Silhouette;
        b.Box(foot + new Vector3(0, size.Y / 2f, 0), size, 2);
        // A roof of two slopes meeting over the middle, ridge along x.
        var slope = new Vector3(size.X + 0.4f, 0.25f, (size.Z / 2f / MathF.Cos(0.6f)) + 0.3f);
        const float slant = 0.6f;
        var rise = MathF.Tan(slant) * size.Z / 4f;
        b.Tint = RoofColor;
        b.Add(Slab(slope), foot + new Vector3(0, size.Y + rise, -size.Z / 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slant));
        b.Add(Slab(slope), foot + new Vector3(0, size.Y + rise, size.Z / 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, slant));

        // Windows on the side that faces the street; only some are lit.
        var face = foot.Z - (side * ((size.Z / 2f) + 0.03f));
        var floors = size.Y > 6f ? 2 : 1;
        var columns = Math.Max(1, (int)(size.X / 3f));
        for (var f = 0; f < floors; f++)
        {
            for (var c = 0; c < columns; c++)
            {
                var x = foot.X - (size.X / 2f) + ((c + 0.5f) * size.X / columns);
                b.Tint = random.Next(3) == 0 ? LitWindow : DarkWindow;
                b.Box(new Vector3(x, 1.6f + (f * 2.8f), face), new Vector3(1.1f, 1.2f, 0.05f), 1);
            }
        }
    }

    /// <summary>
    /// The neighbour's two-storey house seen from the bedroom window: walls, a pitched roof with a chimney, lit and
    /// dark windows with frames, a door under a porch light, and a hedge along the garden.
    /// </summary>
    private static Mesh NeighbourHouseMesh()
    {
        var b = new MeshBuilder { Tint = new Color(0.2f, 0.19f, 0.2f) };
        b.Box(new Vector3(0, 3.5f, 0), new Vector3(8f, 7f, 18f), 6);
        b.Tint = new Color(0.09f, 0.06f, 0.06f);
        b.Add(Slab(new Vector3(5.8f, 0.3f, 18.6f), 4), new Vector3(-2f, 8.6f, 0), RotationMath.FromEuler(0, 0, 38));
        b.Add(Slab(new Vector3(5.8f, 0.3f, 18.6f), 4), new Vector3(2f, 8.6f, 0), RotationMath.FromEuler(0, 0, -38));
        b.Tint = new Color(0.12f, 0.08f, 0.07f);
        b.Box(new Vector3(1.2f, 9.6f, 5f), new Vector3(0.8f, 2.4f, 0.8f), 1);

        float[] rows = [1.8f, 4.8f];
        float[] columns = [-6f, -2.5f, 1.5f, 5.5f];
        foreach (var y in rows)
        {
            foreach (var z in columns)
            {
                // A few rooms are awake: warm light behind the glass, the rest dark.
                var isLit = (y > 3f && z < -2f) || (y < 3f && z > 5f);
                b.Tint = new Color(0.55f, 0.53f, 0.5f);
                b.Box(new Vector3(-4.03f, y, z), new Vector3(0.06f, 1.56f, 1.26f), 1);
                b.Tint = isLit ? new Color(1f, 0.7f, 0.28f) : new Color(0.04f, 0.05f, 0.08f);
                b.Box(new Vector3(-4.07f, y, z), new Vector3(0.04f, 1.4f, 1.1f), 1);
                b.Tint = new Color(0.3f, 0.28f, 0.26f);
                b.Box(new Vector3(-4.1f, y, z), new Vector3(0.03f, 1.4f, 0.06f), 1);
            }
        }

        b.Tint = new Color(0.12f, 0.06f, 0.04f);
        b.Box(new Vector3(-4.03f, 1.05f, 0), new Vector3(0.06f, 2.1f, 1.0f), 1);
        b.Tint = new Color(1f, 0.85f, 0.55f);
        b.Box(new Vector3(-4.1f, 2.45f, 0.8f), new Vector3(0.12f, 0.18f, 0.12f), 1);
        b.Disc(new Vector3(-5.2f, 0.02f, 0.4f), 1.8f, 10, new Color(0.2f, 0.15f, 0.08f), new Color(0.03f, 0.05f, 0.03f));

        // A hedge along the garden's edge, toward the bedroom, broken by the path to the door.
        b.Tint = new Color(0.02f, 0.05f, 0.025f);
        b.Box(new Vector3(-9.5f, 0.55f, -5.5f), new Vector3(0.9f, 1.1f, 9f), 2);
        b.Box(new Vector3(-9.5f, 0.55f, 6f), new Vector3(0.9f, 1.1f, 8f), 2);
        b.Tint = new Color(0.09f, 0.09f, 0.1f);
        b.Grid(new Vector3(-9.5f, 0.02f, -0.5f), new Vector3(5.4f, 0, 0), new Vector3(0, 0, 1f), 4, 1);
        return b.Build("neighbour house");
    }

    /// <summary>Thin falling streaks, unlit and faint, in two stacked copies of a block so a fall of one height loops.</summary>
    private static Mesh RainMesh(Random random)
    {
        var b = new MeshBuilder { Tint = Rain };
        const int streaks = 420;
        for (var i = 0; i < streaks; i++)
        {
            var x = (float)(random.NextDouble() * 30.0);
            var z = (float)((random.NextDouble() * 24.0) - 12.0);
            var y = (float)(random.NextDouble() * RainHeight);
            var length = 0.35f + (float)(random.NextDouble() * 0.3);
            for (var copy = 0; copy < 2; copy++)
            {
                // Facing −x (toward the house's watcher), slanted a little by the wind.
                var foot = new Vector3(x, y + (copy * RainHeight), z);
                b.Grid(foot, new Vector3(0, 0, -0.02f), new Vector3(0, length, 0.05f), 1, 1);
            }
        }

        return b.Build("rain");
    }

    private static Mesh Slab(Vector3 size, int cells = 1)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, cells);
        return b.Build("slab");
    }
}
