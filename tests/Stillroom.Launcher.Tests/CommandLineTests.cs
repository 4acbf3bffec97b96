/*
 * Checks how the launcher's command line is parsed, without starting the game. Bad input must give
 * no options and at least one error, each on a single line; good input must give exact values and
 * no errors. OddPaths creates one scratch folder shared by the tests of the class, and its Fill
 * swaps the placeholders in the bad command lines for real paths just before parsing, because the
 * table is static and cannot know the folder. The folder is deleted when the class has finished.
 */
using System.Globalization;

namespace Stillroom.Launcher.Tests;

/// <summary>A scratch folder with the kinds of path a command line may wrongly name: a folder, a FIFO, a device.</summary>
public sealed class OddPaths : IDisposable
{
    public OddPaths()
    {
        // The system adds a unique ending to the prefix, so test runs at the same time do not
        // share a folder.
        Folder = Directory.CreateTempSubdirectory("stillroom-cli-").FullName;
        Fifo = Path.Combine(Folder, "fifo");
        // Makes two pipes in one call, the second ending in .wav so that it passes the check on
        // the file name and reaches the check on the kind of file. Waiting for the command ensures
        // that both exist before a test names them. Windows has no mkfifo, so nothing is created
        // there.
        if (!OperatingSystem.IsWindows())
            System.Diagnostics.Process.Start("mkfifo", [Fifo, Fifo + ".wav"])!.WaitForExit();
    }

    public string Folder { get; }

    /// <summary>
    /// The path is set on every system, but a pipe stands behind it only where mkfifo ran.
    /// </summary>
    public string Fifo { get; }

    /// <summary>Puts the real paths in for "{folder}", "{fifo}" (also "{fifo}.wav") and "{file}".</summary>
    public string[] Fill(string[] args) =>
        [.. args.Select(a => a.Replace("{folder}", Folder).Replace("{fifo}", Fifo).Replace("{file}", Path.Combine(Folder, "out.txt")))];

