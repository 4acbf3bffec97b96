/*
 * Checks how scratch folders are cleaned up, using folders built under a temporary root of the
 * test's own. Ownership is told by a .stillroom-scratch file inside the folder that holds a
 * process id. Some tests call ScratchFolder directly on that root; the window tests start the game
 * with TMPDIR set to the root, or to a path that cannot serve, and then judge by the exit code,
 * the log and what is left on disk.
 */
using System.Diagnostics;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>The window's scratch folders: a crashed run's folder goes at the next start; nobody else's ever does.</summary>
[Collection(WindowRuns.Name)] // its window start must not take the focus from another test's window
public sealed class ScratchFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty root; the exact
    /// counts and listings below depend on that.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("scratch-root-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Each row gives a description for the failure message, what the mark should hold, and whether
    /// the folder must go. A null owner means that no mark is written.
    /// </summary>
    public static TheoryData<string, string?, bool> Cases => new()
    {
        { "a crashed run's folder", "dead", true },
        { "a running game's folder", "alive", false },
        { "this process's own folder", "self", false },
        { "a folder of the same name without the mark", null, false },
        { "a mark that is not a process id", "not a number", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_marked_folders_of_ended_processes_are_removed(string what, string? owner, bool removed)
    {
        var folder = Path.Combine(root, ScratchFolder.Prefix + "abc123");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "core"), "left by the crash");
        // Three keywords are turned into process ids, and other text is written as it stands, so
        // "not a number" reaches the mark unchanged. Process 1 on Linux runs as long as the system
        // does, which makes it a live owner that is not this process.
        if (owner is not null)
            File.WriteAllText(Path.Combine(folder, ".stillroom-scratch"), owner switch
            {
                "dead" => EndedProcessId().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "alive" => "1",
                "self" => Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => owner,
            });

        Assert.Equal(removed ? 1 : 0, ScratchFolder.RemoveStale(root));
        Assert.True(Directory.Exists(folder) != removed, what);
    }

    [Fact]
    public void A_folder_is_gone_once_disposed_and_others_stay()
    {
        var other = Directory.CreateDirectory(Path.Combine(root, "stillroom-keys-of-a-test")).FullName;
        string path;
        using (var scratch = ScratchFolder.Create(root))
        {
            // Kept outside the using block, because the folder's absence is checked after the
            // disposal.
            path = scratch.Path;
            Assert.True(Directory.Exists(path));
            Assert.Equal(0, ScratchFolder.RemoveStale(root)); // its owner is alive: this process
        }

        Assert.False(Directory.Exists(path));
        Assert.True(Directory.Exists(other));
    }

    [WindowFact]
    public void The_window_start_removes_a_crashed_runs_folder_and_leaves_none_of_its_own()
    {
        Display.Require();
        var crashed = Path.Combine(root, ScratchFolder.Prefix + "0123456789ab");
        Directory.CreateDirectory(crashed);
        File.WriteAllText(Path.Combine(crashed, "core"), "left by the crash");
        File.WriteAllText(Path.Combine(crashed, ".stillroom-scratch"), EndedProcessId().ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Carries the prefix but no mark, so it must survive. As the only folder expected at the
        // end, it also shows that the game removed its own.
        var someoneElses = Directory.CreateDirectory(Path.Combine(root, ScratchFolder.Prefix + "not-ours")).FullName;

        // The log is written to the same root, which is why it is the one file allowed there
        // afterwards.
        var run = Launcher.Run(
            ["--test-scene", Game.Scenes.TestScene.WindowTest, "--fixed-dt", "0.05", "--quit-after", "0.5", "--log", Path.Combine(root, "log.txt")],
            TimeSpan.FromSeconds(60),
            env => env["TMPDIR"] = root);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.False(Directory.Exists(crashed), "the crashed run's folder is still there");
        Assert.Equal([someoneElses], Directory.GetDirectories(root, ScratchFolder.Prefix + "*"));
        Assert.Equal([Path.Combine(root, "log.txt")], Directory.GetFiles(root)); // nor any file of the start's own
    }

    [WindowTheory]
    [InlineData("a folder that does not exist")]
    [InlineData("a file")]
    public void With_no_usable_temporary_folder_the_window_still_opens_and_says_so_once(string what)
    {
        Display.Require();
        // In the first case nothing exists at this path; in the second a plain file takes it, so
        // no folder can be created beneath it.
        var temp = Path.Combine(root, "temp");
        if (what == "a file")
            File.WriteAllText(temp, "not a folder");
        var log = Path.Combine(root, "log.txt");
        var run = Launcher.Run(
            ["--test-scene", Game.Scenes.TestScene.WindowTest, "--fixed-dt", "0.05", "--quit-after", "0.5", "--log", log],
            TimeSpan.FromSeconds(60),
            env => env["TMPDIR"] = temp);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Single(File.ReadAllLines(log), l => l.Contains("ERROR Window: no scratch folder to open from"));
        // The path must be left as it was: the file still there, or still nothing.
        Assert.Equal(what == "a file", File.Exists(temp));
        Assert.False(Directory.Exists(temp), "the game made the temporary folder");
    }

    /// <summary>
    /// Runs the short command "true" to its end and returns its id, which names no running process
    /// unless the system hands the number out again. The id is read before the Process object is
    /// disposed.
    /// </summary>
    private static int EndedProcessId()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }
}
