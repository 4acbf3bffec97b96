using System.Numerics;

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
    float Scale = 1f,
    float PixelGrid = 0f);

/// <summary>One laid-out line: its text span (trailing spaces left out) and its top-left corner, in the rectangle's pixels.</summary>
public readonly record struct LayoutLine(int Start, int Length, Vector2 Origin, float Width);

/// <summary>One glyph to draw: its character and its quad in the rectangle's pixels (origin top left, y down).</summary>
public readonly record struct GlyphQuad(char Character, float X, float Y, float Width, float Height);

/// <summary>The result of laying text out in a rectangle. Reuse one instance: laying out again allocates nothing.</summary>
public sealed class LaidOutText
{
    /// <summary>Room for a few lines from the start: a text that first shows later (a caption) lays out without growing the list.</summary>
    public List<LayoutLine> Lines { get; } = new(InitialLines);

    private const int InitialLines = 8;

    /// <summary>The text that was laid out.</summary>
    public string Text { get; internal set; } = "";

    public PixelFont Font { get; internal set; } = PixelFont.Default;

    /// <summary>The font size used (best fit's choice when best fit is on), before <see cref="TextSettings.Scale"/>.</summary>
    public int FontSize { get; set; }

    /// <summary>The size actually drawn, pixels of cell height: <see cref="FontSize"/> times the scale.</summary>
    public float PixelSize { get; internal set; }

    /// <summary>Distance from one line's top to the next one's, pixels.</summary>
    public float LineHeight { get; internal set; }

    /// <summary>Height of the laid-out block, from the first line's top to the last line's cell bottom, pixels.</summary>
    public float BlockHeight { get; internal set; }

    /// <summary>False when the text does not fit (with best fit: not even at the smallest allowed size).</summary>
    public bool Fits { get; set; }

    /// <summary>The glyph quads to draw, line by line; spaces and other empty glyphs are skipped.</summary>
    public GlyphEnumerator Glyphs => new(this);

    /// <summary>Walks the glyph quads of a layout without allocating.</summary>
    public struct GlyphEnumerator
    {
        private readonly LaidOutText text;
        private int line;
        private int index;
        private float penX;

        internal GlyphEnumerator(LaidOutText text)
        {
            this.text = text;
            line = 0;
            index = -1;
            penX = 0;
            Current = default;
        }

        public GlyphQuad Current { get; private set; }

        public readonly GlyphEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            var lines = text.Lines;
            var pixel = text.PixelSize / PixelFont.CellHeight;
            while (line < lines.Count)
            {
                var l = lines[line];
                if (index < 0)
                {
                    index = l.Start;
                    penX = l.Origin.X;
                }
                else
                {
                    penX += TextLayout.AdvanceOf(text.Font, text.Text[index]) * pixel;
                    index++;
                }

                if (index >= l.Start + l.Length)
                {
                    line++;
                    index = -1;
                    continue;
                }

                var c = text.Text[index];
                var glyph = text.Font.GetGlyph(c);
                if (c == '\r' || glyph.IsEmpty)
                    continue;
                Current = new GlyphQuad(c, penX, l.Origin.Y, glyph.Width * pixel, text.PixelSize);
                return true;
            }

            return false;
        }
    }
}

