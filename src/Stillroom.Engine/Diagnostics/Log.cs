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
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{GameTime:0.000} {(Level == LogLevel.Info ? "INFO" : "ERROR")} {Message}");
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
        var entry = new LogEntry(gameClock(), level, message);
        foreach (var sink in sinks)
            sink.Write(entry);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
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

/// <summary>Appends lines to a file, flushing each so a crash never loses the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => writer.WriteLine(entry.ToString());

    public void Dispose() => writer.Dispose();
}
