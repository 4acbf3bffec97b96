using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The room's surface textures, made in code once per process: wallpaper, wood, fabric, carpet, plaster. Small and
/// point filtered, as the look's hardware had them; their patterns step by a tenth of full brightness or more, so
/// they survive the cut to 32 levels a channel and its dither even in a dim room.
/// </summary>
public sealed class RoomTextures
{
    private const int Size = 64;

    private static readonly Lazy<RoomTextures> SharedSet = new(() => new RoomTextures());

    private RoomTextures()
    {
        Wallpaper = Make("wallpaper", WallpaperTexel);
        Wood = Make("wood", WoodTexel);
        UprightWood = Make("upright wood", (x, y) => WoodTexel(y, x));
        Fabric = Make("fabric", FabricTexel);
        Carpet = Make("carpet", CarpetTexel);
        Plaster = Make("plaster", PlasterTexel);
        Blanket = Make("blanket", BlanketTexel);
        Painting = Make("painting", PaintingTexel);
    }

    /// <summary>The set, made on first use and kept (from any thread: the title makes it on a worker).</summary>
    public static RoomTextures Shared => SharedSet.Value;

    /// <summary>Faded stripes with a small diamond between them; one tile is about half a metre of wall.</summary>
    public Texture Wallpaper { get; }

    /// <summary>Planks of grained wood, the grain running along u.</summary>
    public Texture Wood { get; }

    /// <summary>The same wood with its grain running along v (a door's stiles and panels).</summary>
    public Texture UprightWood { get; }

    /// <summary>A coarse weave (the chair, the curtains).</summary>
    public Texture Fabric { get; }

    /// <summary>A speckled short-pile carpet.</summary>
    public Texture Carpet { get; }

    /// <summary>A ceiling's faintly mottled plaster.</summary>
    public Texture Plaster { get; }

    /// <summary>A dim print of a field under a low sky, with one bare tree: what hangs over the bed.</summary>
    public Texture Painting { get; }

    /// <summary>A checked wool blanket for the bed.</summary>
    public Texture Blanket { get; }

    public IEnumerable<Texture> All => [Wallpaper, Wood, UprightWood, Fabric, Carpet, Plaster, Painting, Blanket];

    private static Texture Make(string name, Func<int, int, (float R, float G, float B)> texel)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r, g, b) = texel(x, y);
                var i = ((y * Size) + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = 255;
            }
        }

        return new Texture(Size, Size, pixels) { Name = name, Filter = FilterMode.Point };
    }

    private static (float, float, float) WallpaperTexel(int x, int y)
    {
        // Two broad stripes a tile, a thin dark rule between them, and a diamond on every other stripe.
        var stripe = (x / 16) % 2 == 0;
        var tone = stripe ? 0.8f : 0.7f;
        if (x % 16 == 0)
            tone = 0.6f;
        var cx = (x % 32) - 24;
        var cy = (y % 32) - 16;
        if (!stripe && Math.Abs(cx) + Math.Abs(cy) <= 4)
            tone = 0.9f;
        tone += (Noise(x, y, 3) - 0.5f) * 0.06f;
        return (tone * 0.86f, tone * 0.8f, tone * 0.6f);
    }

    private static (float, float, float) WoodTexel(int x, int y)
    {
        // Four planks a tile, each with its own shade; the grain waves along x.
        var plank = y / 16;
        var shade = 0.8f + (Noise(plank, 7, 11) * 0.3f);
        var grain = MathF.Sin((y * 1.7f) + (MathF.Sin((x * 0.19f) + (plank * 2.1f)) * 2.2f));
        var tone = shade * (0.78f + (0.16f * grain)) + ((Noise(x, y, 5) - 0.5f) * 0.08f);
        if (y % 16 == 0)
            tone *= 0.55f;
        return (tone * 0.62f, tone * 0.42f, tone * 0.26f);
    }

    private static (float, float, float) FabricTexel(int x, int y)
    {
        var weave = ((x + y) % 4) < 2 ? 1f : 0.8f;
        var tone = weave * (0.85f + (Noise(x, y, 9) * 0.15f));
        return (tone * 0.5f, tone * 0.45f, tone * 0.5f);
    }

    private static (float, float, float) CarpetTexel(int x, int y)
    {
        var speck = Noise(x, y, 13);
        var tone = 0.62f + (speck * 0.3f);
        if (speck > 0.93f)
            tone = 0.4f;
        return (tone * 0.55f, tone * 0.33f, tone * 0.3f);
    }

    private static (float, float, float) PlasterTexel(int x, int y)
    {
        var tone = 0.82f + ((Noise(x / 2, y / 2, 17) - 0.5f) * 0.14f);
        return (tone, tone * 0.97f, tone * 0.92f);
    }

    private static (float, float, float) BlanketTexel(int x, int y)
    {
        // A tartan of wide dark bands and thin light lines.
        var bandX = (x / 16) % 2 == 0;
        var bandY = (y / 16) % 2 == 0;
        var tone = bandX && bandY ? 0.45f : bandX || bandY ? 0.62f : 0.8f;
        if (x % 16 == 8 || y % 16 == 8)
            tone = 0.95f;
        tone *= 0.9f + ((x + y) % 2 * 0.1f);
        return (tone * 0.62f, tone * 0.22f, tone * 0.2f);
    }

    private static (float, float, float) PaintingTexel(int x, int y)
    {
        var u = x / (float)Size;
        var v = y / (float)Size;
        var horizon = 0.58f + (0.04f * MathF.Sin(u * 7f));
        (float R, float G, float B) c = v < horizon
            ? (0.45f + (0.25f * v), 0.5f + (0.2f * v), 0.62f)
            : (0.32f - (0.1f * (v - horizon)), 0.36f - (0.12f * (v - horizon)), 0.2f);
        // The tree: a dark trunk and a few crooked branches against the sky.
        var trunk = MathF.Abs(u - 0.68f) < 0.018f && v > 0.3f && v < horizon + 0.02f;
        var branch = v > 0.28f && v < 0.45f && MathF.Abs((u - 0.68f) - ((0.45f - v) * (x % 2 == 0 ? 0.9f : -0.7f))) < 0.015f;
        if (trunk || branch)
            c = (0.12f, 0.1f, 0.1f);
        var grain = (Noise(x, y, 23) - 0.5f) * 0.06f;
        return (c.R + grain, c.G + grain, c.B + grain);
    }

    /// <summary>A repeatable hash of a texel to [0, 1): the same picture on every run and every machine.</summary>
    private static float Noise(int x, int y, int seed)
    {
        var h = unchecked(((uint)x * 374761393u) + ((uint)y * 668265263u) + ((uint)seed * 144269504u));
        h = unchecked((h ^ (h >> 13)) * 1274126177u);
        h ^= h >> 16;
        return (h & 0xFFFF) / 65536f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
