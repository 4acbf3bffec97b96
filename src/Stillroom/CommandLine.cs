using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Settings;
using Stillroom.Game;
using Stillroom.Game.Scenes;

namespace Stillroom;

/// <summary>The launcher's options, with their checks: every bad value is one line, never an exception.</summary>
internal sealed class CommandLine
{
    /// <summary>Shortest and longest frame time of --fixed-dt: below the first the game makes no visible progress.</summary>
    public const double MinFixedDt = 0.0001, MaxFixedDt = 1;

    /// <summary>Longest game time an option may name (about eleven days): far beyond any run, well within the clock's precision.</summary>
    public const double MaxGameTime = 1_000_000;

    public static readonly string[] TestScenes = [Game.Scenes.TestScene.WindowTest, Game.Scenes.TestScene.WindowTestPass, Game.Scenes.TestScene.InputTest, Game.Scenes.TestScene.LookTest, Game.Scenes.TestScene.PictureTest, Game.Scenes.TestScene.WindowTestStrip, RetroTestScene.Name];

    public CommandLine()
    {
        FixedDt.CustomParser = r => SecondsGiven.Of(ReadLastSeconds(r, FixedDt.Name, MinFixedDt, MaxFixedDt, minIncluded: true));
        QuitAfter.CustomParser = r => SecondsGiven.Of(ReadLastSeconds(r, QuitAfter.Name, 0, MaxGameTime, minIncluded: false));
        ScreenshotAt.CustomParser = r => r.Tokens
            .Select(t => ReadSeconds(r, t.Value, ScreenshotAt.Name, 0, MaxGameTime, minIncluded: true) ?? 0)
            .ToArray();
        Seed.CustomParser = r => ReadSeed(r) is { } seed ? new WholeNumber(seed) : null;
        Lang.AcceptOnlyFromAmong("en", "ru");
        AudioOut.Validators.Add(r =>
        {
            // Only a .wav name: a slip of the keyboard must not replace some other file of the player's.
            if (r.GetValue(AudioOut) is { } path && !path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                r.AddError($"{AudioOut.Name} must name a .wav file.");
        });
        TestScene.AcceptOnlyFromAmong(TestScenes);
        Root = new RootCommand("Stillroom: a short first-person horror game about a survey at night.")
        {
            Headless, FixedDt, Seed, LogPath, QuitAfter, Set, Screenshot, ScreenshotAt,
            Autoplay, Lang, AnswerNoFirst, NoRetro, NoAds, TestScene, Stats, AudioOut,
        };
    }

    public RootCommand Root { get; }

    // The numbers the command line reads, each held in a class: the parser's generic types share one body,
    // compiled ahead, for every class they are made over, while each value type (float?, int?, double?) would be
    // compiled at run time (a dozen methods each), on the main thread in front of the window.
    private sealed record SecondsGiven(double Value)
    {
        public static SecondsGiven? Of(double? value) => value is { } v ? new SecondsGiven(v) : null;
    }

    private sealed record WholeNumber(int Value);

    private Option<bool> Headless { get; } = new("--headless") { Description = "No window and no sound device: the same game on null backends." };

    private Option<SecondsGiven?> FixedDt { get; } = new("--fixed-dt") { Description = "Advance the game clock by exactly SECONDS per frame (0.0001 to 1), as fast as frames run.", HelpName = "SECONDS" };

    private Option<WholeNumber?> Seed { get; } = new("--seed") { Description = "Seed of the game's random generator (a whole number).", HelpName = "N" };

    private Option<string?> LogPath { get; } = new("--log") { Description = "Write this run's log to PATH (replacing it) instead of the user's log folder.", HelpName = "PATH" };

    private Option<SecondsGiven?> QuitAfter { get; } = new("--quit-after") { Description = "Quit when the game clock reaches SECONDS.", HelpName = "SECONDS" };

    private Option<string[]> Set { get; } = new("--set") { Description = "Override one setting for this run (repeatable).", HelpName = "KEY=VALUE", AllowMultipleArgumentsPerToken = false };

    private Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Save a screenshot to PATH (PNG).", HelpName = "PATH" };

    private Option<double[]> ScreenshotAt { get; } = new("--screenshot-at") { Description = "Game time of the --screenshot, seconds (default: the first frame). Repeat it for a series: each picture's name then ends in its time.", HelpName = "SECONDS" };

    private Option<bool> Autoplay { get; } = new("--autoplay") { Description = "A built-in player plays the whole game through the mouse and keyboard paths." };

    private Option<string?> Lang { get; } = new("--lang") { Description = "Play in this language: it is picked on the start panel as a click would.", HelpName = "en|ru" };

    private Option<bool> AnswerNoFirst { get; } = new("--answer-no-first") { Description = "With --autoplay: answer \"No\" to the first question." };

    private Option<bool> NoRetro { get; } = new("--no-retro") { Description = "Turn every part of the low-precision look off: reduced resolution, colour pass, vertex and camera snapping, affine mapping." };

    private Option<bool> NoAds { get; } = new("--no-ads") { Description = "Turn the in-game ad network off (every ad load fails with no fill)." };

    private Option<bool> Stats { get; } = new("--stats") { Description = "Write the frame counters (frame time p50/p99, fps, draws, triangles, GC) to the log every few seconds; F3 shows them in the window." };

    private Option<string?> TestScene { get; } = new("--test-scene") { Description = "Start a named test scene instead of the game (window tests).", HelpName = "NAME" };

    private Option<string?> AudioOut { get; } = new("--audio-out") { Description = "Record the game's mixed sound to PATH (16-bit stereo WAV), in real time or with --fixed-dt.", HelpName = "PATH.wav" };

    /// <summary>The parse, the options it gives, and every reason they cannot be used (one line each).</summary>
    public sealed record Outcome(ParseResult Result, LaunchOptions? Options, IReadOnlyList<string> Errors);

    /// <param name="args">The command line.</param>
    /// <param name="runAhead">
    /// Called with the options of a run (not --help or --version) once each option is valid alone, before the
    /// checks that read the settings --set names (their first use costs tens of milliseconds): the launcher starts
    /// the display's check there, to overlap them. Whatever it starts, the caller ends if the outcome has errors.
    /// </param>
    public Outcome Parse(IReadOnlyList<string> args, Action<LaunchOptions>? runAhead = null)
    {
        var result = Root.Parse(args);
        if (result.Errors.Count > 0)
            return new Outcome(result, null, [.. result.Errors.Select(e => LogText.Escape(e.Message))]);
        var options = Read(result);
        if (result.Action is null)
            runAhead?.Invoke(options);
        var errors = CheckTogether(options);
        return new Outcome(result, errors.Count == 0 ? options : null, errors);
    }

    private LaunchOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        FixedDeltaTime = (float?)r.GetValue(FixedDt)?.Value,
        Seed = r.GetValue(Seed)?.Value,
        LogPath = r.GetValue(LogPath),
        QuitAfter = r.GetValue(QuitAfter)?.Value,
        SettingOverrides = r.GetValue(Set) ?? [],
        ScreenshotPath = r.GetValue(Screenshot),
        ScreenshotAt = r.GetValue(ScreenshotAt) ?? [],
        Autoplay = r.GetValue(Autoplay),
        Language = r.GetValue(Lang),
        AnswerNoFirst = r.GetValue(AnswerNoFirst),
        NoRetro = r.GetValue(NoRetro),
        NoAds = r.GetValue(NoAds),
        TestScene = r.GetValue(TestScene),
        Stats = r.GetValue(Stats),
        AudioOutPath = r.GetValue(AudioOut),
    };

