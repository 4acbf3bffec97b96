using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Hosting;

/// <summary>Writes every log line to standard output, where a player starting the game from a terminal sees it.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    // The line is written from a buffer kept here, not made into a string of its own.
    private readonly Lock gate = new();
    private char[] line = new char[256];

    public void Write(in LogEntry entry)
    {
        lock (gate)
            Console.Out.WriteLine(entry.Format(ref line));
    }
}
