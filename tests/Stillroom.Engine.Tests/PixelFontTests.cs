using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;

namespace Stillroom.Engine.Tests;

public class PixelFontTests
{
    private static readonly PixelFont Font = PixelFont.Default;

    public static IEnumerable<char> Ascii() => Enumerable.Range(0x20, 0x7F - 0x20).Select(i => (char)i);

    public static IEnumerable<char> Cyrillic() => Enumerable.Range('А', 'я' - 'А' + 1).Select(i => (char)i).Append('Ё').Append('ё');

    private static string Bits(Glyph g) => g.Width + ":" + string.Join(",", g.Rows);

    [Fact]
    public void Every_printable_ascii_and_cyrillic_letter_has_a_glyph_with_ink_except_space()
    {
        var missing = Ascii().Concat(Cyrillic()).Where(c => !Font.Has(c)).ToList();
        var blank = Ascii().Concat(Cyrillic()).Where(c => c != ' ' && Font.GetGlyph(c).IsEmpty).ToList();
        Assert.Empty(missing);
        Assert.Empty(blank);
        Assert.True(Font.GetGlyph(' ').IsEmpty);
        Assert.True(Font.Advance(' ', 10) > 0);
    }

    [Fact]
    public void All_glyphs_share_the_cell_height_and_stay_within_their_width()
    {
        foreach (var c in Font.Characters)
        {
            var g = Font.GetGlyph(c);
            Assert.Equal(PixelFont.CellHeight, g.Rows.Length);
            Assert.InRange(g.Width, 1, PixelFont.MaxGlyphWidth);
            Assert.All(g.Rows, r => Assert.Equal(0, r >> g.Width));
        }
    }

    [Theory]
    [InlineData("ascii")]
    [InlineData("cyrillic")]
    public void No_two_characters_of_one_script_look_the_same(string script)
    {
        var chars = script == "ascii" ? Ascii() : Cyrillic();
        var same = chars.GroupBy(c => Bits(Font.GetGlyph(c))).Where(g => g.Count() > 1).Select(g => string.Concat(g)).ToList();
        Assert.Empty(same);
    }

    /// <summary>Lit cells of a glyph's x-height rows (3 to 7) in one column.</summary>
    private static int LitInColumn(char c, int x) => Enumerable.Range(3, 5).Count(row => Font.GetGlyph(c).IsSet(x, row));

    private static bool HasDescender(char c) => Enumerable.Range(0, Font.GetGlyph(c).Width).Any(x => Font.GetGlyph(c).IsSet(x, 8) || Font.GetGlyph(c).IsSet(x, 9));

    [Fact]
    public void Cyrillic_letters_a_reader_took_for_their_neighbours_have_the_features_that_tell_them_apart()
    {
        // а is two-storey, its bowl low: the left column is lit only in the lower rows; я's closed bowl and leg light it at the top.
        Assert.False(Font.GetGlyph('а').IsSet(0, 3) || Font.GetGlyph('а').IsSet(0, 4));
        Assert.True(Font.GetGlyph('я').IsSet(0, 4));
        // ы is wider than и, its bowl and stroke a column apart; и's diagonal joins its sides.
        Assert.True(Font.GetGlyph('ы').Width > Font.GetGlyph('и').Width);
        Assert.True(LitInColumn('ы', Font.GetGlyph('ы').Width - 2) <= 1, "ы's gap between bowl and stroke");
        // у narrows to a point and has a tail; ч keeps a straight right side and stands on the baseline.
        Assert.True(HasDescender('у'));
        Assert.False(HasDescender('ч'));
        Assert.Equal(1, Enumerable.Range(0, 5).Count(x => Font.GetGlyph('у').IsSet(x, 7)));
        // в's stem runs straight down its left side; е's left side is round (dark at the top and bottom rows).
        Assert.Equal(5, LitInColumn('в', 0));
        Assert.Equal(3, LitInColumn('е', 0));
    }

    [Fact]
    public void Capitals_and_digits_stand_on_one_baseline_seven_rows_tall()
    {
        // Ё and Й carry their mark in row 0; Д, Ц and Щ reach below the line with their tails.
        var capitals = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789АБВГЕЖЗИКЛМНОПРСТУФХЧШЪЫЬЭЮЯ";
        foreach (var c in capitals)
        {
            var rows = Font.GetGlyph(c).Rows;
            var lit = Enumerable.Range(0, PixelFont.CellHeight).Where(r => rows[r] != 0).ToList();
            Assert.True(lit.First() == 1 && lit.Last() == 7, $"'{c}' spans rows {lit.First()}..{lit.Last()}");
        }

        foreach (var c in "ДЦЩ")
            Assert.Equal(8, Enumerable.Range(0, 10).Last(r => Font.GetGlyph(c).Rows[r] != 0));
        foreach (var c in "ЁЙ")
            Assert.Equal(0, Enumerable.Range(0, 10).First(r => Font.GetGlyph(c).Rows[r] != 0));
    }

    [Fact]
    public void A_missing_character_draws_as_a_box_of_normal_advance()
    {
        Assert.False(Font.Has('€'));
        var g = Font.GetGlyph('€');
        Assert.Equal('€', g.Character);
        Assert.False(g.IsEmpty);
        Assert.Equal(Bits(Font.Box), Bits(g));
        Assert.Equal(Font.Box.Width + PixelFont.Spacing, Font.AdvanceUnits('€'));
    }

    [Theory]
    [InlineData(": A\n  #\n", "fewer than")]
    [InlineData(": A B\n  # #\n  # #\n  # #\n  # #\n  # #\n  # #\n  # #\n  # #\n  # #\n  #\n", "row 9 has 1 cells")]
    [InlineData(": A\n  ##\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n  #\n", "row 9 is 1 wide")]
    [InlineData(": A\n  #x\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n  #.\n", "expected '#' or '.'")]
    [InlineData("= Б:Z\n", "not of the form")]
    [InlineData("stray\n", "neither a block header")]
    public void A_malformed_font_source_is_refused_with_the_place_of_the_fault(string source, string expected)
    {
        var e = Assert.Throws<FormatException>(() => PixelFont.FromSource(source));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_atlas_holds_every_glyph_pixel_for_pixel_in_its_own_cell()
    {
        var atlas = FontAtlas.Default;
        var t = atlas.Texture;
        Assert.Equal(FilterMode.Point, t.Filter);
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        var covered = new HashSet<(int, int)>();
        // Two the font lacks (the box's cell), one below 256 and one above: the atlas finds those two ranges apart.
        char[] missing = ['\u0001', '€'];
        foreach (var c in Font.Characters.Concat(missing))
        {
            var e = atlas.Get(c);
            var g = Font.GetGlyph(c);
            Assert.Equal((g.Width, PixelFont.CellHeight, g.Width + 1), (e.Width, e.Height, e.AdvanceUnits));
            Assert.Equal((float)e.X / t.Width, e.U0, 5);
            Assert.Equal((float)(e.Y + e.Height) / t.Height, e.V1, 5);
            for (var y = 0; y < e.Height; y++)
            {
                for (var x = 0; x < e.Width; x++)
                {
                    var i = (((e.Y + y) * t.Width) + e.X + x) * 4;
                    var expected = g.IsSet(x, y) ? (byte)255 : (byte)0;
                    Assert.True(t.Pixels[i + 3] == expected && t.Pixels[i] == expected, $"'{c}' pixel {x},{y}");
                    if (!missing.Contains(c))
                        Assert.True(covered.Add((e.X + x, e.Y + y)), $"'{c}' overlaps another glyph at {x},{y}");
                }
            }
        }
    }
}
