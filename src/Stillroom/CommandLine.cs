using System.CommandLine;
using Stillroom.Game;

namespace Stillroom;

/// <summary>The launcher's options, with their checks.</summary>
internal sealed class CommandLine
{
    public CommandLine()
    {
        FixedDt.Validators.Add(r => RequirePositive(r, FixedDt));
        QuitAfter.Validators.Add(r => RequirePositive(r, QuitAfter));
        ScreenshotAt.Validators.Add(r =>
        {
            if (r.GetValue(ScreenshotAt) is { } times && times.Any(t => t < 0))
                r.AddError($"{ScreenshotAt.Name} must not be negative.");
        });
        Lang.AcceptOnlyFromAmong("en", "ru");
        Root = new RootCommand("Stillroom: a short first-person horror game about a survey at night.")
        {
            Headless, FixedDt, Seed, LogPath, QuitAfter, Set, Screenshot, ScreenshotAt,
            Autoplay, Lang, AnswerNoFirst, NoRetro, NoAds, TestScene,
        };
        Root.Validators.Add(r =>
        {
            if (r.GetValue(ScreenshotAt) is { Length: > 0 } && r.GetValue(Screenshot) is null)
                r.AddError("--screenshot-at needs --screenshot PATH.");
        });
    }

    public RootCommand Root { get; }

    private Option<bool> Headless { get; } = new("--headless") { Description = "No window and no sound device: the same game on null backends." };

    private Option<float?> FixedDt { get; } = new("--fixed-dt") { Description = "Advance the game clock by exactly SECONDS per frame, as fast as frames run.", HelpName = "SECONDS" };

    private Option<int?> Seed { get; } = new("--seed") { Description = "Seed of the game's random generator.", HelpName = "N" };

    private Option<string?> LogPath { get; } = new("--log") { Description = "Write the log to PATH instead of the user's log folder.", HelpName = "PATH" };

    private Option<double?> QuitAfter { get; } = new("--quit-after") { Description = "Quit when the game clock reaches SECONDS.", HelpName = "SECONDS" };

    private Option<string[]> Set { get; } = new("--set") { Description = "Override one setting for this run (repeatable).", HelpName = "KEY=VALUE", AllowMultipleArgumentsPerToken = false };

    private Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Save a screenshot to PATH (PNG).", HelpName = "PATH" };

    private Option<double[]> ScreenshotAt { get; } = new("--screenshot-at") { Description = "Game time of the --screenshot, seconds (default: the first frame). Repeat it for a series: each picture's name then ends in its time.", HelpName = "SECONDS" };

    private Option<bool> Autoplay { get; } = new("--autoplay") { Description = "A built-in player plays the whole game through the mouse and keyboard paths." };

    private Option<string?> Lang { get; } = new("--lang") { Description = "Play in this language: it is picked on the start panel as a click would.", HelpName = "en|ru" };

    private Option<bool> AnswerNoFirst { get; } = new("--answer-no-first") { Description = "With --autoplay: answer \"No\" to the first question." };

    private Option<bool> NoRetro { get; } = new("--no-retro") { Description = "Turn the low-precision look's full-screen pass and vertex snapping off." };

    private Option<bool> NoAds { get; } = new("--no-ads") { Description = "Turn the in-game ad network off (every ad load fails with no fill)." };

    private Option<string?> TestScene { get; } = new("--test-scene") { Description = "Start a named test scene instead of the game (window tests).", HelpName = "NAME" };

    public LaunchOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        FixedDeltaTime = r.GetValue(FixedDt),
        Seed = r.GetValue(Seed),
        LogPath = r.GetValue(LogPath),
        QuitAfter = r.GetValue(QuitAfter),
        SettingOverrides = r.GetValue(Set) ?? [],
        ScreenshotPath = r.GetValue(Screenshot),
        ScreenshotAt = r.GetValue(ScreenshotAt) ?? [],
        Autoplay = r.GetValue(Autoplay),
        Language = r.GetValue(Lang),
        AnswerNoFirst = r.GetValue(AnswerNoFirst),
        NoRetro = r.GetValue(NoRetro),
        NoAds = r.GetValue(NoAds),
        TestScene = r.GetValue(TestScene),
    };

    private static void RequirePositive<T>(System.CommandLine.Parsing.OptionResult r, Option<T> option)
    {
        if (r.GetValue(option) is IComparable c && Convert.ToDouble(c, System.Globalization.CultureInfo.InvariantCulture) <= 0)
            r.AddError($"{option.Name} must be greater than 0.");
    }

    private static void RequireNotNegative<T>(System.CommandLine.Parsing.OptionResult r, Option<T> option)
    {
        if (r.GetValue(option) is IComparable c && Convert.ToDouble(c, System.Globalization.CultureInfo.InvariantCulture) < 0)
            r.AddError($"{option.Name} must not be negative.");
    }
}
