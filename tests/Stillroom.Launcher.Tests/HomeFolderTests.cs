namespace Stillroom.Launcher.Tests;

/// <summary>
/// A home folder that is missing or relative, or XDG folders that are relative, never make the game read or write
/// its files in the folder it was started from.
/// </summary>
public sealed class HomeFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("stillroom-home-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Started => Path.Combine(root, "started-here");

    private string Home => Path.Combine(root, "home");

    /// <summary>
    /// HOME, XDG_CONFIG_HOME and XDG_STATE_HOME ("-" for unset), the one line the start gives ("" for none), and
    /// where the log goes ("" for nowhere).
    /// </summary>
    public static TheoryData<string, string, string, string, string> Environments => new()
    {
        { "{root}/gone", "-", "-", "No home folder for the game's files (HOME '{root}/gone' does not exist): no user settings are read or saved, and no log file is written this run.", "" },
        { "home", "-", "-", "No home folder for the game's files (HOME 'home' is not an absolute path): no user settings are read or saved, and no log file is written this run.", "" },
        { "{root}/gone", "{root}/home/config", "-", "No home folder for the game's files (HOME '{root}/gone' does not exist): no log file is written this run.", "" },
        { "{root}/gone", "{root}/home/config", "{root}/home/state", "", "{root}/home/state/stillroom/stillroom.log" },
        { "{root}/home", ".config", "state", "", "{root}/home/.local/state/stillroom/stillroom.log" }, // relative XDG folders are ignored
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_folder_the_game_was_started_from_is_never_a_home(string home, string config, string state, string line, string log)
    {
        // The folder it is started from has what a home would have: settings that would give a line if read.
        Directory.CreateDirectory(Path.Combine(Started, "home"));
        Directory.CreateDirectory(Path.Combine(Started, ".config", "stillroom"));
        File.WriteAllText(Path.Combine(Started, ".config", "stillroom", "settings.json"), """{ "startedHere": { "x": 1 } }""");
        var before = Entries(Started);
        Directory.CreateDirectory(Path.Combine(Home, ".config", "stillroom"));
        Directory.CreateDirectory(Path.Combine(Home, "config", "stillroom"));
        File.WriteAllText(Path.Combine(Home, ".config", "stillroom", "settings.json"), """{ "window": { "width": 1000 } }""");
        File.WriteAllText(Path.Combine(Home, "config", "stillroom", "settings.json"), """{ "window": { "width": 1000 } }""");

        var run = Game.RunWith(Home, new Game.Start
        {
            WorkingFolder = Started,
            Environment = new Dictionary<string, string?>
            {
                ["HOME"] = Value(home),
                ["XDG_CONFIG_HOME"] = Value(config),
                ["XDG_STATE_HOME"] = Value(state),
            },
        }, "--headless", "--fixed-dt", "0.02", "--quit-after", "0.1");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var errors = run.Output.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        if (line.Length == 0)
            Assert.Empty(errors);
        else
            Assert.EndsWith("ERROR " + line.Replace("{root}", root, StringComparison.Ordinal), Assert.Single(errors));
        Assert.Equal(before, Entries(Started)); // nothing read there (no line), nothing written there
        if (log.Length > 0)
            Assert.Contains("Application quit", File.ReadAllText(Value(log)!), StringComparison.Ordinal);
    }

    private string? Value(string text) => text == "-" ? null : text.Replace("{root}", root, StringComparison.Ordinal);

    private static List<string> Entries(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
}
