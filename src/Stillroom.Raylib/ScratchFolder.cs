using System.Diagnostics;
using System.Globalization;

namespace Stillroom.Raylib;

/// <summary>
/// Short-lived folders the game makes under the temporary folder, each marked with the id of the process that
/// made it. A run that dies before it can delete its folder leaves it behind; the next start removes those whose
/// process is gone. Folders without the game's mark, or of a process still running, are never touched.
/// </summary>
internal sealed class ScratchFolder : IDisposable
{
    public const string Prefix = "stillroom-";
    private const string MarkName = ".stillroom-scratch";

    private ScratchFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>Makes a fresh marked folder under <paramref name="root"/> (the temporary folder by default), which must exist.</summary>
    public static ScratchFolder Create(string? root = null)
    {
        root ??= System.IO.Path.GetTempPath();
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"the temporary folder '{root}' does not exist");
        var path = System.IO.Path.Combine(root, Prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
        File.WriteAllText(System.IO.Path.Combine(path, MarkName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        return new ScratchFolder(path);
    }

    // The temporary folder's leftovers, cleaned once per process: on a worker ahead of the window, or by the window itself.
    private static readonly Lazy<int> StaleRemoved = new(() => RemoveStale());

    /// <summary>Removes the stale folders of the temporary folder, once per process (a second call waits for the first).</summary>
    public static void RemoveStaleOnce() => _ = StaleRemoved.Value;

    /// <summary>Deletes the marked folders under <paramref name="root"/> whose process has ended; returns how many.</summary>
    public static int RemoveStale(string? root = null)
    {
        root ??= System.IO.Path.GetTempPath();
        var removed = 0;
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(root, Prefix + "*"))
            {
                if (OwnerHasEnded(folder))
                {
                    TryDelete(folder);
                    removed += Directory.Exists(folder) ? 0 : 1;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder that cannot be listed has nothing of ours to clean.
        }

        return removed;
    }

    public void Dispose() => TryDelete(Path);

    private static bool OwnerHasEnded(string folder)
    {
        var mark = System.IO.Path.Combine(folder, MarkName);
        try
        {
            var info = new FileInfo(mark);
            if ((new DirectoryInfo(folder).Attributes & FileAttributes.ReparsePoint) != 0 ||
                !info.Exists || (info.Attributes & FileAttributes.ReparsePoint) != 0 || info.Length > 32)
                return false;
            if (!int.TryParse(File.ReadAllText(mark), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                return false;
            if (pid == Environment.ProcessId)
                return false;
            using var owner = Process.GetProcessById(pid);
            return owner.HasExited;
        }
        catch (ArgumentException)
        {
            return true; // no process has that id any more
        }
        catch (Exception)
        {
            return false; // whatever cannot be told for sure (another user's folder or process) stays
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to try again.
        }
    }
}