    /// <summary>
    /// Recursive, because the pipes and anything else left in the folder must go with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// The test framework creates the fixture once, passes it to each test's new instance of this class
/// and disposes of it at the end.
/// </summary>
public class CommandLineTests(OddPaths paths) : IClassFixture<OddPaths>
{
    /// <summary>Every option's bad values, and bad combinations: each is one line naming what is wrong.</summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--fixed-dt", "nonsense"], "--fixed-dt takes a number" },
        { ["--fixed-dt", ""], "--fixed-dt takes a number" },
        { ["--fixed-dt", "0x10"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "1.5.3"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "NaN"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "Infinity"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "1,5"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "0,02"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "1 000"], "--fixed-dt takes a number" },
        { ["--fixed-dt", "1e40"], "--fixed-dt must be from 0.0001 to 1 seconds" },
        { ["--fixed-dt", "1e-45"], "--fixed-dt must be from 0.0001 to 1 seconds" },
        { ["--fixed-dt", "0"], "--fixed-dt must be from 0.0001 to 1 seconds" },
        { ["--fixed-dt", "-0.02"], "--fixed-dt must be from 0.0001 to 1 seconds" },
        { ["--fixed-dt", "1.01"], "--fixed-dt must be from 0.0001 to 1 seconds" },
        { ["--fixed-dt"], "--fixed-dt" },
        { ["--quit-after", "nonsense"], "--quit-after takes a number" },
        { ["--quit-after", ""], "--quit-after takes a number" },
        { ["--quit-after", "0x10"], "--quit-after takes a number" },
        { ["--quit-after", "1.5.3"], "--quit-after takes a number" },
        { ["--quit-after", "NaN"], "--quit-after takes a number" },
        { ["--quit-after", "1,5"], "--quit-after takes a number" },
        { ["--quit-after", "1e40"], "--quit-after must be greater than 0" },
        { ["--quit-after", "0"], "--quit-after must be greater than 0" },
        { ["--quit-after", "-1"], "--quit-after must be greater than 0" },
        { ["--screenshot", "{file}", "--screenshot-at", "nonsense"], "--screenshot-at takes a number" },
        { ["--screenshot", "{file}", "--screenshot-at", ""], "--screenshot-at takes a number" },
        { ["--screenshot", "{file}", "--screenshot-at", "NaN"], "--screenshot-at takes a number" },
        { ["--screenshot", "{file}", "--screenshot-at", "1,5"], "--screenshot-at takes a number" },
        { ["--screenshot", "{file}", "--screenshot-at", "1", "--screenshot-at", "0x10"], "--screenshot-at takes a number" },
        { ["--screenshot", "{file}", "--screenshot-at", "-1"], "--screenshot-at must be from 0" },
        { ["--screenshot", "{file}", "--screenshot-at", "1e40"], "--screenshot-at must be from 0" },
        { ["--screenshot", "{file}", "--screenshot-at", "5", "--quit-after", "2"], "--screenshot-at 5 is after --quit-after 2" },
        { ["--screenshot-at", "1"], "--screenshot-at needs --screenshot PATH" },
        { ["--screenshot", "{file}", "--headless"], "--screenshot needs the window" },
        { ["--screenshot", ""], "--screenshot needs a file path" },
        { ["--screenshot", "{folder}"], "is a folder" },
        { ["--seed", "nonsense"], "--seed takes a whole number" },
        { ["--seed", ""], "--seed takes a whole number" },
        { ["--seed", "0x10"], "--seed takes a whole number" },
        { ["--seed", "1.5"], "--seed takes a whole number" },
        { ["--seed", "1e3"], "--seed takes a whole number" },
        { ["--seed", "1,000"], "--seed takes a whole number" },
        { ["--seed", "99999999999"], "--seed takes a whole number" },
        { ["--log", ""], "--log needs a file path" },
        { ["--log", " "], "--log needs a file path" },
        { ["--log", "{folder}"], "is a folder" },
        { ["--log", "{folder}/"], "names a folder" },
        { ["--log", "/dev/full"], "is not a regular file" },
        { ["--log", "{fifo}"], "is not a regular file" },
        { ["--set", "nonsense"], "must look like section.key=value" },
        { ["--set", "=1"], "must look like section.key=value" },
        { ["--set", "no.such=1"], "Unknown setting \"no.such\"" },
        { ["--set", "window=1"], "Unknown setting \"window\"" },
        { ["--set", "window.width=abc"], "\"window.width\" in --set is not a whole number" },
        { ["--set", "window.width=1e40"], "\"window.width\" in --set is not a whole number" },
        { ["--set", "window.width=100"], "outside 320 to 16384" },
        { ["--set", "window.width=null"], "cannot be null" },
        { ["--set", "ads.midGameInterstitialAdUnitIds=null"], "cannot be null" },
        { ["--set", "ads.midGameInterstitialAdUnitIds=[\"c025e1927b796a6a\",null]"], "cannot be null" },
        { ["--set", "ads.midGameInterstitialAdUnitIds=5"], "is not a list of texts" },
        { ["--set", "window.vSync=maybe"], "is not true or false" },
        { ["--lang", "de"], "de" },
        { ["--lang", ""], "'en'" },
        { ["--audio-out", "sound.mp3"], "--audio-out must name a .wav file" },
        { ["--audio-out", ""], "--audio-out" },
        { ["--audio-out", "{folder}"], "--audio-out must name a .wav file" },
        { ["--audio-out", "{fifo}.wav"], "is not a regular file" },
        { ["--stats", "often"], "often" },
        { ["--answer-no-first"], "--answer-no-first only works with --autoplay" },
        { ["--test-scene", "no-such-scene"], "no-such-scene" },
        { ["--headless", "maybe"], "maybe" },
        { ["--autoplay=2"], "2" },
        { ["--no-retro", "nonsense"], "nonsense" },
        { ["--no-ads", ""], "Unrecognized command or argument ''" },
        { ["--answer-no-first", "--autoplay", "yes please"], "yes please" },
        { ["--no-such-option"], "--no-such-option" },
    };

