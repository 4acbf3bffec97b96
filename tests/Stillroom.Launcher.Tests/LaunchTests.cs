/*
 * Runs the built game as a child process and judges it by its exit code, its two output streams
 * and the log files it leaves. Each test case has a temporary home of its own, which holds the
 * settings and logs for its runs and is deleted by Dispose. Game starts the process, either
 * directly or behind a wrapper command that changes the user. The unreadable-file test relies on
 * UnreadableFileFactAttribute to skip it where such a user cannot run the game.
 */
using System.Runtime.Versioning;

namespace Stillroom.Launcher.Tests;

/// <summary>The built game, started as a process: what a script sees.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("stillroom-launch-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Theory]
    [InlineData("--fixed-dt", "nonsense")]
    [InlineData("--quit-after", "")]
    [InlineData("--log", "")]
    [InlineData("--log", "/dev/full")]
    [InlineData("--set", "window.width=abc")]
    [InlineData("--log", "/proc/stillroom/test.log")]
    public void A_bad_value_exits_with_two_and_one_line_never_a_stack_trace(string option, string value)
    {
        // The bad pair goes last, after good values, so --fixed-dt and --quit-after appear twice
        // in their own cases and the later, bad value must still be reported.
        var run = Game.Run(home, "--headless", "--fixed-dt", "0.02", "--quit-after", "0.1", option, value);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A stack frame starts with " at ", but a message may rightly say " at most ", so that
        // phrase is taken out before the search.
        Assert.DoesNotContain(" at ", line.Replace(" at most ", " ", StringComparison.Ordinal));
        Assert.Empty(run.Output);
    }

    [Fact]
    public void The_game_log_keeps_the_previous_run()
    {
        var log = Path.Combine(home, "state", "stillroom", "stillroom.log");
        Assert.Equal(0, Game.Run(home, "--headless", "--fixed-dt", "0.02", "--quit-after", "0.1").ExitCode);
        var first = File.ReadAllText(log);
        // Another frame time and a later end make the second log differ from the first; otherwise
        // the comparison with the ".1" file could not tell which run it holds.
        Assert.Equal(0, Game.Run(home, "--headless", "--fixed-dt", "0.05", "--quit-after", "0.2").ExitCode);

        Assert.Equal(first, File.ReadAllText(log + ".1"));
        Assert.Contains("0.200 INFO Application quit", File.ReadAllText(log));
        Assert.DoesNotContain("0.200 INFO Application quit", first);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_frame_time_write_the_same_log()
    {
        var first = Path.Combine(home, "first.log");
        var second = Path.Combine(home, "second.log");
        var a = Game.Run(home, "--headless", "--autoplay", "--seed", "42", "--fixed-dt", "0.02", "--log", first);
        var b = Game.Run(home, "--headless", "--autoplay", "--seed", "42", "--fixed-dt", "0.02", "--log", second);

        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit {a.ExitCode}, {b.ExitCode}: {a.Errors} {b.Errors}");
        // Two empty logs would also be equal, so the first must show that its run reached the end.
        Assert.Contains("Application quit", File.ReadAllText(first));
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [UnreadableFileFact]
    [UnsupportedOSPlatform("windows")]
    public void A_settings_file_that_cannot_be_read_is_called_unreadable_not_broken()
    {
        var settings = Path.Combine(home, "config", "stillroom", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // The content is valid JSON, so the file's mode is the one thing left to complain about.
        File.WriteAllText(settings, """{ "window": { "width": 800 } }""");
        // Root reads any file: the game then runs as "nobody", in a home it may write to, from a copy it can reach.
        var asRoot = Environment.UserName == "root";
        var gameDll = Path.Combine(AppContext.BaseDirectory, "Stillroom.dll");
        if (asRoot)
        {
            // The temporary folder is open to its owner alone, so each folder down to the settings
            // must let user 65534 pass, and home must let it write run.log.
            foreach (var folder in new[] { home, Path.Combine(home, "config"), Path.GetDirectoryName(settings)! })
                File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
            gameDll = Game.CopyReadableByAll(Path.Combine(home, "game"));
        }

        // The mode is taken away only after the file is written.
        File.SetUnixFileMode(settings, UnixFileMode.None);
        string[] wrapper = asRoot ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : [];
        var run = Game.RunAs(home, wrapper, gameDll, "--headless", "--fixed-dt", "0.02", "--quit-after", "0.1", "--log", Path.Combine(home, "run.log"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains($"ERROR Settings file '{settings}' cannot be read (permission denied); its values are ignored.", run.Output);
        Assert.DoesNotContain("JSON", run.Output);
    }
}

/// <summary>
/// A file its reader may not open needs a reader without root's rights: as root the game runs as "nobody", which
/// must be able to run the dotnet host. Skipped, with the reason, where that cannot be arranged.
/// </summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public UnreadableFileFactAttribute()
    {
        // Skip is set while the attribute is constructed. The probe for another user runs only for
        // root on Linux, since any other user is refused by the file mode itself.
        if (!OperatingSystem.IsLinux())
            Skip = "file modes are a Unix test";
        else if (Environment.UserName == "root" && !Game.OthersCanRunHere(out var why))
            Skip = $"the game cannot be run as another user here: {why}";
    }
}
