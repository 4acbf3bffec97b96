using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Hosting;

/// <summary>
/// Writes every log line to standard output, where a player starting the game from a terminal sees it. The first
/// line goes out on a worker: the console's first write binds its native call under the dynamic loader's lock, which
/// the display's check holds for tens of milliseconds while it loads the graphics driver, and the start need not
/// wait for that. Every later line waits for the first, so the order holds; <see cref="Dispose"/> waits for it too.
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    // The line is written from a buffer kept here, not made into a string of its own (the first one is).
    private readonly Lock gate = new();
    private readonly TextWriter? output;
    private char[] line = new char[256];
    private Task? first;
    private volatile bool failed;

    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to <paramref name="output"/> instead of standard output.</summary>
    public ConsoleLogSink(TextWriter output) => this.output = output;

    /// <summary>A write has failed (standard output closed); nothing more goes to it, and the game goes on.</summary>
    public bool Failed => failed;

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (first is null)
            {
                var text = entry.Format(ref line).ToString();
                first = Task.Run(() => TryWrite(text));
                return;
            }

            first.Wait(); // done long before, but for the lines of a start's first milliseconds
            if (!failed)
                TryWrite(entry.Format(ref line));
        }
    }

    /// <summary>Waits for the first line to be out, so that a run that ends at once still shows it.</summary>
    public void Dispose() => first?.Wait();

    private void TryWrite(ReadOnlySpan<char> text)
    {
        try
        {
            (output ?? Console.Out).WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A game started with its standard output closed still runs; its log file has every line.
            failed = true;
        }
    }
}
