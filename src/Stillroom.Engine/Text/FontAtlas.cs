using Stillroom.Engine.Rendering;

namespace Stillroom.Engine.Text;

/// <summary>Where a glyph sits in the atlas: a pixel rectangle (top-left origin) and the same as UVs, plus its advance.</summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, float U0, float V0, float U1, float V1, int AdvanceUnits);

/// <summary>
/// Every glyph of a pixel font in one RGBA texture, white on transparent and point filtered, made once. The backend
/// uploads <see cref="Texture"/> and draws one quad per glyph with the rectangle <see cref="Get"/> gives.
/// </summary>
public sealed class FontAtlas
{
    // A transparent pixel on each side of a glyph so no neighbour bleeds in when sampling at a cell's edge.
    private const int Padding = 1;
    private const int SlotWidth = PixelFont.MaxGlyphWidth + (2 * Padding);
    private const int SlotHeight = PixelFont.CellHeight + (2 * Padding);
    private const int TextureWidth = 256;

    private static readonly Lazy<FontAtlas> DefaultAtlas = new(() => new FontAtlas(PixelFont.Default));

    // Looked up for every glyph drawn, every frame: the first 256 characters by index, the rest by dictionary.
    private readonly AtlasGlyph[] latin = new AtlasGlyph[256];
    private readonly Dictionary<char, AtlasGlyph> entries = [];
    private readonly AtlasGlyph box;

    public FontAtlas(PixelFont font)
    {
        Font = font;
        var columns = TextureWidth / SlotWidth;
        var count = font.Characters.Count + 1;
        var rows = (count + columns - 1) / columns;
        var height = 1;
        while (height < rows * SlotHeight)
            height *= 2;
        var pixels = new byte[TextureWidth * height * 4];
        Texture = new Texture(TextureWidth, height, pixels) { Name = "pixel-font", Filter = FilterMode.Point };

        var slot = 0;
        foreach (var c in font.Characters)
            entries[c] = Place(font.GetGlyph(c), slot++, columns, pixels, height);
        box = Place(font.Box, slot, columns, pixels, height);
        for (var c = 0; c < latin.Length; c++)
            latin[c] = entries.GetValueOrDefault((char)c, box);
    }

    public static FontAtlas Default => DefaultAtlas.Value;

    public PixelFont Font { get; }

    public Texture Texture { get; }

    /// <summary>The atlas cell of a character; the box's cell for characters the font lacks.</summary>
    public AtlasGlyph Get(char c) => c < latin.Length ? latin[c] : entries.GetValueOrDefault(c, box);

    private static AtlasGlyph Place(Glyph glyph, int slot, int columns, byte[] pixels, int height)
    {
        var x0 = ((slot % columns) * SlotWidth) + Padding;
        var y0 = ((slot / columns) * SlotHeight) + Padding;
        for (var row = 0; row < PixelFont.CellHeight; row++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                if (!glyph.IsSet(x, row))
                    continue;
                var i = (((y0 + row) * TextureWidth) + x0 + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
            }
        }

        return new AtlasGlyph(
            x0, y0, glyph.Width, PixelFont.CellHeight,
            (float)x0 / TextureWidth, (float)y0 / height,
            (float)(x0 + glyph.Width) / TextureWidth, (float)(y0 + PixelFont.CellHeight) / height,
            glyph.Width + PixelFont.Spacing);
    }
}
