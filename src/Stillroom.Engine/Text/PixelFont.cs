namespace Stillroom.Engine.Text;

/// <summary>One glyph of the pixel font: <see cref="PixelFont.CellHeight"/> rows, bit x of a row lit = column x lit.</summary>
public readonly record struct Glyph(char Character, int Width, ushort[] Rows)
{
    public bool IsSet(int x, int row) => (uint)row < (uint)Rows.Length && (uint)x < (uint)Width && (Rows[row] & (1 << x)) != 0;

    /// <summary>No lit pixel (the space): nothing to draw.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var r in Rows)
            {
                if (r != 0)
                    return false;
            }

            return true;
        }
    }
}

/// <summary>
/// The game's own bitmap font, defined in code: printable ASCII and Cyrillic (А–я, Ё, ё), one pixel style.
/// Sizes are in pixels of line height; a glyph pixel scales to (size / CellHeight) screen pixels.
/// </summary>
public sealed class PixelFont
{
    /// <summary>Rows of a glyph cell, including the rows for descenders.</summary>
    public const int CellHeight = 10;

    /// <summary>Font pixels between two glyphs, counted in each glyph's advance.</summary>
    public const int Spacing = 1;

    /// <summary>Widest glyph, font pixels.</summary>
    public const int MaxGlyphWidth = 8;

    private readonly Dictionary<char, Glyph> glyphs = [];
    private readonly List<char> characters = [];

    private PixelFont(string source)
    {
        Parse(source);
        Box = MakeBox();
    }

    public static PixelFont Default { get; } = new(PixelFontGlyphs.Source);

    /// <summary>Drawn for any character the font lacks.</summary>
    public Glyph Box { get; }

    /// <summary>Every character the font has, in the order the source defines them.</summary>
    public IReadOnlyList<char> Characters => characters;

    /// <summary>The glyph of a character; a box for characters the font lacks.</summary>
    public Glyph GetGlyph(char c) => glyphs.TryGetValue(c, out var g) ? g : Box with { Character = c };

    public bool Has(char c) => glyphs.ContainsKey(c);

    /// <summary>Advance of a character in font pixels (glyph width plus the spacing after it).</summary>
    public int AdvanceUnits(char c) => (glyphs.TryGetValue(c, out var g) ? g.Width : Box.Width) + Spacing;

    /// <summary>Advance of a character at a size, pixels.</summary>
    public float Advance(char c, float size) => AdvanceUnits(c) * size / CellHeight;

    /// <summary>Parses a font source of the <see cref="PixelFontGlyphs"/> form (exposed for tests of the format).</summary>
    internal static PixelFont FromSource(string source) => new(source);

    private void Parse(string source)
    {
        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.StartsWith(": ", StringComparison.Ordinal))
            {
                var names = line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (i + CellHeight >= lines.Length)
                    throw new FormatException($"Font block at line {i + 1} has fewer than {CellHeight} rows.");
                var rows = new string[CellHeight][];
                for (var r = 0; r < CellHeight; r++)
                {
                    rows[r] = lines[i + 1 + r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (rows[r].Length != names.Length)
                        throw new FormatException($"Font block at line {i + 1}: row {r} has {rows[r].Length} cells for {names.Length} characters.");
                }

                for (var g = 0; g < names.Length; g++)
                    AddGlyph(NameToChar(names[g], i), rows, g);
                i += CellHeight;
            }
            else if (line.StartsWith("= ", StringComparison.Ordinal))
            {
                foreach (var pair in line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (pair.Length != 3 || pair[1] != ':' || !glyphs.TryGetValue(pair[2], out var lent))
                        throw new FormatException($"Font alias '{pair}' at line {i + 1} is not of the form X:Y with a known Y.");
                    Add(lent with { Character = pair[0] });
                }
            }
            else if (line.Trim().Length != 0)
            {
                throw new FormatException($"Font line {i + 1} is neither a block header nor an alias line: '{line.Trim()}'.");
            }
        }
    }

    private static char NameToChar(string name, int line) => name switch
    {
        "space" => ' ',
        _ when name.Length == 1 => name[0],
        _ => throw new FormatException($"Font block at line {line + 1}: unknown character name '{name}'."),
    };

    private void AddGlyph(char c, string[][] rows, int column)
    {
        var width = rows[0][column].Length;
        if (width is < 1 or > MaxGlyphWidth)
            throw new FormatException($"Glyph '{c}' is {width} pixels wide; the font allows 1 to {MaxGlyphWidth}.");
        var bits = new ushort[CellHeight];
        for (var r = 0; r < CellHeight; r++)
        {
            var cells = rows[r][column];
            if (cells.Length != width)
                throw new FormatException($"Glyph '{c}': row {r} is {cells.Length} wide, row 0 is {width}.");
            for (var x = 0; x < width; x++)
            {
                if (cells[x] == '#')
                    bits[r] |= (ushort)(1 << x);
                else if (cells[x] != '.')
                    throw new FormatException($"Glyph '{c}': row {r} has '{cells[x]}', expected '#' or '.'.");
            }
        }

        Add(new Glyph(c, width, bits));
    }

    private void Add(Glyph glyph)
    {
        if (!glyphs.TryAdd(glyph.Character, glyph))
            throw new FormatException($"Glyph '{glyph.Character}' is defined twice.");
        characters.Add(glyph.Character);
    }

    private static Glyph MakeBox()
    {
        // An outlined box from the top of the capitals to the baseline: plainly "not a letter".
        var rows = new ushort[CellHeight];
        rows[1] = rows[7] = 0b11111;
        for (var r = 2; r < 7; r++)
            rows[r] = 0b10001;
        return new Glyph('\0', 5, rows);
    }
}
