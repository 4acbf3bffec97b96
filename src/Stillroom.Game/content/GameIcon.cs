using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// The game's icon, made in code at any size: the terminal glowing green in the dark room. It is drawn on a grid
/// of 16 cells, every edge on a cell line, so at 16 px each shape is whole pixels and at 32, 48 and up it stays
/// crisp; only the rounded corners and the glow are shaded between.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the game ships: window, taskbar, file managers and docks pick among them.</summary>
    public static readonly int[] ShippedSizes = [16, 32, 48, 128, 256, 512];

    private const float Grid = 16;

    // Samples a pixel takes along each axis (the corners' and glow's smoothing).
    private const int Samples = 4;

    private static readonly (float R, float G, float B) Night = (0.035f, 0.04f, 0.06f);
    private static readonly (float R, float G, float B) Glow = (0.2f, 0.75f, 0.42f);
    private static readonly (float R, float G, float B) Casing = (0.52f, 0.5f, 0.43f);
    private static readonly (float R, float G, float B) Screen = (0.02f, 0.07f, 0.045f);
    private static readonly (float R, float G, float B) Letters = (0.55f, 1f, 0.66f);

    /// <summary>The icon at SIZE × SIZE pixels (RGBA, transparent outside its rounded square).</summary>
    public static Texture Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var pixels = new byte[size * size * 4];
        var cell = Grid / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (x + ((sx + 0.5f) / Samples)) * cell;
                        var v = (y + ((sy + 0.5f) / Samples)) * cell;
                        if (!InsideRounded(u, v, 0, 0, Grid, Grid, 2.5f))
                            continue;
                        var (cr, cg, cb) = Shade(u, v, size);
                        r += cr;
                        g += cg;
                        b += cb;
                        a += 1;
                    }
                }

                var i = ((y * size) + x) * 4;
                const float all = Samples * Samples;
                pixels[i] = ToByte(a > 0 ? r / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? g / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? b / a : 0);
                pixels[i + 3] = ToByte(a / all);
            }
        }

        return new Texture(size, size, pixels) { Name = $"icon {size}", Filter = FilterMode.Bilinear };
    }

    // The colour at one point of the 16-cell grid (y down).
    private static (float, float, float) Shade(float u, float v, int size)
    {
        // The screen's light falls off around it; the casing and the stand catch it.
        var dx = u - 8;
        var dy = (v - 7) * 1.2f;
        var light = MathF.Exp(-((dx * dx) + (dy * dy)) / 18f);
        if (InsideRect(u, v, 4, 4, 12, 10))
            return ScreenAt(u, v, size);
        if (InsideRounded(u, v, 2, 2.5f, 14, 11.5f, 1) || InsideRect(u, v, 7, 11.5f, 9, 13) || InsideRounded(u, v, 4.5f, 13, 11.5f, 14, 0.5f))
        {
            // Lit from the front by the screen, darker toward the bottom.
            var lit = 0.5f + (0.45f * light) - (0.025f * (v - 2));
            return Mix(Scale(Casing, lit), Glow, 0.12f * light);
        }

        var night = Scale(Night, 1 + (0.5f * (1 - (v / Grid))));
        return Mix(night, Glow, 0.3f * light);
    }

    // The screen: dark glass, two lines of green letters and a cursor; words and scan lines where the size has room.
    private static (float, float, float) ScreenAt(float u, float v, int size)
    {
        var edge = MathF.Min(MathF.Min(u - 4, 12 - u), MathF.Min(v - 4, 10 - v));
        var glass = Mix(Screen, Glow, 0.18f * (1 - MathF.Min(edge, 1)));
        var onLine = (v is >= 5 and < 6 && u is >= 5 and < 11) || (v is >= 7 and < 8 && u is >= 5 and < 8);
        var cursor = v is >= 7 and < 8 && u is >= 9 and < 10;
        if (size >= 48 && onLine)
        {
            // Gaps between words, a quarter cell wide.
            onLine = !(v < 6 && u is >= 7 and < 7.25f) && !(v < 6 && u is >= 9.25f and < 9.5f) && !(v >= 7 && u is >= 6.5f and < 6.75f);
        }

        var color = onLine || cursor ? Letters : glass;
        if (size >= 128 && ((int)(v * size / Grid / (size / 64)) % 2 == 1))
            color = Scale(color, 0.85f);
        return color;
    }

    private static bool InsideRect(float u, float v, float left, float top, float right, float bottom) =>
        u >= left && u < right && v >= top && v < bottom;

    private static bool InsideRounded(float u, float v, float left, float top, float right, float bottom, float radius)
    {
        if (!InsideRect(u, v, left, top, right, bottom))
            return false;
        var cx = Math.Clamp(u, left + radius, right - radius);
        var cy = Math.Clamp(v, top + radius, bottom - radius);
        var dx = u - cx;
        var dy = v - cy;
        return (dx * dx) + (dy * dy) <= radius * radius;
    }

    private static (float, float, float) Scale((float R, float G, float B) c, float k) => (c.R * k, c.G * k, c.B * k);

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
