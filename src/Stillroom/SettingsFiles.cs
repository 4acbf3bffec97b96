using Stillroom.Engine.Settings;
using Stillroom.Game;
using Stillroom.Game.Player;

namespace Stillroom;

/// <summary>
/// The settings files (the shipped one, then the user's), read on a worker from the first moment of a start:
/// their reading is the first use of the JSON code, which a start would otherwise pay on its way to the window.
/// What was wrong in them waits, in order, until the run's log can say it; the --set overrides come after them,
/// as they always did.
/// </summary>
internal sealed class SettingsFiles
{
    private readonly Task<(GameSettings Settings, List<string> Problems)> reading;

    private SettingsFiles(string? userFile)
    {
        UserFile = userFile;
        string[] files = userFile is null ? [Shipped] : [Shipped, userFile];
        reading = Task.Run(() =>
        {
            var problems = new List<string>();
            var settings = SettingsLoader.Load<GameSettings>(files, [], problems.Add);
            return (settings, problems);
        });
    }

    /// <summary>The settings.json the release ships beside the executable.</summary>
    public static string Shipped => Path.Combine(Release.ShippedFolder(AppContext.BaseDirectory), "settings.json");

    /// <summary>The user's settings file, or null without a home.</summary>
    public string? UserFile { get; }

    public static SettingsFiles StartReading() => new(OptionsStore.DefaultUserFile);

    /// <summary>The settings of the files with the overrides applied; every problem of the files goes to <paramref name="reportError"/> first.</summary>
    public GameSettings Take(IEnumerable<string> overrides, Action<string> reportError)
    {
        var (settings, problems) = reading.GetAwaiter().GetResult();
        problems.ForEach(reportError);
        foreach (var entry in overrides)
            SettingsLoader.ApplyOverride(settings, entry, reportError);
        return settings;
    }
}
