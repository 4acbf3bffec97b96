/*
 * Checks that the survey's text is sharp, whole and even in size on the terminal screen. The first
 * class works from the room's measurements alone: it computes the texel grid for a window,
 * compares it with the pixels the screen covers, and lays out the rows of both languages on that
 * grid. The second opens the real room and lets the panel choose its own type size row by row. The
 * constants of the first class repeat the room's layout by hand, so a change to the terminal there
 * must be made here as well.
 */
using Stillroom.Engine.Text;
using Stillroom.Game.Content;
using Stillroom.Game.Render;
using Stillroom.Game.Scenes;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>Every row of the survey on the terminal as the seat sees it, at the window sizes players use.</summary>
public class TerminalTextTests
{
    // The terminal as the room builds it: its canvas, the question's rectangle, the seat's distance and view.
    private const int CanvasHigh = 272;
    private const float QuestionWide = 392;
    private const float QuestionHigh = 176;
    /// <summary>
    /// Taken along Z alone, which assumes that the seat looks straight at the screen.
    /// </summary>
    private static readonly float Distance = MathF.Abs(RoomPlan.Screen.Z - RoomPlan.Eye.Z);

    /// <summary>
    /// Window height in lines, then the factor it is divided by to get the raster: 1080 with 2
    /// draws 540 lines, 720 with 1 draws all 720.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 2 }, { 720, 2 }, { 1080, 2 }, { 720, 1 }, { 2160, 2 },
    };

    /// <summary>
    /// Texels per canvas pixel for a 60 degree view. Multiplied by CanvasHigh it gives the texel
    /// rows of the whole screen.
    /// </summary>
    private static float Grid(int windowHigh, int lookFactor) =>
        TerminalResolution.TexelsPerPixel(windowHigh / lookFactor, CanvasHigh, RoomPlan.ScreenSize.Y, Distance, 60f);

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_screen_never_has_more_texels_than_the_raster_has_pixels_for_it(int windowHigh, int lookFactor)
    {
        var raster = windowHigh / lookFactor;
        // Pixel rows the screen covers: the view is 2 × distance × tan(30°) high at the screen,
        // half of the 60 degrees used in Grid, and the screen takes its share of the raster's
        // lines.
        var seen = raster * RoomPlan.ScreenSize.Y / (2f * Distance * MathF.Tan(MathF.PI / 6f));
        var texels = Grid(windowHigh, lookFactor) * CanvasHigh;
        Assert.Equal(MathF.Round(texels), texels, 1e-3f);
        // More texels than pixels would drop some of them from the picture; rounding down to a
        // whole number may cost at most a tenth.
        Assert.InRange(texels, 0.9f * seen, seen);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_row_in_both_languages_fits_whole_words_at_a_whole_number_of_texels_per_font_pixel(int windowHigh, int lookFactor)
    {
        var grid = Grid(windowHigh, lookFactor);
        // The ceiling of 99999 leaves the choice of size to the rectangle and the pixel grid.
        var settings = new TextSettings(30, 1f, TextAnchor.MiddleCenter, WordWrap: true, BestFit: true, BestFitMinSize: 10, BestFitMaxSize: 99999, PixelGrid: grid);
        var rows = new List<Question>();
        QuestionScript.FillEnglish(rows, "night-owl");
        QuestionScript.FillRussian(rows, "night-owl");
        var layout = new LaidOutText();
        foreach (var row in rows)
        {
            Assert.True(TextLayout.TryLayout(row.text, QuestionWide, QuestionHigh, settings, layout), $"\"{row.text}\" does not fit at {windowHigh} lines");
            // Height of one font pixel on the canvas, turned into texels by the grid. A fraction
            // here would make some strokes thicker than others.
            var texelsPerFontPixel = layout.PixelSize / PixelFont.CellHeight * grid;
            Assert.True(texelsPerFontPixel >= 1f - 1e-3f);
            Assert.Equal(MathF.Round(texelsPerFontPixel), texelsPerFontPixel, 1e-3f);
            // A line may begin at the start of the text or just after a space or line break. The
            // test for 0 comes first because there is no character before the start.
            foreach (var line in layout.Lines)
                Assert.True(line.Start == 0 || row.text[line.Start - 1] is ' ' or '\n', $"\"{row.text}\" breaks a word at {windowHigh} lines");
        }
    }
}


/// <summary>The terminal's type size from row to row, in the room as it is built.</summary>
public class TerminalTypeSizeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_row_of_a_language_is_typed_at_the_one_size_its_longest_row_fits_at(int width, int height)
    {
        // The window size is set before the room is built, so that whatever depends on it sees the
        // final height.
        var test = RoomRig.Open(frames: 3, before: t => (t.World.App.ScreenWidth, t.World.App.ScreenHeight) = (width, height));
        var panel = test.World.FindFirst<SurveyPanel>()!;
        var text = panel.questionText!;

        foreach (var russian in new[] { false, true })
        {
            panel.russian = russian;
            var sizes = new List<(int Row, int Size)>();
            var table = russian ? panel.questionss : panel.questions;
            for (var row = 0; row < table.Count; row++)
            {
                // An empty row has nothing to measure.
                if (table[row].text.Length == 0)
                    continue;
                // Rows are set directly instead of being answered one by one, which leaves out the
                // typing time.
                panel.currentQuestion = row;
                // The full text goes in first, so that the layout checked below is that of the
                // complete row.
                text.Text = panel.ShownText;
                panel.GetTextSize(text);
                sizes.Add((row, text.BestFitMaxSize));
                Assert.True(text.GetLayout().Fits, $"row {row} does not fit at {text.BestFitMaxSize}");
            }

            var sizesSeen = sizes.Select(s => s.Size).Distinct().ToList();
            // On failure the message lists each row with its size, which shows the row that
            // differs.
            Assert.True(sizesSeen.Count == 1, $"{(russian ? "Russian" : "English")} at {height}: sizes {string.Join(", ", sizes.Select(s => $"{s.Row}:{s.Size}"))}");
        }

        Assert.DoesNotContain(test.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
