/*
 * Checks how SettingsLoader reads a settings file and applies overrides, using small settings
 * classes declared here. A test writes settings.json in its own temporary folder, loads it with a
 * callback that collects the error lines, then compares both the lines and the resulting
 * properties. Refused input must leave the default in place, so the defaults below are part of
 * what the tests expect. Overrides are tested directly through ApplyOverride, and together with a
 * file in the pattern test.
 */
using System.ComponentModel.DataAnnotations;
using Stillroom.Engine.Settings;

namespace Stillroom.Engine.Tests;

[GeneratedSettings]
public sealed partial class SampleSettings
{
    public ViewSection View { get; set; } = new();

    public NamesSection Names { get; set; } = new();
}

/// <summary>
/// A file that still gives "zoom" loads without an error line, and its other values apply; a row of
/// Contents holds this.
/// </summary>
[RetiredSetting("zoom", "scale says it")]
public sealed class ViewSection
{
    /// <summary>
    /// The default 1280 differs from every width the tests write, so reading 1280 afterwards proves
    /// that the file's value was not applied. It also appears in an expected error text.
    /// </summary>
    [Range(320, 16384)]
    public int Width { get; set; } = 1280;

    public float Scale { get; set; } = 1;

    public bool Fullscreen { get; set; }
}

public sealed class NamesSection
{
    public string Title { get; set; } = "room";

