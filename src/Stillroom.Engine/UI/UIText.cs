using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;

namespace Stillroom.Engine.UI;

/// <summary>
/// UI text in the pixel font, laid out in its rectangle; with best fit it picks the largest size that fits.
/// The layout is kept until the text, the rectangle or a setting changes.
/// </summary>
public sealed class UIText : UIElement
{
    private readonly LaidOutText layout = new();
    private string text = "";
    private bool layoutValid;
    private string laidText = "";
    private UIRect laidRect;
    private TextSettings laidSettings;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public int FontSize { get; set; } = 24;

    public bool BestFit { get; set; }

    public int BestFitMinSize { get; set; } = 8;

    public int BestFitMaxSize { get; set; } = 64;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>The element's layout settings, at scale 1 (canvas pixels).</summary>
    public TextSettings Settings => new(FontSize, LineSpacing, Alignment, WordWrap, BestFit, BestFitMinSize, BestFitMaxSize, 1f, Canvas?.TexelsPerPixel ?? 0f);

    /// <summary>The size the current layout uses: best fit's choice, or <see cref="FontSize"/>.</summary>
    public int ChosenFontSize => GetLayout().FontSize;

    /// <summary>The layout of the current text in the rectangle, in canvas pixels relative to the rectangle's corner.</summary>
    public LaidOutText GetLayout()
    {
        var settings = Settings;
        var rect = Rect;
        if (layoutValid && rect == laidRect && settings == laidSettings && string.Equals(text, laidText, StringComparison.Ordinal))
            return layout;
        TextLayout.TryLayout(text, rect.Width, rect.Height, settings, layout);
        laidText = text;
        laidRect = rect;
        laidSettings = settings;
        layoutValid = true;
        return layout;
    }

    /// <summary>
    /// Lays the current text out afresh in the rectangle with this element's settings at scale 1 and gives the size
    /// best fit chose (the font size when best fit is off). False when the text does not fit even at the smallest size.
    /// </summary>
    public bool TryGenerateBestFit(out int size)
    {
        InvalidateLayout();
        var result = GetLayout();
        size = result.FontSize;
        return result.Fits;
    }

    /// <summary>Forgets the cached layout, so the next one is made afresh.</summary>
    public void InvalidateLayout() => layoutValid = false;
}
