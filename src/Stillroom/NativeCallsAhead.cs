using System.Diagnostics;

namespace Stillroom;

/// <summary>
/// The runtime binds each native call on its first use, under the dynamic loader's lock. The display's check holds
/// that lock for tens of milliseconds while it loads the graphics driver, so a native call the start makes for the
/// first time just then waits for the whole load (measured: 10-38 ms in front of the log's first line, every run).
/// The calls the start makes between its command line and its window are made once here, on a worker from the
/// first moment, before the check begins, where each costs microseconds. Whatever is not bound here binds on its
/// first use, as it always did.
/// </summary>
internal static class NativeCallsAhead
{
    public static void Bind()
    {
        _ = Stopwatch.GetTimestamp();
        lock (new Lock())
        {
            // The log's sinks write under a lock: its first use asks for the thread's id.
        }

        try
        {
            _ = Console.Out;
            _ = Console.Error;
            // The console's set-up for writing (the terminal's modes and signals) comes with its first write, which
            // an empty one makes without writing anything.
            using (var output = Console.OpenStandardOutput())
                output.Write([]);
            BindFileCalls();
            // The screenshot folder, which the window asks for: the user's folders file is checked with access().
            _ = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing of it is needed: the calls bind when the start makes them.
        }
    }

    // The log file's calls: its folder made (an existing one: nothing is made) and the file opened and written as
    // the log does, here on a file the game makes with a name of its own in the temporary folder, gone when closed.
    private static void BindFileCalls()
    {
        var path = Path.GetTempFileName();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.DeleteOnClose);
            file.Write([0]);
        }
        finally
        {
            File.Delete(path); // already gone on close; here for a failure before it
        }
    }
}
