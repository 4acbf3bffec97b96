using System.Diagnostics;
using System.Runtime.Versioning;

namespace Stillroom.Launcher.Tests;

/// <summary>Runs the built game as a player's shell would, with its own settings and log folders.</summary>
public static class Game
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The launcher's build output beside these tests (it is one of their references).</summary>
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Stillroom.dll");

    public static Result Run(string home, params string[] arguments) => RunAs(home, [], GameDll, arguments);

    /// <summary>
    /// A copy of the built game that another user can run: the clone may sit in a private folder (a home, or a
    /// mktemp folder, mode 700) that only its owner can enter.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    public static string CopyReadableByAll(string folder)
    {
        CopyFolder(AppContext.BaseDirectory, folder);
        return Path.Combine(folder, "Stillroom.dll");
    }

    [UnsupportedOSPlatform("windows")]
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, (UnixFileMode)0b111_101_101);
        foreach (var file in Directory.GetFiles(from))
        {
            var copy = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, copy);
            File.SetUnixFileMode(copy, (UnixFileMode)0b110_100_100);
        }

        foreach (var child in Directory.GetDirectories(from))
            CopyFolder(child, Path.Combine(to, Path.GetFileName(child)));
    }

    /// <summary>Whether a user with no rights of its own can run the dotnet host and reach the temporary folder.</summary>
    [UnsupportedOSPlatform("windows")]
    public static bool OthersCanRunHere(out string why)
    {
        var host = DotnetHost;
        if (!Path.IsPathRooted(host))
            host = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
                .Select(folder => Path.Combine(folder, host)).FirstOrDefault(File.Exists) ?? host;
        host = new FileInfo(host).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? host;
        return OthersCanEnter(Path.GetDirectoryName(host), "the dotnet host", out why)
            && OthersCanEnter(Path.GetTempPath(), "the temporary folder", out why);
    }

    [UnsupportedOSPlatform("windows")]
    private static bool OthersCanEnter(string? path, string what, out string why)
    {
        for (var folder = path?.TrimEnd(Path.DirectorySeparatorChar); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (!File.GetUnixFileMode(folder).HasFlag(UnixFileMode.OtherExecute))
            {
                why = $"other users cannot enter {folder}, on the way to {what}";
                return false;
            }
        }

        why = "";
        return true;
    }

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>How a run differs from a plain start in a home of its own.</summary>
    public sealed record Start
    {
        /// <summary>A command the game is started through, e.g. one that drops to another user.</summary>
        public string[] Wrapper { get; init; } = [];

        public string GameDll { get; init; } = Game.GameDll;

        /// <summary>Variables set over the home's HOME and XDG folders (null removes one).</summary>
        public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

        /// <summary>The folder the game is started from; the test's own when null.</summary>
        public string? WorkingFolder { get; init; }

        /// <summary>No version request at all (tests never reach beyond the machine); off, the settings decide.</summary>
        public bool NoVersionCheck { get; init; } = true;
    }

    /// <param name="wrapper">A command the game is started through, e.g. one that drops to another user.</param>
    public static Result RunAs(string home, string[] wrapper, string gameDll, params string[] arguments) =>
        RunWith(home, new Start { Wrapper = wrapper, GameDll = gameDll }, arguments);

    public static Result RunWith(string home, Start how, params string[] arguments)
    {
        var dotnet = DotnetHost;
        var wrapper = how.Wrapper;
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var w in wrapper.Skip(1))
            start.ArgumentList.Add(w);
        if (wrapper.Length > 0)
            start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(how.GameDll);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        if (how.NoVersionCheck)
        {
            start.ArgumentList.Add("--set");
            start.ArgumentList.Add("retro.versionHost=");
        }

        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        foreach (var (name, value) in how.Environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        if (how.WorkingFolder is { } working)
            start.WorkingDirectory = working;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A hang guard only: a run that has not ended in this long is hung.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game hung. Output so far: {output.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
