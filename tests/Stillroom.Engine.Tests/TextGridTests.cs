using Stillroom.Engine.Text;

namespace Stillroom.Engine.Tests;

/// <summary>Text drawn on a grid of target pixels: every font pixel a whole number of them, never fewer than one.</summary>
public class TextGridTests
{
    private const string Row32 = "Would you deny the truth about your existence in the hope of a better answer?";
    private const string RussianRow = "Ты веришь в жизнь после смерти? Ж, з, и, а — каждая буква на месте.";

    public static TheoryData<float, string, int> Cases => new()
    {
        { 0.36f, Row32, 60 }, // the terminal at 720p with the look on
        { 0.72f, Row32, 60 }, // the same without the look
        { 0.3f, Row32, 60 }, // 960×540
        { 0.6f, RussianRow, 60 }, // 1080p
        { 1f, "Yes", 30 },
        { 1.5f, RussianRow, 1000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Best_fit_on_a_grid_puts_every_glyph_on_whole_target_pixels(float grid, string text, int maxSize)
    {
        var layout = new LaidOutText();
        var settings = new TextSettings(30, TextAnchor.MiddleCenter is var a ? 1f : 1f, a, WordWrap: true, BestFit: true, BestFitMinSize: 10, BestFitMaxSize: maxSize, PixelGrid: grid);
        Assert.True(TextLayout.TryLayout(text, 364, 168, settings, layout));
        var fontPixel = layout.PixelSize / PixelFont.CellHeight * grid;
        Assert.True(fontPixel >= 1 - 1e-4, $"a font pixel is {fontPixel} target pixels");
        Assert.Equal(MathF.Round(fontPixel), fontPixel, 1e-3f);
        var first = default(GlyphQuad);
        var any = false;
        foreach (var q in layout.Glyphs)
        {
            if (!any)
                first = q;
            any = true;
            // Relative to the first glyph every edge is a whole number of target pixels.
            Whole((q.X - first.X) * grid);
            Whole((q.Y - first.Y) * grid);
            Whole(q.Width * grid);
            Whole(q.Height * grid);
        }

        Assert.True(any);
    }

    [Theory]
    [InlineData(10, 1f, 3)] // no wish: the largest step that fits
    [InlineData(20, 1f, 3)] // a wish met
    [InlineData(40, 1f, 4)] // a larger wish than best fit would take: honoured while it fits
    [InlineData(80, 1f, 8)] // a large wish that still fits
    [InlineData(100, 1f, 8)] // a wish too large for the row: the largest step that does fit, never a spill
    [InlineData(10, 0.25f, 1)] // a coarse grid: one target pixel per font pixel, the smallest readable
    public void A_minimum_on_the_grid_is_kept_while_the_row_fits_and_given_up_only_for_one_that_does(int minSize, float grid, int texels)
    {
        var layout = new LaidOutText();
        var settings = new TextSettings(30, 1f, TextAnchor.MiddleCenter, WordWrap: true, BestFit: true, BestFitMinSize: minSize, BestFitMaxSize: minSize > 30 ? minSize : 30, PixelGrid: grid);
        Assert.True(TextLayout.TryLayout("Start Survey?", 364, 168, settings, layout));
        Assert.Equal(texels, (int)MathF.Round(layout.PixelSize / PixelFont.CellHeight * grid));
    }

    private static void Whole(float v) => Assert.True(MathF.Abs(v - MathF.Round(v)) < 1e-3f, $"{v} is not whole");
}

/// <summary>Text in the room that wraps: the HUD's long closing lines.</summary>
public class TextMeshWrapTests
{
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.MiddleLeft, 0f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Wrapped_lines_stay_within_the_width_and_keep_the_anchor_where_it_was(TextAnchor anchor, float share)
    {
        var mesh = new TextMesh { Text = "I have tried for so long to open your eyes to this. And now, at last, I have done it.", Anchor = anchor, WrapWidth = 200 };
        var layout = mesh.GetLayout();
        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 200 + 1e-3f);
            // Each line sits at the anchor's share of its own width to the left of the anchor point.
            Assert.Equal(-share * line.Width, line.Origin.X, 0.51f);
        }

        mesh.WrapWidth = 0;
        Assert.Single(mesh.GetLayout().Lines);
    }
}
