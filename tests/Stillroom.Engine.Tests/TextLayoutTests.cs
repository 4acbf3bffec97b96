/*
 * Checks TextLayout in two parts: wrapping, alignment, spacing, scale and glyph placement at a
 * given size, then the search for the best-fitting size. TryLayout fills a LaidOutText that the
 * caller supplies, and the tests read lines, sizes and glyphs from it. Small helpers wrap that
 * call with the settings a group of tests needs. The best-fit tests judge the search by laying the
 * same text out at fixed sizes, so the expected size is measured instead of written down.
 */
using Stillroom.Engine.Testing;
using System.Numerics;
using Stillroom.Engine.Text;

namespace Stillroom.Engine.Tests;

/// <summary>At size 10 one font pixel is one pixel: 'a' is 5 wide with an advance of 6, a space advances 4.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// Cuts the lines out of the text by start and length, so spaces and newlines dropped at a
    /// break do not show up in the result.
    /// </summary>
    private static string[] Lines(LaidOutText t) => t.Lines.Select(l => t.Text.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// Ignores the returned bool, because some tests want the layout of text that does not fit;
    /// those read Fits instead.
    /// </summary>
    private static LaidOutText Lay(string text, float width, float height, TextSettings settings)
    {
        var result = new LaidOutText();
        TextLayout.TryLayout(text, width, height, settings, result);
        return result;
    }

    /// <summary>
    /// A word of n a's is 6n - 1 wide, as the last letter counts without its gap: three are 17,
    /// four are 23, so a width of 20 takes three. "aaa bbb" is 18 + 4 + 17 = 39, which is why 38
    /// breaks it.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 39, "aaa bbb|ccc")]              // "aaa bbb" is exactly 39 wide
    [InlineData("aaa bbb ccc", 38, "aaa|bbb|ccc")]
    [InlineData("aaa    bbb", 20, "aaa|bbb")]                   // a run of spaces is dropped at the break
    [InlineData("aaaaaaaa", 20, "aaa|aaa|aa")]                  // longer than a line: broken by letter
    [InlineData("a aaaaaaaa", 20, "a|aaa|aaa|aa")]
    [InlineData("aa\n\naa", 100, "aa||aa")]
    [InlineData("aaa aaa\naa", 20, "aaa|aaa|aa")]
    [InlineData("  aa", 100, "  aa")]                           // indentation stays
    public void Text_wraps_at_spaces_breaks_long_words_and_keeps_newlines(string text, float width, string expected)
    {
        var t = Lay(text, width, 1000, new TextSettings(10));
        Assert.Equal(expected, string.Join("|", Lines(t)));
        Assert.All(t.Lines, l => Assert.True(l.Width <= width));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break_and_an_over_wide_line_does_not_fit()
    {
        // "aaa bbb" needs 39 of the 20 available. The line is still laid out whole, and only Fits
        // tells that it is too wide.
        var t = Lay("aaa bbb\nc", 20, 100, new TextSettings(10, WordWrap: false));
        Assert.Equal(["aaa bbb", "c"], Lines(t));
        Assert.False(t.Fits);
    }

    /// <summary>
    /// The offsets are the free space times 0, one half or 1: (100 - 11) / 2 = 44.5 and 100 - 11 =
    /// 89 across, (50 - 10) / 2 = 20 and 50 - 10 = 40 down.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 44.5f, 0)]
    [InlineData(TextAnchor.UpperRight, 89, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 20)]
    [InlineData(TextAnchor.MiddleCenter, 44.5f, 20)]
    [InlineData(TextAnchor.LowerRight, 89, 40)]
    [InlineData(TextAnchor.LowerCenter, 44.5f, 40)]
    public void Alignment_places_each_line_and_the_block_in_the_rectangle(TextAnchor anchor, float x, float y)
    {
        // "aa" is 11 wide; the block of one line is 10 high in a 100 × 50 rectangle.
        var t = Lay("aa", 100, 50, new TextSettings(10, Alignment: anchor));
        Assert.Equal(new Vector2(x, y), t.Lines[0].Origin);
        Assert.Equal(11, t.Lines[0].Width);
    }

    [Fact]
    public void Lines_of_different_widths_are_aligned_each_on_its_own()
    {
        var t = Lay("aaaa\naa", 100, 100, new TextSettings(10, Alignment: TextAnchor.UpperRight));
        // Four a's are 4 × 6 - 1 = 23 wide and two are 11, so each line starts at its own distance
        // from the right edge.
        Assert.Equal([100 - 23f, 100 - 11f], t.Lines.Select(l => l.Origin.X));
    }

    /// <summary>
    /// Spacing sets the distance between line starts and is not added after the last line. With 1.5
    /// the second line starts at 15 and the block ends at 15 + 10 = 25.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 20)]
    [InlineData(1.5f, 15, 25)]
    [InlineData(0.8f, 8, 18)]
    public void Line_height_is_size_times_line_spacing(float spacing, float secondLineY, float blockHeight)
    {
        var t = Lay("a\nb", 100, 100, new TextSettings(10, LineSpacing: spacing));
        Assert.Equal(secondLineY, t.Lines[1].Origin.Y, 4);
        Assert.Equal(blockHeight, t.BlockHeight, 4);
    }

    [Fact]
    public void Scale_multiplies_the_drawn_size_but_the_reported_size_stays_whole()
    {
        // The 11 pixels of "aa" double to 22. FontSize keeps the size asked for, while PixelSize
        // is what is drawn.
        var t = Lay("aa", 100, 100, new TextSettings(10, Scale: 2f));
        Assert.Equal(10, t.FontSize);
        Assert.Equal(20, t.PixelSize);
        Assert.Equal(22, t.Lines[0].Width);
    }

    [Fact]
    public void Glyph_quads_follow_the_advances_skip_spaces_and_box_missing_characters()
    {
        // At size 20 a font pixel is two pixels: "a" advances 12 and the space 8, so "b" starts 20
        // after the line's origin. The space gives no quad, whereas the missing character still
        // gives one of the usual letter size.
        var t = Lay("a b\n€", 200, 200, new TextSettings(20, Alignment: TextAnchor.UpperCenter));
        var quads = new List<GlyphQuad>();
        foreach (var q in t.Glyphs)
            quads.Add(q);
        var lineX = t.Lines[0].Origin.X;
        Assert.Equal(
            [new GlyphQuad('a', lineX, 0, 10, 20), new GlyphQuad('b', lineX + 20, 0, 10, 20), new GlyphQuad('€', t.Lines[1].Origin.X, 20, 10, 20)],
            quads);
    }

    [Fact]
    public void Laying_out_again_into_the_same_result_allocates_nothing()
    {
        const string text = "Do you ever feel that someone is watching you from the dark corner of the room?";
        var result = new LaidOutText();
        var settings = new TextSettings(24, BestFit: true, BestFitMinSize: 4, BestFitMaxSize: 200, Alignment: TextAnchor.MiddleCenter);
        // Lays out once before measuring, so that the result's buffers have grown to what this
        // text needs.
        TextLayout.TryLayout(text, 300, 120, settings, result);
        var sum = 0f;
        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                // The width shrinks each round, so the calls do not repeat the same input, and
                // best fit has to run for each of them.
                TextLayout.TryLayout(text, 300 - i, 120, settings, result);
                foreach (var q in result.Glyphs)
                    sum += q.X;
            }
        }));
        Assert.True(sum > 0);
    }
}

