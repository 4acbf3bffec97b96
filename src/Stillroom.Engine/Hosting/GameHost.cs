using System.Diagnostics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Hosting;

/// <summary>What a host needs of a platform: a window (or none), input, drawing and sound.</summary>
public interface IHostBackend : IDisposable
{
    string Name { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts a frame: fills the world's input, focus and screen size.</summary>
    void BeginFrame(World world);

    /// <summary>Draws the world's cameras and UI.</summary>
    void Render(World world);

    /// <summary>Shows the frame, feeds the sound device and paces the loop to the target frame rate.</summary>
    void EndFrame(World world);
}

public sealed class HostOptions
{
    /// <summary>Each frame advances the game clock by exactly this; frames run as fast as they can. Null: real time.</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Quit once the game clock reaches this many seconds.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>Longest frame time fed to the game in real-time mode: after a stall the game slows rather than jumps.</summary>
    public float MaxDeltaTime { get; init; } = 0.1f;

    /// <summary>Called after the backend has read the devices and before the frame runs: a virtual device may add input.</summary>
    public Action<World>? BeforeFrame { get; init; }

    /// <summary>Called after every frame has been drawn (screenshots, tests).</summary>
    public Action<World>? AfterFrame { get; init; }

    /// <summary>Write the frame counters to the log this often, seconds of real time; null: never.</summary>
    public double? StatsLogSeconds { get; init; }
}

/// <summary>The loop: input, the world's frame (with its physics steps), drawing, presenting; until quit.</summary>
public sealed class GameHost
{
    private readonly World world;
    private readonly IHostBackend backend;
    private readonly HostOptions options;
    private readonly IClock clock;

    public GameHost(World world, IHostBackend backend, HostOptions options, IClock? clock = null)
    {
        this.world = world;
        this.backend = backend;
        this.options = options;
        this.clock = clock ?? (options.FixedDeltaTime is null ? new StopwatchClock() : new ManualClock());
        world.Time.Repeatable = options.FixedDeltaTime is not null;
    }

    /// <summary>Runs frames until the game quits or the window closes; returns the process exit code.</summary>
    public int Run()
    {
        var last = clock.Seconds;
        var frameTimer = Stopwatch.StartNew();
        var nextStatsLog = options.StatsLogSeconds ?? double.PositiveInfinity;
        while (!world.App.QuitRequested)
        {
            var frameStart = frameTimer.Elapsed.TotalSeconds;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            backend.BeginFrame(world);
            if (backend.CloseRequested)
                world.App.Quit();
            float deltaTime;
            if (options.FixedDeltaTime is { } fixedDelta)
            {
                (clock as ManualClock)?.Advance(fixedDelta);
                deltaTime = fixedDelta;
            }
            else
            {
                var now = clock.Seconds;
                deltaTime = (float)Math.Min(now - last, options.MaxDeltaTime);
                last = now;
            }

            options.BeforeFrame?.Invoke(world);
            var logicStart = frameTimer.Elapsed.TotalSeconds;
            world.RunFrame(deltaTime, clock.Seconds);
            var logicSeconds = frameTimer.Elapsed.TotalSeconds - logicStart;
            backend.Render(world);
            options.AfterFrame?.Invoke(world);
            backend.EndFrame(world);
            var frameEnd = frameTimer.Elapsed.TotalSeconds;
            world.Stats.EndFrame(frameEnd - frameStart, logicSeconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (world.Stats.Frames == 1 && options.StatsLogSeconds is not null)
                world.Log.Info("First frame presented");
            if (frameEnd >= nextStatsLog)
            {
                LogStats();
                nextStatsLog = frameEnd + options.StatsLogSeconds!.Value;
            }

            if (options.QuitAfter is { } quitAfter && world.Time.Now >= quitAfter - 1e-6)
                world.App.Quit();
        }

        world.Log.Info("Application quit");
        return 0;
    }

    // The one allocation of the stats: the log line's text, once per period.
    private readonly char[] statsLine = new char[256];

    private void LogStats()
    {
        var length = FrameStats.Format(world.Stats.Summarize(), statsLine);
        world.Log.Info(string.Concat("Stats: ", statsLine.AsSpan(0, length)));
    }
}

/// <summary>No window, no sound device: the same game on null backends, as fast as frames can run.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public string Name => "headless";

    public bool CloseRequested => false;

    public void BeginFrame(World world)
    {
        world.Input.BeginFrame();
        world.App.HasFocus = true;
    }

    public void Render(World world)
    {
    }

    public void EndFrame(World world)
    {
    }

    public void Dispose()
    {
    }
}
