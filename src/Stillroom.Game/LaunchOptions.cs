namespace Stillroom.Game;

/// <summary>How this run was started (from the command line).</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public float? FixedDeltaTime { get; init; }

    public int? Seed { get; init; }

    public string? LogPath { get; init; }

    public double? QuitAfter { get; init; }

    public IReadOnlyList<string> SettingOverrides { get; init; } = [];

    public string? ScreenshotPath { get; init; }

    /// <summary>Game times of the screenshots; empty: one in the first frame.</summary>
    public IReadOnlyList<double> ScreenshotAt { get; init; } = [];

    /// <summary>A built-in player plays the game through the same input paths as a person.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Language picked on the start panel, "en" or "ru"; null: the player (or the autoplay, English) picks.</summary>
    public string? Language { get; init; }

    public bool AnswerNoFirst { get; init; }

    public bool NoRetro { get; init; }

    public bool NoAds { get; init; }

    /// <summary>The frame counters go to the log every few seconds.</summary>
    public bool Stats { get; init; }

    /// <summary>Starts a named test scene instead of the game (window tests).</summary>
    public string? TestScene { get; init; }

    /// <summary>Records the game's mixed sound into this WAV file.</summary>
    public string? AudioOutPath { get; init; }
}
