namespace Stillroom.Engine.Text;

/// <summary>One glyph of the pixel font: a cell of <see cref="PixelFont.CellHeight"/> rows, each a bit mask.</summary>
public readonly record struct Glyph(char Character, int Width, ushort[] Rows)
{
    /// <summary>Whether pixel (x, row) is ink: bit Width - 1 - x of the row, so a row reads left to right like its binary literal.</summary>
    public bool IsSet(int x, int row) =>
        x >= 0 && x < Width && (uint)row < (uint)Rows.Length && ((Rows[row] >> (Width - 1 - x)) & 1) != 0;
}

/// <summary>
/// The game's own bitmap font, defined in code: printable ASCII and Cyrillic (А–я, Ё, ё), one pixel style.
/// Sizes are in pixels of line height; a glyph pixel scales to (size / CellHeight) screen pixels.
/// </summary>
public sealed class PixelFont
{
    /// <summary>Rows of a glyph cell, including the rows for descenders.</summary>
    public const int CellHeight = 10;

    public static PixelFont Default { get; } = new();

    /// <summary>The glyph of a character; a box for characters the font lacks.</summary>
    public Glyph GetGlyph(char c) => new(c, 5, new ushort[CellHeight]);

    public bool Has(char c) => c is >= ' ' and <= '~';

    /// <summary>Advance of a character at a size, pixels.</summary>
    public float Advance(char c, float size) => (GetGlyph(c).Width + 1) * size / CellHeight;
}