    /// <summary>
    /// The expected text tells two kinds of failure apart. For --fixed-dt, "1,5" is not a number at
    /// all, while "1e40" is read as one and then refused for its range. Some rows need a second
    /// option to reach their case: --screenshot-at 5 is refused only because --quit-after 2 ends
    /// the run earlier.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_with_one_line_per_problem(string[] args, string expected)
    {
        // Arguments without a placeholder pass through Fill unchanged.
        var outcome = new CommandLine().Parse(paths.Fill(args));

        // One bad value withholds all the options, so a caller cannot start with half of them.
        Assert.Null(outcome.Options);
        Assert.NotEmpty(outcome.Errors);
        Assert.All(outcome.Errors, e => Assert.DoesNotMatch("[\r\n]", e));
        // A part of the message is enough, and other errors may stand beside it, so rewording the
        // rest of a message does not break the table.
        Assert.Contains(outcome.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows are the ends of the allowed range, both included. The others are
    /// spellings that count as numbers: an exponent, no leading zero and a plus sign.
    /// </summary>
    [Theory]
    [InlineData("--fixed-dt", "0.0001", 0.0001)]
    [InlineData("--fixed-dt", "1", 1)]
    [InlineData("--fixed-dt", "2e-2", 0.02)]
    [InlineData("--fixed-dt", ".5", 0.5)]
    [InlineData("--fixed-dt", "+0.25", 0.25)]
    public void A_frame_time_in_range_is_read_exactly(string option, string text, double expected)
    {
        var outcome = new CommandLine().Parse([option, text]);
        Assert.Empty(outcome.Errors);
        // The expected value is narrowed to float as the option is, so "2e-2" must give exactly
        // the float nearest to 0.02, with no tolerance.
        Assert.Equal((float)expected, outcome.Options!.FixedDeltaTime);
    }

    [Fact]
    public void Numbers_read_the_same_whatever_the_culture_of_the_machine()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal sign as a comma and groups digits with a point, so a
            // parser that followed the culture could read "2.5" as 25.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var good = new CommandLine().Parse(["--quit-after", "2.5", "--fixed-dt", "0.02"]);
            Assert.Empty(good.Errors);
            Assert.Equal(2.5, good.Options!.QuitAfter);
            // The comma stays refused even where it is the local decimal sign.
            Assert.Null(new CommandLine().Parse(["--quit-after", "2,5"]).Options);
        }
        finally
        {
            // Put back even when an assertion fails, so that later code in the same context does
            // not run under German rules.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Good_options_together_give_their_values()
    {
        var shot = Path.Combine(paths.Folder, "shot.png");
        // The value -7 starts with a dash like an option and must still be taken as the seed's
        // number. The two --set entries check that a repeated option collects its values.
        var outcome = new CommandLine().Parse(
        [
            "--headless", "--seed", "-7", "--quit-after", "60", "--autoplay", "--answer-no-first", "--lang", "ru",
            "--set", "window.width=1600", "--set", "ads.fillRate=0.5", "--no-ads", "--no-retro",
        ]);
        Assert.Empty(outcome.Errors);
        var o = outcome.Options!;
        Assert.Equal((true, -7, 60.0, true, true, "ru"), (o.Headless, o.Seed, o.QuitAfter, o.Autoplay, o.AnswerNoFirst, o.Language));
        // The overrides are kept as raw text in the order given.
        Assert.Equal(["window.width=1600", "ads.fillRate=0.5"], o.SettingOverrides);

        // Covers both limits at once: a picture at 0 is allowed, and one at 2 is not after a quit
        // at 2.
        var series = new CommandLine().Parse(["--screenshot", shot, "--screenshot-at", "2", "--screenshot-at", "0", "--quit-after", "2"]);
        Assert.Empty(series.Errors);
        // The times keep the order of the command line and are not sorted.
        Assert.Equal([2.0, 0.0], series.Options!.ScreenshotAt);
    }

    [Fact]
    public void The_language_alone_is_a_choice_for_players_not_an_error()
    {
        // No other option goes with it, so the language must not depend on one, as
        // --answer-no-first does on --autoplay.
        var outcome = new CommandLine().Parse(["--lang", "ru"]);
        Assert.Empty(outcome.Errors);
        Assert.Equal("ru", outcome.Options!.Language);
    }

    [Fact]
    public void Outside_text_in_an_error_cannot_split_the_line()
    {
        var outcome = new CommandLine().Parse(["--fixed-dt", "1\nERROR forged"]);
        // Exactly one error: the text after the line break must not count as a second problem.
        var error = Assert.Single(outcome.Errors);
        // The line break is shown as a backslash and an n, so the value can still be recognised
        // while the message stays on one line.
        Assert.Contains("1\\nERROR forged", error);
    }
}
