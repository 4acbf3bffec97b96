using System.Diagnostics;

namespace Stillroom.Release.Tests;

/// <summary>A player's machine for one run: a home of its own with saved options, no dotnet on the PATH.</summary>
public sealed class Home : IDisposable
{
    public Home()
    {
        Folder = Directory.CreateTempSubdirectory("stillroom-home-").FullName;
        var config = Directory.CreateDirectory(Path.Combine(Folder, "config", "stillroom")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"), "{}");
    }

    public string Folder { get; }

    /// <summary>A run of the game (the arguments, then a setting that keeps it off the network: tests never leave the machine).</summary>
    public ProcessStartInfo Start(string program, params string[] arguments) =>
        StartExactly(program, [.. arguments, "--set", "retro.versionHost="]);

    public ProcessStartInfo StartExactly(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = Folder };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment.Clear();
        start.Environment["PATH"] = "/nonexistent";
        start.Environment["HOME"] = Folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        return start;
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }
}
