using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Hosting;

/// <summary>Writes every log line to standard output, where a player starting the game from a terminal sees it.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}
