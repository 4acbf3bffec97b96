using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>
/// The night outside the window: a starry sky and a dark ground that travel with the camera, and a street of lamps,
/// fences and houses along +x that the ending's push flies down. The street is a small pool of batched pieces that
/// leapfrog ahead of the camera, so its cost stays the same however far the camera goes.
/// </summary>
public static class Outdoors
{
    /// <summary>Where the street begins along x: just behind the neighbour's house, out of the window's way.</summary>
    public const float StreetStart = 20f;

    /// <summary>The street's centre line along z: the line the camera is pushed along.</summary>
    public static readonly float StreetZ = RoomPlan.WindowLookPoint.Z;

    /// <summary>Distance of the lamp posts from the street's centre line, each side.</summary>
    public const float LampSide = 4.5f;

    public const float LampSpacing = 20f;

    public const float FenceSide = 7f;

    public const float FenceSpacing = 2.5f;

    // The far fade of the look darkens everything past a few metres by up to a third: the sky is drawn brighter to match.
    private static readonly Color Zenith = new(0.006f, 0.008f, 0.022f);
    private static readonly Color Horizon = new(0.07f, 0.09f, 0.19f);
    private static readonly Color GroundColor = new(0.012f, 0.018f, 0.014f);
    private static readonly Color Road = new(0.035f, 0.035f, 0.045f);
    private static readonly Color RoadLine = new(0.3f, 0.28f, 0.2f);
    private static readonly Color Post = new(0.03f, 0.03f, 0.035f);
    private static readonly Color Bulb = new(1f, 0.85f, 0.55f);
    private static readonly Color Pool = new(0.22f, 0.16f, 0.08f);
    private static readonly Color Fence = new(0.05f, 0.045f, 0.04f);
    private static readonly Color Silhouette = new(0.018f, 0.02f, 0.03f);
    private static readonly Color RoofColor = new(0.01f, 0.011f, 0.016f);
    private static readonly Color LitWindow = new(1f, 0.75f, 0.38f);
    private static readonly Color DarkWindow = new(0.03f, 0.04f, 0.07f);

    /// <summary>Street pieces differ so the repeat is not obvious; the pool cycles through them.</summary>
    private const int Variants = 4;

    public static void Build(World world, OutdoorsSettings settings)
    {
        // A generator of our own: the outdoors must not shift the game's shared random sequence.
        var random = new Random(1987);
        var glow = Materials.Glow(Color.White);

        var sky = world.CreateObject("NightSky");
        sky.Add(new MeshRenderer { Mesh = SkyMesh(settings.SkyRadius, random), SharedMaterial = glow });
        sky.Add(new FollowCameraPosition());

        // The ground under the street, below the lawn so the two never fight; it follows the camera too.
        var ground = world.CreateObject("NightGround");
        ground.Position = new Vector3(0, -0.15f, StreetZ);
        var groundMesh = MeshFactory.Plane(new Vector2(settings.SkyRadius * 2.4f, settings.SkyRadius * 2.4f), 16);
        ground.Add(new MeshRenderer { Mesh = groundMesh, SharedMaterial = Materials.Glow(GroundColor) });
        ground.Add(new FollowCameraPosition { followY = false, followZ = false });

        var length = settings.SegmentLength;
        var variants = new Mesh[Variants];
        for (var v = 0; v < Variants; v++)
            variants[v] = SegmentMesh(length, random, v);

        var street = world.CreateObject("Street");
        var segments = new SceneObject[settings.SegmentCount];
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = world.CreateObject("StreetSegment", street);
            segment.Position = new Vector3(StreetStart + (i * length), 0, StreetZ);
            segment.Add(new MeshRenderer { Mesh = variants[i % Variants], SharedMaterial = glow });
            segments[i] = segment;
        }

