using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Hosting;

/// <summary>Writes every log line to standard output, where a player starting the game from a terminal sees it.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    // The line is written from a buffer kept here, not made into a string of its own.
    private readonly Lock gate = new();
    private readonly TextWriter? output;
    private char[] line = new char[256];

    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to <paramref name="output"/> instead of standard output.</summary>
    public ConsoleLogSink(TextWriter output) => this.output = output;

    /// <summary>A write has failed (standard output closed); nothing more goes to it, and the game goes on.</summary>
    public bool Failed { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (Failed)
                return;
            try
            {
                (output ?? Console.Out).WriteLine(entry.Format(ref line));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A game started with its standard output closed still runs; its log file has every line.
                Failed = true;
            }
        }
    }
}