public class BestFitTests
{
    private const string Question = "Have you ever had the feeling that you are not alone in your room at night?";
    private const string Russian = "Вам когда-нибудь казалось, что ночью вы в комнате не одни?";

    public static TheoryData<string, float, float> Cases => new()
    {
        { Question, 400, 100 },
        { Question, 120, 300 },
        { Russian, 640, 90 },
        { "Start Survey?", 500, 60 },
        { "Supercalifragilistic expialidocious\nline two", 90, 200 },
        { "a", 30, 1000 },
    };

    /// <summary>Fits at this size with every word whole: no line ends between two letters of a word.</summary>
    private static bool FitsAt(string text, float w, float h, int size)
    {
        var result = new LaidOutText();
        if (!TextLayout.TryLayout(text, w, h, new TextSettings(size), result))
            return false;
        foreach (var line in result.Lines)
        {
            var end = line.Start + line.Length;
            // A line is cut inside a word when text follows it and neither the next character nor
            // the line's own last one is a break. For "aaaaaaaa" cut after three letters, both are
            // "a", so the size is refused even though TryLayout succeeded.
            if (line.Length > 0 && end < text.Length && text[end] is not (' ' or '\n') && text[end - 1] != ' ')
                return false;
        }

        return true;
    }

    /// <summary>
    /// The 14 is only the nominal size; with best fit on, the result comes from the range min to
    /// max.
    /// </summary>
    private static LaidOutText Best(string text, float w, float h, int min = 1, int max = 500)
    {
        var result = new LaidOutText();
        TextLayout.TryLayout(text, w, h, new TextSettings(14, BestFit: true, BestFitMinSize: min, BestFitMaxSize: max), result);
        return result;
    }