        street.Add(new StreetRecycler { segments = segments, segmentLength = length });
    }

    /// <summary>A dome seen from inside: near black overhead, a deep blue at the horizon, and a few hundred stars.</summary>
    private static Mesh SkyMesh(float radius, Random random)
    {
        var b = new Batch();
        const int rings = 12;
        const int sides = 24;
        // From a little below the horizon (the ground hides it) to the top.
        const float lowest = -15f * MathF.PI / 180f;
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var elevation = lowest + (((MathF.PI / 2f) - lowest) * r / rings);
            var height = Math.Clamp(MathF.Sin(elevation), 0f, 1f);
            var color = Color.Lerp(Horizon, Zenith, MathF.Sqrt(height));
            for (var k = 0; k <= sides; k++)
            {
                var a = MathF.PI * 2f * k / sides;
                var dir = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
                b.Vertex(dir * radius, -dir, color);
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

        for (var s = 0; s < 400; s++)
        {
            var a = (float)(random.NextDouble() * MathF.PI * 2f);
            // Crowded toward the horizon, where the view along the street looks.
            var u = random.NextDouble();
            var elevation = (float)Math.Asin(0.06 + (0.9 * u * u));
            var dir = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
            // Two to four pixels of the low-resolution image: smaller ones vanish in the vertex snap.
            var size = radius * (0.007f + (float)(random.NextDouble() * 0.005));
            var brightness = 0.5f + (float)(random.NextDouble() * 0.5);
            var tint = random.Next(4) == 0 ? new Color(1f, 0.85f, 0.7f) : new Color(0.85f, 0.9f, 1f);
            var color = new Color(tint.R * brightness, tint.G * brightness, tint.B * brightness);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * size;
            var up = Vector3.Normalize(Vector3.Cross(dir, right)) * size;
            // Well in front of the dome, so a coarse depth buffer still keeps them on top.
            var centre = dir * radius * 0.85f;
            b.Quad(centre - ((right + up) / 2f), right, up, -dir, color);
        }

        return b.Build("night sky");
    }

    /// <summary>One piece of street, x from 0 to <paramref name="length"/>, centred on the street's line.</summary>
    private static Mesh SegmentMesh(float length, Random random, int variant)
    {
        var b = new Batch();

        // The road, its centre line, and the lamps' pools of light on it.
        b.Add(MeshFactory.Plane(new Vector2(length, 7f), 4), new Vector3(length / 2f, 0.03f, 0), Quaternion.Identity, Road);
        var dash = MeshFactory.Plane(new Vector2(2.4f, 0.15f), 1);
        for (var x = 1.5f; x < length; x += 6f)
            b.Add(dash, new Vector3(x, 0.07f, 0), Quaternion.Identity, RoadLine);

        var pole = MeshFactory.Box(new Vector3(0.14f, 4.2f, 0.14f), 1);
        var arm = MeshFactory.Box(new Vector3(0.08f, 0.08f, 1.1f), 1);
        var bulb = MeshFactory.Box(new Vector3(0.4f, 0.22f, 0.4f), 1);
        var post = MeshFactory.Box(new Vector3(0.1f, 1.0f, 0.1f), 1);
        var rail = MeshFactory.Box(new Vector3(length, 0.07f, 0.05f), 2);
        for (var side = -1; side <= 1; side += 2)
        {
            var z = side * LampSide;
            // The two sides' lamps are staggered, so a lamp passes every half spacing.
            for (var x = side < 0 ? 0f : LampSpacing / 2f; x < length; x += LampSpacing)
            {
                b.Add(pole, new Vector3(x, 2.1f, z), Quaternion.Identity, Post);
                b.Add(arm, new Vector3(x, 4.15f, z - (side * 0.5f)), Quaternion.Identity, Post);
                b.Add(bulb, new Vector3(x, 4.0f, z - (side * 0.95f)), Quaternion.Identity, Bulb);
                b.Disc(new Vector3(x, 0.05f, z - (side * 1.2f)), 3.2f, 10, Pool, GroundColor);
            }

            var fz = side * FenceSide;
            for (var x = 0f; x < length; x += FenceSpacing)
                b.Add(post, new Vector3(x, 0.5f, fz), Quaternion.Identity, Fence);
            b.Add(rail, new Vector3(length / 2f, 0.85f, fz), Quaternion.Identity, Fence);
            b.Add(rail, new Vector3(length / 2f, 0.4f, fz), Quaternion.Identity, Fence);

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

    private static void House(Batch b, Vector3 foot, Vector3 size, int side, Random random)
    {
        b.Add(MeshFactory.Box(size, 2), foot + new Vector3(0, size.Y / 2f, 0), Quaternion.Identity, Silhouette);
        // A roof of two slopes meeting over the middle, ridge along x.
        var slope = new Vector3(size.X + 0.4f, 0.25f, (size.Z / 2f / MathF.Cos(0.6f)) + 0.3f);
        var slant = 0.6f;
        var rise = MathF.Tan(slant) * size.Z / 4f;
        b.Add(MeshFactory.Box(slope, 1), foot + new Vector3(0, size.Y + rise, -size.Z / 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slant), RoofColor);
        b.Add(MeshFactory.Box(slope, 1), foot + new Vector3(0, size.Y + rise, size.Z / 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, slant), RoofColor);

        // Windows on the side that faces the street; only some are lit.
        var pane = MeshFactory.Box(new Vector3(1.1f, 1.2f, 0.05f), 1);
        var face = foot.Z - (side * ((size.Z / 2f) + 0.03f));
        var floors = size.Y > 6f ? 2 : 1;
        var columns = Math.Max(1, (int)(size.X / 3f));
        for (var f = 0; f < floors; f++)
        {
            for (var c = 0; c < columns; c++)
            {
                var x = foot.X - (size.X / 2f) + ((c + 0.5f) * size.X / columns);
                var lit = random.Next(3) == 0;
                b.Add(pane, new Vector3(x, 1.6f + (f * 2.8f), face), Quaternion.Identity, lit ? LitWindow : DarkWindow);
            }
        }
    }

    /// <summary>Meshes merged into one, each with a single colour carried in its vertices.</summary>
    private sealed class Batch
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color> colors = [];
        private readonly List<int> indices = [];

        public int Count => vertices.Count;

        public void Vertex(Vector3 position, Vector3 normal, Color color)
        {
            vertices.Add(position);
            normals.Add(normal);
            uvs.Add(Vector2.Zero);
            colors.Add(color);
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A flat quad from its lower-left corner, front toward <paramref name="normal"/>.</summary>
        public void Quad(Vector3 corner, Vector3 right, Vector3 up, Vector3 normal, Color color)
        {
            var s = Count;
            Vertex(corner, normal, color);
            Vertex(corner + right, normal, color);
            Vertex(corner + up, normal, color);
            Vertex(corner + right + up, normal, color);
            // Clockwise seen from the front, whichever way the corners were given.
            if (Vector3.Dot(Vector3.Cross(up, right), normal) >= 0)
            {
                Triangle(s, s + 2, s + 3);
                Triangle(s, s + 3, s + 1);
            }
            else
            {
                Triangle(s, s + 3, s + 2);
                Triangle(s, s + 1, s + 3);
            }
        }

        /// <summary>A flat disc facing up, bright in the middle and fading to <paramref name="edge"/> at its rim.</summary>
        public void Disc(Vector3 centre, float radius, int segments, Color middle, Color edge)
        {
            var c = Count;
            Vertex(centre, Vector3.UnitY, middle);
            for (var k = 0; k <= segments; k++)
            {
                var a = MathF.PI * 2f * k / segments;
                Vertex(centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY, edge);
            }

            for (var k = 0; k < segments; k++)
                Triangle(c, c + 2 + k, c + 1 + k);
        }

        public void Add(Mesh mesh, Vector3 at, Quaternion rotation, Color color)
        {
            var s = Count;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices.Add(at + Vector3.Transform(mesh.Vertices[i], rotation));
                normals.Add(i < mesh.Normals.Length ? Vector3.Transform(mesh.Normals[i], rotation) : Vector3.UnitY);
                uvs.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
                colors.Add(color);
            }

            foreach (var index in mesh.Indices)
                indices.Add(s + index);
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. colors],
            Indices = [.. indices],
        };
    }
}