/// <summary>Lays text out in the pixel font: word wrap, alignment, line spacing, best fit.</summary>
public static class TextLayout
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Lays <paramref name="text"/> out in a rectangle of <paramref name="width"/> × <paramref name="height"/> pixels
    /// into <paramref name="result"/>. With best fit, picks the largest whole size in the bounds at which all of the
    /// text fits, or the smallest size when none does. Returns whether the text fits.
    /// </summary>
    public static bool TryLayout(string? text, float width, float height, in TextSettings settings, LaidOutText result, PixelFont? font = null)
    {
        text ??= "";
        font ??= PixelFont.Default;
        result.Text = text;
        result.Font = font;
        width = float.IsNaN(width) ? 0 : Math.Max(0, width);
        height = float.IsNaN(height) ? 0 : Math.Max(0, height);
        var scale = settings.Scale > 0 && float.IsFinite(settings.Scale) ? settings.Scale : 1f;

        int chosen;
        bool fits;
        if (settings.PixelGrid > 0 && float.IsFinite(settings.PixelGrid))
        {
            fits = LayoutOnGrid(text, font, scale, width, height, settings, result);
            return fits;
        }

        if (!settings.BestFit)
        {
            chosen = Math.Max(1, settings.FontSize);
            fits = LayoutAt(text, font, chosen, scale, width, height, settings, result, wholeWords: false);
        }
        else
        {
            var min = Math.Max(1, settings.BestFitMinSize);
            var max = Math.Max(min, settings.BestFitMaxSize);

            // The largest size first: a text that fits there (a prefix of a text measured before) keeps it exactly.
            // Best fit looks for the largest size at which every word stays whole; only when even the smallest
            // size cannot keep a word on one line does a word break between letters.
            if (LayoutAt(text, font, max, scale, width, height, settings, result, wholeWords: true))
            {
                chosen = max;
                fits = true;
            }
            else if (!LayoutAt(text, font, min, scale, width, height, settings, result, wholeWords: true))
            {
                chosen = min;
                fits = LayoutAt(text, font, min, scale, width, height, settings, result, wholeWords: false);
            }
            else
            {
                int lo = min, hi = max;
                while (hi - lo > 1)
                {
                    var mid = lo + ((hi - lo) / 2);
                    if (LayoutAt(text, font, mid, scale, width, height, settings, result, wholeWords: true))
                        lo = mid;
                    else
                        hi = mid;
                }

                chosen = lo;
                fits = true;
                if (result.FontSize != lo)
                    LayoutAt(text, font, lo, scale, width, height, settings, result, wholeWords: true);
            }
        }

        result.FontSize = chosen;
        result.Fits = fits;
        return fits;
    }

    /// <summary>
    /// Text that is drawn on a grid of <see cref="TextSettings.PixelGrid"/> target pixels per layout pixel: every font
    /// pixel is a whole number of target pixels (at least one), so no stroke is ever lost or doubled in drawing. A fixed
    /// size takes the nearest such step; best fit takes the largest step that fits within its bounds, and when none
    /// does, stays at one target pixel per font pixel and wraps (breaking a word only if it has to) rather than shrink
    /// below what can be read.
    /// </summary>
    private static bool LayoutOnGrid(string text, PixelFont font, float scale, float width, float height, in TextSettings settings, LaidOutText result)
    {
        // Layout pixels per target pixel, times the cell: the size of step n is n times this.
        var step = PixelFont.CellHeight / (settings.PixelGrid * scale);
        if (!settings.BestFit)
        {
            var n = Math.Max(1, (int)MathF.Round(Math.Max(1, settings.FontSize) / step));
            var fitsFixed = LayoutAt(text, font, Reported(n * step), scale, width, height, settings, result, wholeWords: false, n * step * scale);
            result.Fits = fitsFixed;
            return fitsFixed;
        }

        // A screenful of pixels per font pixel is far past any real fit: the search stops there.
        var least = Math.Max(1, (int)MathF.Round(Math.Max(1, settings.BestFitMinSize) / step));
        var most = Math.Clamp((int)MathF.Floor((Math.Max(1, settings.BestFitMaxSize) / step) + Tolerance), least, Math.Max(least, 64));
        for (var n = most; n >= least; n--)
        {
            if (LayoutAt(text, font, Reported(n * step), scale, width, height, settings, result, wholeWords: true, n * step * scale))
            {
                result.Fits = true;
                return true;
            }
        }

        // The minimum is a wish (the player's text size): a row that cannot hold it in whole words takes the largest
        // smaller step that can, rather than spill out of its rectangle.
        for (var n = least - 1; n >= 1; n--)
        {
            if (LayoutAt(text, font, Reported(n * step), scale, width, height, settings, result, wholeWords: true, n * step * scale))
            {
                result.Fits = true;
                return true;
            }
        }

        var fits = LayoutAt(text, font, Reported(step), scale, width, height, settings, result, wholeWords: false, step * scale);
        result.Fits = fits;
        return fits;

        // The whole size a caller sees; the grid step it stands for is never larger, so feeding it back as a maximum
        // finds the same step again.
        static int Reported(float size) => Math.Max(1, (int)MathF.Ceiling(size - Tolerance));
    }

    /// <param name="wholeWords">A word that has to break between letters makes the layout not fit.</param>
    /// <param name="exactPixelSize">The line's pixel size when it is not the whole size times the scale (text on a grid).</param>
    private static bool LayoutAt(string text, PixelFont font, int size, float scale, float width, float height, in TextSettings settings, LaidOutText result, bool wholeWords, float exactPixelSize = 0f)
    {
        var lines = result.Lines;
        lines.Clear();
        var pixelSize = exactPixelSize > 0 ? exactPixelSize : size * scale;
        var pixel = pixelSize / PixelFont.CellHeight;
        var lineHeight = pixelSize * (settings.LineSpacing > 0 && float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 1f);
        result.FontSize = size;
        result.PixelSize = pixelSize;
        result.LineHeight = lineHeight;

        // Wrapping works in whole font pixels, so a break never depends on rounding at one size but not the next.
        var maxUnits = settings.WordWrap ? (width / pixel) + Tolerance : float.PositiveInfinity;
        var brokeWord = false;
        if (text.Length > 0)
        {
            var start = 0;
            while (true)
            {
                var end = text.IndexOf('\n', start);
                if (end < 0)
                    end = text.Length;
                brokeWord |= WrapParagraph(text, font, start, end, maxUnits, lines);
                if (end >= text.Length)
                    break;
                start = end + 1;
            }
        }

        var fits = !(wholeWords && brokeWord);
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var w = Units(text, font, l.Start, l.Length) * pixel;
            if (w > width + Tolerance)
                fits = false;
            lines[i] = l with { Width = w };
        }

        var block = lines.Count == 0 ? 0 : ((lines.Count - 1) * lineHeight) + pixelSize;
        result.BlockHeight = block;
        if (block > height + Tolerance)
            fits = false;

        var anchor = (int)settings.Alignment;
        var vertical = anchor / 3;
        var horizontal = anchor % 3;
        var top = Snap(vertical switch { 0 => 0, 1 => (height - block) / 2, _ => height - block }, settings.PixelGrid);
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var x = Snap(horizontal switch { 0 => 0, 1 => (width - l.Width) / 2, _ => width - l.Width }, settings.PixelGrid);
            lines[i] = l with { Origin = new Vector2(x, top + (i * lineHeight)) };
        }

        return fits;
    }

    /// <summary>On a grid, a line starts on a whole target pixel, so centred lines of different widths share one fraction.</summary>
    private static float Snap(float v, float grid) => grid > 0 && float.IsFinite(grid) ? MathF.Floor((v * grid) + 0.5f) / grid : v;

    /// <summary>Greedy wrap of one paragraph: break at the last space that fits; a word longer than a line breaks by letter.</summary>
    /// <returns>Whether a word had to break between letters.</returns>
    private static bool WrapParagraph(string text, PixelFont font, int start, int end, float maxUnits, List<LayoutLine> lines)
    {
        var brokeWord = false;
        var lineStart = start;
        var units = 0;          // advances from lineStart up to k
        var breakAt = -1;       // first space of the last run of spaces in this line
        var k = start;
        while (k < end)
        {
            var c = text[k];
            var advance = AdvanceOf(font, c);
            if (c == ' ')
            {
                // Spaces may hang past the edge; a break goes before the run.
                if (k > lineStart && text[k - 1] != ' ')
                    breakAt = k;
                units += advance;
                k++;
                continue;
            }

            if (k > lineStart && units + advance - PixelFont.Spacing > maxUnits)
            {
                if (breakAt >= 0)
                {
                    AddLine(text, lineStart, breakAt, lines);
                    lineStart = breakAt;
                    while (lineStart < end && text[lineStart] == ' ')
                        lineStart++;
                    units = Advances(text, font, lineStart, k - lineStart);
                    breakAt = -1;
                }
                else
                {
                    AddLine(text, lineStart, k, lines);
                    lineStart = k;
                    units = 0;
                    brokeWord = true;
                }

                continue;
            }

            units += advance;
            k++;
        }

        AddLine(text, lineStart, end, lines);
        return brokeWord;
    }

    private static void AddLine(string text, int start, int end, List<LayoutLine> lines)
    {
        while (end > start && text[end - 1] == ' ')
            end--;
        lines.Add(new LayoutLine(start, end - start, Vector2.Zero, 0));
    }

    internal static int AdvanceOf(PixelFont font, char c) => c == '\r' ? 0 : font.AdvanceUnits(c);

    private static int Advances(string text, PixelFont font, int start, int length)
    {
        var sum = 0;
        for (var i = start; i < start + length; i++)
            sum += AdvanceOf(font, text[i]);
        return sum;
    }

    /// <summary>Ink width of a span in font pixels: its advances less the spacing after the last glyph.</summary>
    private static int Units(string text, PixelFont font, int start, int length) =>
        length == 0 ? 0 : Math.Max(0, Advances(text, font, start, length) - PixelFont.Spacing);
}
