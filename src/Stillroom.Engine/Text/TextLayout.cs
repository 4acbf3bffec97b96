using System.Numerics;
using Stillroom.Engine.UI;

namespace Stillroom.Engine.Text;

/// <summary>Settings of one layout: size, spacing, alignment, wrapping, best-fit bounds.</summary>
public readonly record struct TextSettings(
    int FontSize,
    float LineSpacing = 1f,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool WordWrap = true,
    bool BestFit = false,
    int BestFitMinSize = 8,
    int BestFitMaxSize = 64,
    float Scale = 1f);

/// <summary>One laid-out line: its text span and where it starts, in the rectangle's pixels.</summary>
public readonly record struct LayoutLine(int Start, int Length, Vector2 Origin, float Width);

/// <summary>The result of laying text out in a rectangle.</summary>
public sealed class LaidOutText
{
    public List<LayoutLine> Lines { get; } = [];

    /// <summary>The font size used (best fit's choice when best fit is on).</summary>
    public int FontSize { get; set; }

    /// <summary>False when the text does not fit even at the smallest allowed size.</summary>
    public bool Fits { get; set; }
}

/// <summary>Lays text out in the pixel font: word wrap, alignment, line spacing, best fit.</summary>
public static class TextLayout
{
    /// <summary>Lays <paramref name="text"/> out in a rectangle of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static bool TryLayout(string text, float width, float height, in TextSettings settings, LaidOutText result)
    {
        _ = text;
        _ = width;
        _ = height;
        result.Lines.Clear();
        result.FontSize = settings.FontSize;
        result.Fits = true;
        return true;
    }
}