/// <summary>
/// Keeps its object where the main camera is (on the axes asked for), so what it carries never ends. It runs after the
/// frame's moves; whether before or after the look's camera snap, the difference is under one snap step.
/// </summary>
public sealed class FollowCameraPosition : Component
{
    public bool followX = true;
    public bool followY = true;
    public bool followZ = true;

    protected override void OnStart() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null)
            return;
        var at = camera.Owner.Position;
        var own = Owner.Position;
        Owner.Position = new Vector3(followX ? at.X : own.X, followY ? at.Y : own.Y, followZ ? at.Z : own.Z);
    }
}

/// <summary>
/// Moves the street pieces the camera has left behind to the front of the line, keeping their order, so a fixed
/// handful of pieces is always laid out ahead of a camera travelling along +x.
/// </summary>
public sealed class StreetRecycler : Component
{
    public SceneObject[] segments = [];
    public float segmentLength = 40f;

    /// <summary>How far behind the camera a piece's far end may fall before it moves ahead (keeps the view back intact).</summary>
    public float keepBehind = 60f;

    protected override void OnLateUpdate()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null || segments.Length == 0 || !(segmentLength > 0f))
            return;
        var limit = camera.Owner.Position.X - keepBehind;
        var span = segmentLength * segments.Length;
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (!segment.IsAlive())
                continue;
            var p = segment.Position;
            var end = p.X + segmentLength;
            if (end >= limit)
                continue;
            // However far the camera jumped, one move puts the piece back in its place in the line.
            var laps = MathF.Ceiling((limit - end) / span);
            segment.Position = new Vector3(p.X + (laps * span), p.Y, p.Z);
        }
    }
}
