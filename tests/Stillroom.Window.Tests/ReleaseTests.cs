/*
 * Runs tools/publish.sh through bash into a temporary folder, checks which files come out, then
 * plays the published executable headless in an emptied environment. Both processes go through one
 * runner, which collects their output and turns a hang into a failure. The script is found from
 * the nearest parent folder holding Stillroom.sln, so the test binaries must lie somewhere below
 * it.
 */
using System.Diagnostics;

namespace Stillroom.Window.Tests;

/// <summary>The build players download: made by tools/publish.sh, it runs on a machine without .NET.</summary>
public class ReleaseTests
{
    private static string RepositoryRoot
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            // Parent is null above the file system's root, which ends the climb and leads to the
            // exception below.
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
                folder = folder.Parent;
            return folder?.FullName ?? throw new InvalidOperationException("No Stillroom.sln above the tests.");
        }
    }

    private static (int ExitCode, string Output) Run(ProcessStartInfo start, TimeSpan hangGuard)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe blocks
        // on its write and never exits.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(hangGuard))
        {
            // The whole tree goes, since a surviving child that inherited the pipe would keep
            // output.Result waiting below.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} hung. Output so far: {output.Result}");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void TheLinuxReleasePlaysThroughWithoutDotnetOnThePath()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var folder = new TempFolder("release");
        var output = Path.Combine(folder, "linux-x64");
        var publish = new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(RepositoryRoot, "tools", "publish.sh"), "linux-x64", output } };
        var (published, log) = Run(publish, TimeSpan.FromMinutes(15));
        Assert.True(published == 0, log);
        // Ordinal order puts the capital S before the lowercase names.
        Assert.Equal(["Stillroom", "libraylib.so", "settings.json"], Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // As on a player's machine: no dotnet on the PATH, no DOTNET_ROOT, a home of its own.
        var game = new ProcessStartInfo(Path.Combine(output, "Stillroom"))
        {
            ArgumentList = { "--headless", "--autoplay", "--fixed-dt", "0.02", "--set", "retro.versionHost=", "--log", Path.Combine(folder, "log.txt") },
            WorkingDirectory = folder,
        };
        // Clearing comes first, or it would take PATH and HOME away again.
        game.Environment.Clear();
        game.Environment["PATH"] = "/nonexistent";
        game.Environment["HOME"] = folder;
        var (exit, text) = Run(game, TimeSpan.FromMinutes(5));

        Assert.True(exit == 0, text);
        Assert.Contains("Application quit", text);
        Assert.DoesNotContain(" ERROR ", text);
    }
}
