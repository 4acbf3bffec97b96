using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;

namespace Stillroom.Raylib;

/// <summary>
/// The engine's font atlas on the GPU. Its rows are uploaded as given (top row at v = 0), so the atlas's own
/// rectangles and UVs, which count from the top left, are used unchanged.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public GlyphAtlas(FontAtlas atlas)
    {
        Atlas = atlas;
        Texture = GpuTexture.FromPixels(atlas.Texture.Pixels, atlas.Texture.Width, atlas.Texture.Height, FilterMode.Point);
    }

    public FontAtlas Atlas { get; }

    public GpuTexture Texture { get; }

    public AtlasGlyph Get(char c) => Atlas.Get(c);

    public void Dispose() => Texture.Dispose();
}
