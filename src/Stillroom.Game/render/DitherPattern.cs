using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Render;

/// <summary>The default ordered-dither pattern of the colour-depth pass.</summary>
public static class DitherPattern
{
    /// <summary>
    /// The 4×4 matrix of the console being imitated, rows being screen lines, in eighths of one colour step
    /// (added to the 8-bit value before the cut to 5 bits).
    /// </summary>
    private static readonly int[] Matrix =
    [
        -4, 0, -3, 1,
        2, -2, 3, -1,
        -3, 1, -4, 0,
        3, -1, 2, -2,
    ];

    /// <summary>
    /// A 4×4 grey texture, point filtered: texel value v/256 = (m + 4) / 8, so the shader's offset in colour steps
    /// is v − 0.5 (the matrix over 8). Any grey threshold map in the same form can stand in for it.
    /// </summary>
    public static Texture Create()
    {
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            var value = (byte)((Matrix[i] + 4) * 32);
            pixels[(i * 4) + 0] = value;
            pixels[(i * 4) + 1] = value;
            pixels[(i * 4) + 2] = value;
            pixels[(i * 4) + 3] = 255;
        }

        return new Texture(4, 4, pixels) { Name = "Dither 4x4", Filter = FilterMode.Point };
    }

    /// <summary>The matrix entry for a low-resolution pixel, eighths of a step (what the shader reads back).</summary>
    public static int At(int x, int y) => Matrix[((y & 3) * 4) + (x & 3)];
}
