/*
 * Checks the layout of text in a rect on a canvas and around an anchor point in the room. The
 * canvas tests start from the best-fit element that Terminal makes, change it and read its cached
 * layout through GetLayout or ChosenFontSize. TextLayout.TryLayout, called with the element's
 * current values and an empty result, serves as the uncached reference. Snapshot turns a layout
 * into a string, so that two states can be compared even if the element reuses one layout object.
 */
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;

namespace Stillroom.Engine.Tests;

public class UITextTests
{
    private const string Row = "Do you sometimes hear footsteps in the hall when everyone else is asleep?";

    /// <summary>
    /// No frame is run on this world: the element lays itself out when asked.
    /// </summary>
    private static UIText Terminal(string text = Row)
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("terminal");
        obj.Add(new Canvas());
        return obj.Add(new UIText
        {
            Text = text,
            Rect = new UIRect(0, 0, 420, 160),
            BestFit = true,
            BestFitMinSize = 6,
            BestFitMaxSize = 40,
            Alignment = TextAnchor.MiddleCenter,
        });
    }

    [Fact]
    public void Measuring_the_whole_row_then_typing_it_keeps_one_size_from_first_letter_to_last()
    {
        // The survey's measuring: open the maximum, lay out afresh, then cap the maximum at what best fit chose.
        var text = Terminal();
        // A ceiling this high leaves the choice of size to the rect alone.
        text.BestFitMaxSize = 99999;
        Assert.True(text.TryGenerateBestFit(out var size));
        // Without this cap a prefix such as "D" would be fitted larger than the whole row, and the
        // text would shrink while it is typed.
        text.BestFitMaxSize = size;
        Assert.True(size > 6);
        Assert.Equal(size, TextLayoutSize(Row, text));

        for (var n = 1; n <= Row.Length; n++)
        {
            text.Text = Row[..n];
            Assert.Equal(size, text.ChosenFontSize);
        }
    }

    /// <summary>
    /// Lays the string out past the element's cache, with the element's own rect and settings.
    /// </summary>
    private static int TextLayoutSize(string s, UIText element)
    {
        var result = new LaidOutText();
        TextLayout.TryLayout(s, element.Rect.Width, element.Rect.Height, element.Settings, result);
        return result.FontSize;
    }

    [Fact]
    public void Measuring_text_that_cannot_fit_fails_and_reports_the_minimum()
    {
        var text = Terminal();
        text.Rect = new UIRect(0, 0, 30, 8);
        Assert.False(text.TryGenerateBestFit(out var size));
        // On failure the size is still set, to BestFitMinSize.
        Assert.Equal(6, size);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("rect")]
    [InlineData("max size")]
    [InlineData("alignment")]
    [InlineData("line spacing")]
    [InlineData("wrapping")]
    [InlineData("best fit off")]
    public void The_cached_layout_is_remade_when_the_text_rect_or_a_setting_changes(string change)
    {
        var text = Terminal();
        // Taken as a string before the change, because the layout object belongs to the element
        // and its contents may be replaced.
        var before = Snapshot(text.GetLayout());
        switch (change)
        {
            case "text": text.Text = "Short."; break;
            case "rect": text.Rect = new UIRect(0, 0, 200, 160); break;
            case "max size": text.BestFitMaxSize = 12; break;
            case "alignment": text.Alignment = TextAnchor.UpperLeft; break;
            case "line spacing": text.LineSpacing = 2f; break;
            case "wrapping": text.WordWrap = false; break;
            case "best fit off": text.BestFit = false; break;
        }

        var after = text.GetLayout();
        // Makes sure the change shows in the layout at all; otherwise the comparison with a fresh
        // one would also pass for a stale cache.
        Assert.NotEqual(before, Snapshot(after));

        // What the element hands out is what a fresh layout of its current state gives.
        var fresh = new LaidOutText();
        TextLayout.TryLayout(text.Text, text.Rect.Width, text.Rect.Height, text.Settings, fresh);
        Assert.Equal(Snapshot(fresh), Snapshot(after));
    }

    [Fact]
    public void An_unchanged_element_keeps_its_layout_until_it_is_invalidated()
    {
        var text = Terminal();
        // This is the element's own cached object. The -1 written into it below is a mark: reading
        // it back proves that the cache was kept, and getting the first size again proves that it
        // was remade.
        var layout = text.GetLayout();
        var chosen = layout.FontSize;

        // Setting the same text again (a new string of equal content, as a per-frame display does) is no change.
        layout.FontSize = -1;
        text.Text = new string(Row.ToCharArray());
        Assert.Equal(-1, text.ChosenFontSize);

        text.InvalidateLayout();
        Assert.Equal(chosen, text.ChosenFontSize);
    }

    [Fact]
    public void Without_best_fit_the_chosen_size_is_the_font_size()
    {
        var text = Terminal();
        text.BestFit = false;
        text.FontSize = 17;
        Assert.Equal(17, text.ChosenFontSize);
    }

    /// <summary>
    /// Origins are rounded to three decimals, so tiny float differences do not count as a change.
    /// </summary>
    private static string Snapshot(LaidOutText t) =>
        $"{t.FontSize} {t.Fits} {t.LineHeight} " + string.Join(";", t.Lines.Select(l => $"{l.Start},{l.Length},{l.Origin.X:0.###},{l.Origin.Y:0.###}"));
}

public class TextMeshTests
{
    /// <summary>
    /// The offsets show "aa" to be 11 × 10 font pixels: LowerRight moves it by the whole size,
    /// MiddleCenter by half. A line of 10 pixels that is 0.2 units high gives 0.02 units per pixel.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, -5.5f, -5)]
    [InlineData(TextAnchor.LowerRight, -11, -10)]
    public void Room_text_is_laid_out_around_its_anchor_point_in_font_pixels(TextAnchor anchor, float x, float y)
    {
        var test = new Testing.TestWorld();
        var mesh = test.World.CreateObject("clock").Add(new TextMesh { Text = "aa", Anchor = anchor, LineHeight = 0.2f });
        var layout = mesh.GetLayout();
        Assert.Equal(new System.Numerics.Vector2(x, y), layout.Lines[0].Origin);
        Assert.Equal(0.02f, mesh.WorldUnitsPerPixel, 5);

        // The line break alone makes the second line, and the new text is laid out without a call
        // to invalidate.
        mesh.Text = "a\nlong line";
        Assert.Equal(2, mesh.GetLayout().Lines.Count);
    }
}