    // Checks that involve more than one option, or the file system; each value is already in its range.
    private static List<string> CheckTogether(LaunchOptions o)
    {
        var errors = new List<string>();
        if (o.ScreenshotAt.Count > 0 && o.ScreenshotPath is null)
            errors.Add("--screenshot-at needs --screenshot PATH.");
        if (o.ScreenshotPath is not null && o.Headless)
            errors.Add("--screenshot needs the window: no picture can be taken with --headless.");
        if (o.QuitAfter is { } quit && o.ScreenshotAt.Any(t => t > quit))
            errors.Add($"--screenshot-at {Seconds(o.ScreenshotAt.Max())} is after --quit-after {Seconds(quit)}: the game would quit first.");
        if (o.AnswerNoFirst && !o.Autoplay)
            errors.Add("--answer-no-first only works with --autoplay.");
        if (o.LogPath is { } log && CheckFilePath("--log", log) is { } logError)
            errors.Add(logError);
        if (o.ScreenshotPath is { } shot && CheckFilePath("--screenshot", shot) is { } shotError)
            errors.Add(shotError);
        if (o.AudioOutPath is { } wav && CheckFilePath("--audio-out", wav) is { } wavError)
            errors.Add(wavError);
        if (o.SettingOverrides.Count > 0)
        {
            var scratch = new GameSettings();
            foreach (var entry in o.SettingOverrides)
                SettingsLoader.ApplyOverride(scratch, entry, errors.Add);
        }

        return [.. errors.Select(LogText.Escape)];
    }

    private static string? CheckFilePath(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return $"{option} needs a file path.";
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
            return $"{option} '{path}' names a folder; give a file path.";
        return SmallFile.RefusalToWrite(path) is { } refusal ? $"{option} '{path}' {refusal}." : null;
    }

    // ---- numbers ---------------------------------------------------------------------------------

    /// <summary>A number as a script writes it: digits, one point, an optional exponent; no thousands separators, no culture.</summary>
    private const NumberStyles NumberForm = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static double? ReadLastSeconds(ArgumentResult r, string option, double min, double max, bool minIncluded) =>
        r.Tokens.Count == 0 ? null : ReadSeconds(r, r.Tokens[^1].Value, option, min, max, minIncluded);

    private static double? ReadSeconds(ArgumentResult r, string text, string option, double min, double max, bool minIncluded)
    {
        if (!double.TryParse(text, NumberForm, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            r.AddError($"{option} takes a number of seconds such as 0.5, not '{text}'.");
            return null;
        }

        var low = minIncluded ? value < min : value <= min;
        if (low || value > max)
        {
            var range = minIncluded ? $"from {Seconds(min)} to {Seconds(max)}" : $"greater than {Seconds(min)} and at most {Seconds(max)}";
            r.AddError($"{option} must be {range} seconds, not {text}.");
            return null;
        }

        return value;
    }

    private static int? ReadSeed(ArgumentResult r)
    {
        if (r.Tokens.Count == 0)
            return null;
        var text = r.Tokens[^1].Value;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            return seed;
        r.AddError($"--seed takes a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'.");
        return null;
    }

    private static string Seconds(double value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
