using Stillroom.Engine.Platform;
using Stillroom.Engine.Settings;

namespace Stillroom.Game.Player;

/// <summary>
/// The player's options in the user's settings file (the top layer of the settings, read again at the next
/// start). Only what the player changed is written there: the shipped defaults stay free to improve, and values
/// given with --set for one run stay out of it unless the player changes them.
/// </summary>
public sealed class OptionsStore : IOptionsStore
{
    /// <summary>The sections an options screen changes; the rest of the file is left as the player wrote it.</summary>
    public static readonly IReadOnlyList<string> PlayerSections = ["window", "input", "audio", "accessibility", "retro"];

    private readonly IReadOnlyList<string> baseFiles;
    private readonly IReadOnlyList<string> overrides;
    private readonly HashSet<string> runOnlyKeys;
    private readonly Action<string> reportError;

    /// <param name="userFile">The user's settings file, written by <see cref="Save"/>.</param>
    /// <param name="baseFiles">The settings layers under the user's file (the shipped settings.json).</param>
    /// <param name="overrides">This run's "section.key=value" overrides.</param>
    public OptionsStore(string userFile, IReadOnlyList<string> baseFiles, IEnumerable<string> overrides, Action<string> reportError)
    {
        UserFile = userFile;
        this.baseFiles = baseFiles;
        this.reportError = reportError;
        this.overrides = [.. overrides];
        runOnlyKeys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in this.overrides)
        {
            var equals = entry.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
                runOnlyKeys.Add(entry[..equals].Trim());
        }
    }

    /// <summary>The user's settings file of this game, where users expect it on each system; null without a home folder.</summary>
    public static string? DefaultUserFile =>
        AppPaths.UserConfigFolder(StillroomGame.Title) is { } folder ? Path.Combine(folder, "settings.json") : null;

    public string UserFile { get; }

    /// <summary>First start: the player has never saved options (the calibration screen shows then).</summary>
    public bool HasSavedOptions => File.Exists(UserFile);

    /// <summary>
    /// Saves the player's options from <paramref name="settings"/>; one error line and false when it cannot.
    /// A --set value still as it was given is not saved; once the player changes it, it is.
    /// </summary>
    public bool Save(GameSettings settings)
    {
        var baseline = SettingsLoader.Load<GameSettings>(baseFiles, [], _ => { });
        var launched = SettingsLoader.Load<GameSettings>([.. baseFiles, UserFile], overrides, _ => { });
        var keep = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in SettingsLoader.Describe(settings))
        {
            if (runOnlyKeys.Contains(key) && Equals(Describe(launched, key), value))
                keep.Add(key);
        }

        return SettingsWriter.Save(settings, baseline, PlayerSections, UserFile, keep, reportError);
    }

    private static object? Describe(GameSettings settings, string key) =>
        SettingsLoader.Describe(settings).FirstOrDefault(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase)).Value;
}