    [Fact]
    public void Best_fit_keeps_words_whole_when_a_smaller_size_allows_it()
    {
        // At the largest size that fits by breaking inside the last word, best fit picks a smaller one instead.
        var best = Best("Do you have many responsibilities?", 120, 200);
        Assert.True(best.Fits);
        // The long word must end a line unbroken or begin earlier on the same line; looking only
        // for its full text catches a break inside it.
        Assert.Contains(best.Lines, l => best.Text.Substring(l.Start, l.Length).EndsWith("responsibilities?", StringComparison.Ordinal));
    }

    [Fact]
    public void A_word_too_long_for_any_size_still_breaks_between_letters_at_the_smallest_size()
    {
        var best = Best("Supercalifragilisticexpialidocious", 20, 200, min: 8, max: 40);
        // Even at size 8 the word is wider than 20, so no size keeps it whole. Best fit then falls
        // back to the minimum and breaks the word there.
        Assert.Equal(8, best.FontSize);
        Assert.True(best.Lines.Count > 1);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fitting_is_monotone_in_size_and_best_fit_picks_the_largest_size_that_fits(string text, float w, float h)
    {
        // Index i holds size i + 1, so the last true index plus one is the largest fitting size,
        // or 0 when none fits.
        var fits = Enumerable.Range(1, 300).Select(s => FitsAt(text, w, h, s)).ToList();
        var largest = fits.LastIndexOf(true) + 1;
        Assert.True(largest > 1, "the case should fit at some size");
        // Every size below the largest must fit too. A search that halves the range is right only
        // if there is no such gap.
        Assert.All(fits.Take(largest), Assert.True);

        var best = Best(text, w, h);
        Assert.True(best.Fits);
        // Best may go up to 500 while only 300 sizes are measured, so a new case must stop fitting
        // before 300 or this comparison fails.
        Assert.Equal(largest, best.FontSize);
        Assert.True(best.BlockHeight <= h);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_growing_prefix_never_needs_a_larger_size_than_the_whole_text(string text, float w, float h)
    {
        // The high maximum keeps the cap from hiding a difference between the whole text and its
        // prefixes.
        var whole = Best(text, w, h, max: 99999).FontSize;
        for (var n = 0; n <= text.Length; n++)
        {
            var prefix = text[..n];
            Assert.True(Best(prefix, w, h, max: 99999).FontSize >= whole, $"prefix of {n} letters");
            // Capped at the whole text's size, each prefix must get exactly that size, so text
            // shown letter by letter under this cap does not change size. The loop includes the
            // empty prefix and the full text.
            var capped = Best(prefix, w, h, max: whole);
            Assert.Equal(whole, capped.FontSize);
            Assert.True(capped.Fits);
        }
    }

    /// <summary>
    /// Zero and NaN widths count as not fitting and do not throw. In the last row the minimum 8 is
    /// above the maximum 2, and 8 is reported.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 8, 64)]
    [InlineData(0, 100, 8, 64)]
    [InlineData(float.NaN, 100, 8, 64)]
    [InlineData(5, 5, 8, 2)]     // bounds the wrong way round: the minimum rules
    public void When_nothing_fits_best_fit_reports_the_minimum_size_and_failure(float w, float h, int min, int max)
    {
        var result = new LaidOutText();
        var ok = TextLayout.TryLayout(Question, w, h, new TextSettings(14, BestFit: true, BestFitMinSize: min, BestFitMaxSize: max), result);
        Assert.False(ok);
        Assert.False(result.Fits);
        Assert.Equal(min, result.FontSize);
        // A failed fit still leaves lines to draw, laid out at the minimum size.
        Assert.NotEmpty(result.Lines);
    }

    [Fact]
    public void Empty_text_fits_at_the_maximum_size()
    {
        // Empty text has no lines and nothing to limit the size, so the search ends at its upper
        // bound.
        var result = Best("", 10, 10, max: 99999);
        Assert.True(result.Fits);
        Assert.Equal(99999, result.FontSize);
        Assert.Empty(result.Lines);
    }

    [Fact]
    public void The_chosen_size_fills_the_rectangle_more_than_the_next_size_would_allow()
    {
        // Pins the search against off-by-one: size + 1 must fail.
        foreach (var (w, h) in new[] { (333f, 77f), (900f, 40f), (150f, 600f) })
        {
            // The three rectangles are moderately wide, very flat and tall, so that both the width
            // and the height get to limit the size.
            var best = Best(Question, w, h);
            Assert.True(FitsAt(Question, w, h, best.FontSize));
            Assert.False(FitsAt(Question, w, h, best.FontSize + 1));
        }
    }
}
