using System.Globalization;

namespace Stillroom.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the log, stamped with the game clock at the moment it was written.</summary>
public readonly record struct LogEntry(double GameTime, LogLevel Level, string Message)
{
    // One way to write a line: the string is made from the same formatting the sinks write from their buffers.
    public override string ToString()
    {
        var buffer = new char[Message.Length + 32];
        return new string(Format(ref buffer));
    }

    private string LevelName => Level == LogLevel.Info ? "INFO" : "ERROR";

    /// <summary>
    /// The line as <see cref="ToString"/> writes it, into a buffer kept by the caller, which grows when a line
    /// does not fit (rarely: to the longest line yet): a sink writes its lines without making a string for each.
    /// </summary>
    public ReadOnlySpan<char> Format(ref char[] buffer)
    {
        while (true)
        {
            if (TryFormat(buffer, out var written))
                return buffer.AsSpan(0, written);
            buffer = new char[Math.Max(buffer.Length * 2, Message.Length + 32)];
        }
    }

    private bool TryFormat(Span<char> into, out int written)
    {
        written = 0;
        if (!GameTime.TryFormat(into, out var time, "0.000", CultureInfo.InvariantCulture))
            return false;
        var level = LevelName;
        var length = time + 1 + level.Length + 1 + Message.Length;
        if (length > into.Length)
            return false;
        into[time] = ' ';
        level.CopyTo(into[(time + 1)..]);
        into[time + 1 + level.Length] = ' ';
        Message.CopyTo(into[(time + 2 + level.Length)..]);
        written = length;
        return true;
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: information and error lines, fanned out to every sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];
    private readonly Func<double> gameClock;

    public Log(Func<double> gameClock) => this.gameClock = gameClock;

    /// <summary>Lines written since the start: a frame that wrote one did something worth telling.</summary>
    public long LinesWritten { get; private set; }

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        LinesWritten++;
        var entry = new LogEntry(gameClock(), level, LogText.Escape(message));
        foreach (var sink in sinks)
            sink.Write(entry);
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<LogEntry> Errors => entries.Where(e => e.Level == LogLevel.Error);

    public void Write(in LogEntry entry) => entries.Add(entry);

    public void Clear() => entries.Clear();
}

/// <summary>
/// Writes this run's lines to a file, flushing each so a crash never loses the tail. The game's own log keeps the
/// previous run's file beside it (".1"), so starting again after a crash does not erase what the crash left.
/// A failed write (a full disk) is reported once and the game goes on without the file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Action<string> reportFailure;
    private StreamWriter? writer;
    // The line is written from a buffer kept here, not made into a string of its own.
    private readonly Lock gate = new();
    private char[] line = new char[256];

    /// <param name="keepPrevious">Move an existing file to "PATH.1" first (replacing an older one) instead of replacing it.</param>
    /// <param name="reportFailure">Told once, in one line, when a write fails; the sink is silent after that.</param>
    /// <exception cref="IOException">The file cannot be made (a <see cref="Platform.FileRefusedException"/> if the path is no file).</exception>
    /// <exception cref="UnauthorizedAccessException">Permission denied.</exception>
    public FileLogSink(string path, bool keepPrevious, Action<string> reportFailure)
    {
        Path = path;
        this.reportFailure = reportFailure;
        if (Platform.SmallFile.RefusalToWrite(path) is { } refusal)
            throw new Platform.FileRefusedException(refusal);
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (keepPrevious && File.Exists(path))
            File.Move(path, PreviousPath(path), overwrite: true);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>Writes to a stream the caller made (tests give one that fails like a full disk).</summary>
    internal FileLogSink(Stream stream, string path, Action<string> reportFailure)
    {
        Path = path;
        this.reportFailure = reportFailure;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>A write has failed; nothing more goes to the file.</summary>
    public bool Failed { get; private set; }

    public static string PreviousPath(string path) => path + ".1";

    public void Write(in LogEntry entry)
    {
        if (writer is null)
            return;
        try
        {
            lock (gate)
                writer.WriteLine(entry.Format(ref line));
        }
        catch (IOException e)
        {
            Failed = true;
            Close();
            reportFailure($"Cannot write the log file '{LogText.Escape(Path)}' ({e.Message}); the game goes on without it.");
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (IOException)
        {
            // The tail that could not be written cannot be written now either; the failure was reported.
        }
    }
}
