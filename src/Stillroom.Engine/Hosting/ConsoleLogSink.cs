using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Hosting;

/// <summary>
/// Writes every log line to standard output, where a player starting the game from a terminal sees it. The first
/// line goes out on a worker: the console's first write binds its native call under the dynamic loader's lock, which
/// the display's check holds for tens of milliseconds while it loads the graphics driver, and the start need not
/// wait for that. Every later line waits for the first, so the order holds; <see cref="Dispose"/> waits for it too,
/// and so does a crash (an exception no one catches ends the process without disposing anything).
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    // How long a crash waits for the first line: a terminal that takes no more must not hold the process.
    private static readonly TimeSpan CrashWait = TimeSpan.FromSeconds(5);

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
                WriteOnWorker(entry.Format(ref line).ToString());
                return;
            }

            first.Wait(); // done long before, but for the lines of a start's first milliseconds
            if (!failed)
                TryWrite(entry.Format(ref line));
        }
    }

    /// <summary>Waits for the first line to be out, so that a run that ends at once still shows it.</summary>
    public void Dispose()
    {
        first?.Wait();
        AppDomain.CurrentDomain.UnhandledException -= WaitForFirstLine;
    }

    // A method of its own: with the lambda in Write, the optimized build makes its closure at every line's entry,
    // not only the first's (32 bytes in each frame that writes one).
    private void WriteOnWorker(string text)
    {
        first = Task.Run(() => TryWrite(text));
        AppDomain.CurrentDomain.UnhandledException += WaitForFirstLine;
    }

    private void WaitForFirstLine(object? sender, UnhandledExceptionEventArgs e)
    {
        try
        {
            first?.Wait(CrashWait);
        }
        catch (AggregateException)
        {
            // The write itself failed: nothing more to wait for.
        }
    }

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
