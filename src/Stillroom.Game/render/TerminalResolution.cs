using Stillroom.Engine.Core;
using Stillroom.Engine.Text;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.UI;

namespace Stillroom.Game.Render;

/// <summary>
/// Draws the terminal's screen at the resolution the player sees it at: one texel of the screen's image to at least
/// one pixel of the look's coarse raster, from the seat, unzoomed. Its text then lands on whole texels at a size the
/// raster can hold, so every stroke of every letter survives the look (zooming in only makes it larger).
/// </summary>
public sealed class TerminalResolution : Component
{
    /// <summary>A little room for the screen seen slightly from the side (zooming in only magnifies it).</summary>
    private const float Margin = 0.99f;

    public Canvas canvas = null!;

    /// <summary>The player's text size (1 to 2): the terminal's letters never go below that many texels per font pixel.</summary>
    public AccessibilitySettings settings = new();

    /// <summary>Distance from the seated player's eye to the screen, world units.</summary>
    public float viewingDistance = 1f;

    /// <summary>The seat's field of view without zoom, degrees (the smallest the screen ever looks).</summary>
    public float restFieldOfView = 60f;

    private readonly List<UIElement> elements = [];
    private readonly List<(UIText Text, int FontSize, int MinSize)> texts = [];

    protected override void OnStart()
    {
        canvas.CollectElements(elements);
        foreach (var e in elements)
        {
            if (e is UIText t)
                texts.Add((t, t.FontSize, t.BestFitMinSize));
        }
    }

    protected override void OnLateUpdate()
    {
        var texels = TexelsPerPixel(RasterLines(), canvas.PixelHeight, canvas.WorldSize.Y, viewingDistance, restFieldOfView);
        if (canvas.TexelsPerPixel != texels)
            canvas.TexelsPerPixel = texels;
        ApplyTextScale(texels);
    }

    /// <summary>Labels grow with the text size; best-fit texts keep at least that many texels per font pixel.</summary>
    private void ApplyTextScale(float texels)
    {
        var scale = AccessibilitySettings.TextScaleRange.Clamp(settings.TextScale);
        var least = (int)MathF.Ceiling(MathF.Round(scale) * PixelFont.CellHeight / texels);
        foreach (var (text, fontSize, minSize) in texts)
        {
            if (!text.IsAlive())
                continue;
            var size = (int)MathF.Round(fontSize * scale);
            var min = scale > 1f ? Math.Max(minSize, least) : minSize;
            if (text.FontSize != size)
                text.FontSize = size;
            if (text.BestFitMinSize != min)
                text.BestFitMinSize = min;
        }
    }

    /// <summary>Lines of the picture the player finally sees the room in: the look's raster, or the window's.</summary>
    private int RasterLines()
    {
        var look = World.Graphics.MainCamera?.Owner.Get<Vintora>();
        if (look is { IsActiveAndEnabled: true } && look.customRes.y >= 1)
            return look.customRes.y;
        return Math.Max(1, World.App.ScreenHeight);
    }

    /// <summary>
    /// Texels per canvas pixel so that the canvas's height in texels is at most its height on the raster: whole texels,
    /// never more than twice the canvas's own resolution, never fewer than one texel per font pixel row of a line.
    /// </summary>
    internal static float TexelsPerPixel(int rasterLines, int canvasPixelsHigh, float worldHeight, float distance, float fieldOfView)
    {
        var viewHeight = 2f * MathF.Max(0.01f, distance) * MathF.Tan(fieldOfView * MathF.PI / 360f);
        var seen = rasterLines * worldHeight / viewHeight * Margin;
        var texels = Math.Clamp((int)MathF.Floor(seen), 12, 2 * Math.Max(1, canvasPixelsHigh));
        return texels / (float)Math.Max(1, canvasPixelsHigh);
    }
}
