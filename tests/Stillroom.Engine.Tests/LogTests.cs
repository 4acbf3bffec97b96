using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("plain name.png", "plain name.png")]
    [InlineData("two\nlines.png", "two\\nlines.png")]
    [InlineData("cr\r\nlf", "cr\\r\\nlf")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("bell\u0007esc\u001b[31m", "bell\\u0007esc\\u001B[31m")]
    [InlineData("line\u2028separator\u0085next", "line\\u2028separator\\u0085next")]
    [InlineData("русский файл.png", "русский файл.png")]
    public void Outside_text_is_escaped_so_every_entry_is_one_line(string message, string written)
    {
        var log = new Log(() => 1.5);
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        log.Info(message);
        Assert.Equal($"1.500 INFO {written}", memory.Entries.Single().ToString());
    }

    public static TheoryData<double, LogLevel, int> Lines => new()
    {
        // game time, level, length of the message
        { 0, LogLevel.Info, 0 },
        { 1.5, LogLevel.Error, 12 },
        { 12345.6789, LogLevel.Info, 240 },   // just fits the sinks' first buffer
        { 0.0004, LogLevel.Error, 5000 },     // the buffer grows for it
        { -2.25, LogLevel.Info, 30 },
    };

    /// <summary>The sinks write a line from a buffer of their own, not a string: the text must be the same to the letter.</summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_written_from_a_buffer_reads_as_the_entrys_text_and_the_file_gets_it_whole(double time, LogLevel level, int length)
    {
        var message = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        var entry = new LogEntry(time, level, message);
        var buffer = new char[256];
        Assert.Equal(entry.ToString(), entry.Format(ref buffer).ToString());

        var path = Path.Combine(folder, "lines.log");
        using (var sink = new FileLogSink(path, keepPrevious: false, _ => { }))
        {
            sink.Write(entry);
            sink.Write(new LogEntry(time + 1, LogLevel.Info, "after"));
        }

        Assert.Equal([entry.ToString(), new LogEntry(time + 1, LogLevel.Info, "after").ToString()], File.ReadAllLines(path));
    }

    [Fact]
    public void The_previous_run_is_kept_beside_the_log_and_a_named_file_is_replaced()
    {
        var path = Path.Combine(folder, "logs", "stillroom.log");
        WriteRun(path, keepPrevious: true, "first run");
        WriteRun(path, keepPrevious: true, "second run");
        WriteRun(path, keepPrevious: true, "third run");
        Assert.Equal("0.000 INFO third run\n", File.ReadAllText(path));
        Assert.Equal("0.000 INFO second run\n", File.ReadAllText(FileLogSink.PreviousPath(path)));

        var named = Path.Combine(folder, "named.log");
        WriteRun(named, keepPrevious: false, "one");
        WriteRun(named, keepPrevious: false, "two");
        Assert.Equal("0.000 INFO two\n", File.ReadAllText(named));
        Assert.False(File.Exists(FileLogSink.PreviousPath(named)));
    }

    [Fact]
    public void A_failed_write_is_reported_once_and_the_game_goes_on()
    {
        var reports = new List<string>();
        var log = new Log(() => 0);
        using var sink = new FileLogSink(new FullDisk(), "/mnt/full/stillroom.log", reports.Add);
        var memory = new MemoryLogSink();
        log.AddSink(sink);
        log.AddSink(memory);

        log.Info("first");
        log.Error("second");

        Assert.True(sink.Failed);
        var report = Assert.Single(reports);
        Assert.Contains("Cannot write the log file '/mnt/full/stillroom.log'", report);
        Assert.Equal(["first", "second"], memory.Messages);
    }

    [Theory]
    [InlineData(typeof(UnauthorizedAccessException))] // standard output closed: what .NET throws for EBADF
    [InlineData(typeof(IOException))]
    public void A_console_that_cannot_be_written_is_left_alone_and_the_log_goes_on(Type failure)
    {
        var log = new Log(() => 0);
        var console = new ClosedOutput((Exception)Activator.CreateInstance(failure, "Bad file descriptor")!);
        var sink = new Hosting.ConsoleLogSink(console);
        var memory = new MemoryLogSink();
        log.AddSink(sink);
        log.AddSink(memory);

        log.Info("banner");
        log.Error("second");

        Assert.True(sink.Failed);
        Assert.Equal(1, console.Attempts); // tried once, then no more
        Assert.Equal(["banner", "second"], memory.Messages);
    }

    // The console's first write can wait tens of milliseconds for the dynamic loader (the driver loading beside it);
    // the start goes on meanwhile, and the lines still come out in order, all of them by the time the sink is closed.
    [Fact]
    public async Task The_first_console_line_does_not_hold_the_start_and_the_order_holds()
    {
        var log = new Log(() => 0);
        var console = new HeldOutput();
        var sink = new Hosting.ConsoleLogSink(console);
        log.AddSink(sink);

        await Task.Run(() => log.Info("banner")).WaitAsync(TimeSpan.FromSeconds(30)); // hang guard: it waited for the console
        Assert.Empty(console.Lines);

        console.Release();
        log.Error("second");
        log.Info("third");
        sink.Dispose();

        Assert.Equal(["banner", "second", "third"], console.Lines.Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        Assert.False(sink.Failed);
    }

    // A frame that writes a line must allocate nothing: past the console's first line (a string for its worker),
    // neither the console nor the file makes an object. The console is checked as the release build compiles it too,
    // where a closure the first line needs was once made for every line (32 bytes in each frame with a line).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_line_after_the_first_allocates_nothing_on_the_console_or_in_the_file(bool consoleAsReleased)
    {
        var released = new System.Runtime.Loader.AssemblyLoadContext("released console", isCollectible: true);
        var log = new Log(() => 12.5);
        var console = new KeptOutput();
        var sink = !consoleAsReleased
            ? new Hosting.ConsoleLogSink(console)
            : (ILogSink)Activator.CreateInstance(ReleaseCompiled.EngineFile(Path.Combine("Hosting", "ConsoleLogSink.cs"), released)
                .GetType(typeof(Hosting.ConsoleLogSink).FullName!)!, console)!;
        using var file = new FileLogSink(Path.Combine(folder, "frames.log"), keepPrevious: false, _ => Assert.Fail("no write should fail"));
        log.AddSink(sink);
        log.AddSink(file);
        log.Info("banner");
        log.Info("the caller's first own line");

        var bytes = Testing.AllocationMeter.SteadyBytes(() => log.Error("Rewarded ad failed to load"));
        ((IDisposable)sink).Dispose();
        released.Unload();

        Assert.Equal(0, bytes);
        Assert.True(console.Lines >= 3, $"{console.Lines} lines");
        Assert.Equal("12.500 ERROR Rewarded ad failed to load", console.Last);
        Assert.Equal("12.500 ERROR Rewarded ad failed to load", File.ReadLines(Path.Combine(folder, "frames.log")).Last());
    }

    // An exception no one catches ends the process without disposing the sink: the first line, still on its worker
    // (held there until the crash has begun), must be out before the crash's handlers are done and the process ends.
    [Fact]
    public void A_crash_right_after_the_first_line_still_shows_it()
    {
        var (exit, output, error) = ReleaseCompiled.Run("""
            using Stillroom.Engine.Diagnostics;
            using Stillroom.Engine.Hosting;

            var crashing = new ManualResetEventSlim();
            var written = new ManualResetEventSlim();
            AppDomain.CurrentDomain.UnhandledException += (_, _) => crashing.Set();
            var log = new Log(() => 0);
            using var console = new ConsoleLogSink(new HeldUntilCrash(crashing, written));
            log.AddSink(console);
            log.Info("banner");
            // Told after the sink's own handler: the last moment before the process ends.
            AppDomain.CurrentDomain.UnhandledException += (_, _) => Console.Error.WriteLine(written.IsSet ? "line out" : "line lost");
            throw new InvalidOperationException("crashed after the banner");

            sealed class HeldUntilCrash(ManualResetEventSlim crashing, ManualResetEventSlim written) : TextWriter
            {
                public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

                public override void WriteLine(ReadOnlySpan<char> text)
                {
                    crashing.Wait(TimeSpan.FromSeconds(30));
                    Console.Out.WriteLine(text);
                    written.Set();
                }
            }
            """);

        Assert.NotEqual(0, exit);
        Assert.Contains("crashed after the banner", error);
        Assert.Contains("line out", error);
        Assert.Equal("0.000 INFO banner", output.Trim());
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("/dev/null", "is not a regular file")]
    public void A_path_that_is_no_file_is_refused_when_the_log_opens(string path, string reason)
    {
        if (!OperatingSystem.IsLinux() && path.StartsWith('/'))
            return;
        var full = Path.IsPathRooted(path) ? path : Directory.CreateDirectory(Path.Combine(folder, path)).FullName;
        var e = Assert.Throws<Platform.FileRefusedException>(() => new FileLogSink(full, keepPrevious: true, _ => { }));
        Assert.Equal(reason, e.Reason);
    }

    private static void WriteRun(string path, bool keepPrevious, string line)
    {
        var log = new Log(() => 0);
        using var sink = new FileLogSink(path, keepPrevious, _ => Assert.Fail("no write should fail"));
        log.AddSink(sink);
        log.Info(line);
    }

    /// <summary>A standard output that was closed before the game started.</summary>
    private sealed class ClosedOutput(Exception failure) : TextWriter
    {
        public int Attempts { get; private set; }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            Attempts++;
            throw failure;
        }

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            Attempts++;
            throw failure;
        }
    }

    /// <summary>A console whose first write waits until the test releases it, as one whose write is not bound yet.</summary>
    private sealed class HeldOutput : TextWriter
    {
        private readonly ManualResetEventSlim released = new();
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public IReadOnlyList<string> Lines => [.. lines];

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public void Release() => released.Set();

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            Assert.True(released.Wait(TimeSpan.FromSeconds(30)), "never released"); // hang guard
            lines.Enqueue(buffer.ToString());
        }
    }

    /// <summary>A console that keeps its last line in a buffer of its own, so that writing allocates nothing.</summary>
    private sealed class KeptOutput : TextWriter
    {
        private readonly char[] last = new char[256];
        private int length;
        private int lines;

        public int Lines => Volatile.Read(ref lines);

        public string Last
        {
            get
            {
                lock (last)
                    return new string(last, 0, length);
            }
        }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            lock (last)
            {
                length = Math.Min(buffer.Length, last.Length);
                buffer[..length].CopyTo(last);
            }

            Interlocked.Increment(ref lines);
        }
    }

    /// <summary>Takes nothing, as a full disk does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
