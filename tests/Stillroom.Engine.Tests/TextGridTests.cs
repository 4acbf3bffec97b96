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

    private static void Whole(float v) => Assert.True(MathF.Abs(v - MathF.Round(v)) < 1e-3f, $"{v} is not whole");
}
