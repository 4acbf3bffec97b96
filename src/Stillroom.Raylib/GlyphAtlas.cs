using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;

namespace Stillroom.Raylib;

/// <summary>
/// The pixel font rendered once into a texture: printable ASCII, Cyrillic А–я, Ё and ё, and the font's box
/// for anything else. Rows are stored top first and sampled with v = 0 at the top (drawn like raylib images).
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Columns = 16;
    private const int CellWidth = 17; // 16 bits of glyph and a spacer column, so neighbours never bleed
    private const int CellHeight = PixelFont.CellHeight + 1;
    private readonly Dictionary<char, int> slots = [];
    private readonly Glyph[] glyphs;
    private readonly float[] advances;
    private readonly int missingSlot;

    public GlyphAtlas(PixelFont font)
    {
        Font = font;
        var characters = new List<char>();
        for (var c = ' '; c <= '~'; c++)
            characters.Add(c);
        for (var c = 'А'; c <= 'я'; c++)
            characters.Add(c);
        characters.Add('Ё');
        characters.Add('ё');
        characters.Add('—');
        characters.Add('–');
        characters.Add('«');
        characters.Add('»');
        characters.Add('…');
        characters.Add('\uFFFF'); // not a character: the font answers with its box
        glyphs = new Glyph[characters.Count];
        advances = new float[characters.Count];
        Rows = (characters.Count + Columns - 1) / Columns;
        Width = Columns * CellWidth;
        Height = Rows * CellHeight;
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < characters.Count; i++)
        {
            var glyph = font.GetGlyph(characters[i]);
            glyphs[i] = glyph;
            advances[i] = font.Advance(characters[i], PixelFont.CellHeight);
            slots[characters[i]] = i;
            var (ox, oy) = Origin(i);
            for (var row = 0; row < PixelFont.CellHeight; row++)
            {
                for (var x = 0; x < Math.Min(glyph.Width, CellWidth - 1); x++)
                {
                    if (!glyph.IsSet(x, row))
                        continue;
                    var p = (((oy + row) * Width) + ox + x) * 4;
                    pixels[p] = pixels[p + 1] = pixels[p + 2] = pixels[p + 3] = 255;
                }
            }
        }

        missingSlot = characters.Count - 1;
        Texture = GpuTexture.FromPixels(pixels, Width, Height, FilterMode.Point);
    }

    public PixelFont Font { get; }

    public GpuTexture Texture { get; }

    public int Width { get; }

    public int Height { get; }

    private int Rows { get; }

    /// <summary>The glyph of a character and its cell's top-left texel in the atlas.</summary>
    public Glyph Lookup(char c, out int texelX, out int texelY)
    {
        if (!slots.TryGetValue(c, out var slot))
            slot = missingSlot;
        (texelX, texelY) = Origin(slot);
        return glyphs[slot];
    }

    /// <summary>The font's advance of a character at a size, from a table made once (advances scale with the size).</summary>
    public float Advance(char c, float size) =>
        slots.TryGetValue(c, out var slot) ? advances[slot] * size / PixelFont.CellHeight : Font.Advance(c, size);

    private static (int X, int Y) Origin(int slot) => (slot % Columns * CellWidth, slot / Columns * CellHeight);

    public void Dispose() => Texture.Dispose();
}
