using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Platform;

namespace Stillroom.Engine.Testing;

/// <summary>
/// A headless world for tests: time is stepped by hand with a chosen frame time, the log is kept in memory
/// and the operating system is a fake. Scripted steps read as: do, step until, assert.
/// </summary>
public sealed class TestWorld
{
    private double realTime;

    public TestWorld(float frameTime = 0.02f, int seed = 1234, FakePlatform? platform = null)
    {
        FrameTime = frameTime;
        Platform = platform ?? new FakePlatform();
        World = new World(new WorldOptions { Seed = seed, Platform = Platform });
        World.Log.AddSink(Log);
        World.App.HasFocus = true;
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public FakePlatform Platform { get; }

    /// <summary>Frame time used by <see cref="Step(int)"/>, seconds.</summary>
    public float FrameTime { get; set; }

    public double Now => World.Time.Now;

    /// <summary>Runs frames; <paramref name="beforeFrame"/> may write input for each frame first.</summary>
    public void Step(int frames = 1, Action? beforeFrame = null)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            beforeFrame?.Invoke();
            realTime += FrameTime;
            World.RunFrame(FrameTime, realTime);
        }
    }

    /// <summary>Runs frames until the game clock has advanced by at least <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds)
    {
        var until = Now + seconds - 1e-6;
        while (Now < until)
            Step();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="timeoutSeconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 60, string? what = null)
    {
        var until = Now + timeoutSeconds;
        while (!condition())
        {
            if (Now > until)
                throw new TimeoutException($"Not reached within {timeoutSeconds} s of game time: {what ?? "condition"}.");
            Step();
        }
    }

    /// <summary>Game time of the first log line with this exact message, or null.</summary>
    public double? TimeOf(string message) =>
        Log.Entries.Where(e => e.Message == message).Select(e => (double?)e.GameTime).FirstOrDefault();
}

/// <summary>An operating system made of fixed answers and an in-memory file system.</summary>
public sealed class FakePlatform : IPlatformServices
{
    public Dictionary<string, byte[]> Files { get; } = [];

    public DateTime LocalNow { get; set; } = new(2026, 12, 23, 23, 41, 0);

    public string UserName { get; set; } = "tester";

    public string DesktopFolder { get; set; } = "/home/tester/Desktop";

    public string PicturesFolder { get; set; } = "/home/tester/Pictures";

    /// <summary>Folders whose listing fails.</summary>
    public HashSet<string> UnreadableFolders { get; } = [];

    public IReadOnlyList<string> ListFiles(string folder, string pattern)
    {
        if (UnreadableFolders.Contains(folder))
            throw new IOException($"Cannot list '{folder}'.");
        var suffix = pattern.StartsWith('*') ? pattern[1..] : pattern;
        return Files.Keys
            .Where(p => Path.GetDirectoryName(p) == folder && Path.GetFileName(p).EndsWith(suffix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (!Files.TryGetValue(path, out var bytes))
            throw new IOException($"'{path}' does not exist.");
        if (bytes.Length > maxBytes)
            throw new IOException($"'{path}' is over the limit of {maxBytes} bytes.");
        return bytes;
    }
}