    /// <summary>
    /// Neither the list nor an element of it may become null: a null in either place is refused and
    /// these two entries remain.
    /// </summary>
    public string[] Units { get; set; } = ["a", "b"];
}

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has an empty
    /// folder and the same file name never collides.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A file's content, the one line it must give, and what the width reads afterwards.</summary>
    public static TheoryData<string, string, int> Contents => new()
    {
        { """{ "view": { "width": 800 } }""", "", 800 },
        { """{ "view": { "width": 800, "width": 900 } }""", "gives \"view.width\" 2 times; it is ignored.", 1280 },
        { """{ "view": { "width": 800, "Width": 900 } }""", "gives \"view.width\" 2 times; it is ignored.", 1280 },
        { """{ "view": { "width": 800 }, "view": { "width": 900 } }""", "gives \"view\" 2 times; it is ignored.", 1280 },
        { """{ "view": { "width": null } }""", "\"view.width\" in settings file", 1280 },
        { """{ "view": { "width": [800] } }""", "is not a whole number; the default 1280 holds.", 1280 },
        { """{ "view": { "width": 800 }, "names": { "units": null } }""", "\"names.units\" in settings file", 800 },
        { """{ "view": { "width": 800 }, "names": { "units": ["a", null] } }""", "cannot be null", 800 },
        { """{ "view": { "width": 800 }, "names": { "title": null } }""", "cannot be null", 800 },
        { """{ "view": { "width": 800 }, "names": { "units": 5 } }""", "is not a list of texts", 800 },
        { """{ "view": { "width": 800, "fullscreen": "maybe" } }""", "is not true or false", 800 },
        { """{ "view": { "width": 800, "zoom": 2 } }""", "", 800 },
        { """{ "view": { "width": 800, "scale": 1e40 } }""", "is too large to be a number here; the default 1 holds.", 800 },
        { """{ "view": { "width": 800, "scale": "NaN" } }""", "\"view.scale\" in settings file", 800 },
        { """{ "view": { "width": 800 """, "is not valid JSON", 1280 },
        { """[1, 2]""", "must hold a JSON object", 1280 },
        { "\uFEFF{ \"view\": { \"width\": 640 } }", "", 640 },
    };

    /// <summary>
    /// Keys are compared without regard to case: "width": 800 with "Width": 900 counts as one key
    /// given twice, and neither value is used, so the width stays 1280. A problem in "names" or in
    /// another key of "view" leaves the width at 800.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contents))]
    public void A_file_gives_one_line_per_problem_and_the_rest_applies(string content, string expected, int width)
    {
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, content);
        var errors = new List<string>();

        var settings = SettingsLoader.Load<SampleSettings>([file], [], errors.Add);

        Assert.Equal(width, settings.View.Width);
        // An empty expectation means no error line at all. Otherwise Single also fails when one
        // problem is reported twice.
        if (expected.Length == 0)
            Assert.Empty(errors);
        else
            Assert.Contains(expected, Assert.Single(errors));
        // These hold for every row, whatever the file says. For example 1e40 is beyond the largest
        // float, about 3.4e38, and would turn into infinity if it were simply converted.
        Assert.True(float.IsFinite(settings.View.Scale));
        Assert.All(settings.Names.Units, Assert.NotNull);
        Assert.NotNull(settings.Names.Title);
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("link to /dev/zero", "is not a regular file")]
    [InlineData("over a mebibyte", "over the limit of 1048576")]
    public void Only_a_regular_file_of_sane_size_is_read(string kind, string expected)
    {
        // The "or" belongs to the pattern, so this reads as Windows and (fifo or link); the other
        // kinds run on Windows too.
        if (OperatingSystem.IsWindows() && kind is "fifo" or "link to /dev/zero")
            return;
        var file = Path.Combine(folder, "settings.json");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(file);
                break;
            case "fifo":
                // The FIFO must exist before the load starts, hence the wait. It has no writer, so
                // a loader that opened it for plain reading would block.
                System.Diagnostics.Process.Start("mkfifo", [file])!.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "over a mebibyte":
                // The text is valid JSON with a width of 800, and the trailing spaces alone carry
                // it past 1048576 bytes. Only the size can be the reason for refusing it.
                File.WriteAllText(file, "{ \"view\": { \"width\": 800 } }" + new string(' ', 1024 * 1024));
                break;
        }

        var errors = new List<string>();
        var settings = SettingsLoader.Load<SampleSettings>([file], [], errors.Add);

        var error = Assert.Single(errors);
        // Start, reason and end are checked apart, since the middle of the line differs by kind.
        Assert.StartsWith($"Settings file '{file}' ", error);
        Assert.Contains(expected, error);
        Assert.EndsWith("its values are ignored.", error);
        Assert.Equal(1280, settings.View.Width);
    }

    /// <summary>
    /// A \x escape takes up to four hex digits, so the character after it must not be one: in
    /// "w\xFFidth" the "i" ends the escape. The last row breaks only the title, yet the valid width
    /// before it is dropped as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"view\": { \"w\xFFidth\": 800 } }")]
    [InlineData("{ \"v\xFFiew\": { \"width\": 800 } }")]
    [InlineData("{ \"view\": { \"width\": 800 }, \"names\": { \"title\": \"r\xC3\" } }")]
    public void A_byte_that_is_not_UTF8_anywhere_is_one_line_and_the_defaults_hold(string latin1)
    {
        var file = Path.Combine(folder, "settings.json");
        // Latin-1 writes each character up to U+00FF as the single byte of that value, so \xFF
        // lands in the file as 0xFF, a byte UTF-8 never uses, and \xC3 as a lead byte without its
        // continuation.
        File.WriteAllBytes(file, System.Text.Encoding.Latin1.GetBytes(latin1));
        var errors = new List<string>();

        var settings = SettingsLoader.Load<SampleSettings>([file], [], errors.Add);

        Assert.Equal($"Settings file '{file}' is not UTF-8 text; its values are ignored.", Assert.Single(errors));
        Assert.Equal(1280, settings.View.Width);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_says_so_rather_than_blaming_its_content()
    {
        // Unix file modes cannot be set on Windows; the call below would throw there.
        if (OperatingSystem.IsWindows())
            return;
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "view": { "width": 800 } }""");
        // The content is valid, so an error can only come from opening the file. The owner may
        // still delete it, as deletion depends on the folder's permissions.
        File.SetUnixFileMode(file, UnixFileMode.None);
        var errors = new List<string>();

        var settings = SettingsLoader.Load<SampleSettings>([file], [], errors.Add);

        if (Environment.UserName == "root")
        {
            Assert.Equal(800, settings.View.Width); // root reads it anyway: no error to give
            return;
        }

        Assert.Equal($"Settings file '{file}' cannot be read (permission denied); its values are ignored.", Assert.Single(errors));
        Assert.Equal(1280, settings.View.Width);
    }

    /// <summary>
    /// Values may be JSON, as in the list of texts, or bare text, as in hello. The refused entries
    /// are a null value, a null element, an unknown name and an entry without "=".
    /// </summary>
    [Theory]
    [InlineData("view.width=800", true)]
    [InlineData("names.units=[\"x\",\"y\"]", true)]
    [InlineData("names.title=hello", true)]
    [InlineData("view.width=null", false)]
    [InlineData("names.units=[null]", false)]
    [InlineData("view.nothing=1", false)]
    [InlineData("width", false)]
    public void An_override_says_whether_it_was_applied(string entry, bool applied)
    {
        var errors = new List<string>();
        Assert.Equal(applied, SettingsLoader.ApplyOverride(new SampleSettings(), entry, errors.Add));
        // The returned bool and the error lines must agree: an applied entry gives no line, a
        // refused one exactly one.
        Assert.Equal(applied ? 0 : 1, errors.Count);
    }

    // Text that is no JSON value is the text itself, whatever it holds: quotes, backslashes, control characters.
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("", "")]
    [InlineData(@"C:\games\room", @"C:\games\room")]
    [InlineData("say \"hi\"", "say \"hi\"")]
    [InlineData("a\tb\u0001c", "a\tb\u0001c")]
    [InlineData("tru", "tru")]
    [InlineData("{oops", "{oops")]
    [InlineData("дом у дороги", "дом у дороги")]
    [InlineData("\"quoted\"", "quoted")]
    public void A_text_override_reads_as_written(string text, string expected)
    {
        var settings = new SampleSettings();
        var errors = new List<string>();
        // Only the row that is a complete JSON string, "quoted" in quotes, loses its quotes. "tru"
        // and "{oops" begin like JSON but do not parse, so they are kept letter for letter.
        Assert.True(SettingsLoader.ApplyOverride(settings, $"names.title={text}", errors.Add));
        Assert.Empty(errors);
        Assert.Equal(expected, settings.Names.Title);
    }
}

[GeneratedSettings]
public sealed partial class PatternSettings
{
    /// <summary>
    /// Kept apart from SampleSettings so that the slow pattern touches only the test below.
    /// </summary>
    public PatternSection Names { get; set; } = new();
}

public sealed class PatternSection
{
    // Nested repetition: a text of a's and one other letter makes it try every split of the a's.
    [RegularExpression("^(a+)+$", MatchTimeoutInMilliseconds = 1)]
    public string Runaway { get; set; } = "a";

    /// <summary>
    /// Has no pattern, and shows that the rest of the section still applies when its neighbour is
    /// refused.
    /// </summary>
    public string Title { get; set; } = "room";
}

public sealed class SettingsPatternTimeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_value_whose_pattern_runs_out_of_time_is_refused_with_one_line_and_the_rest_applies()
    {
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "names": { "runaway": "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaab", "title": "hall" } }""");
        var errors = new List<string>();

        // The file and the override each give a long run of a's with a wrong last letter, so the
        // pattern runs out of its one millisecond twice, once per source.
        var settings = SettingsLoader.Load<PatternSettings>([file], ["names.runaway=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaac"], errors.Add);

        // "a" is the default and "hall" comes from the file: a timed-out check counts as a refusal
        // of that one value.
        Assert.Equal(("a", "hall"), (settings.Names.Runaway, settings.Names.Title));
        Assert.Equal(2, errors.Count);
        Assert.All(errors, line => Assert.EndsWith("could not be checked in time; the default holds.", line));
    }
}
