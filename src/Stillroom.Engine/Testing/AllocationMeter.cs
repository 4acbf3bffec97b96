using System.Runtime;

namespace Stillroom.Engine.Testing;

/// <summary>
/// What a piece of work allocates on this thread once it is warm, read from the runtime's per-thread counter. That
/// counter is exact only in a process without background collections: while one runs on another thread, it can jump
/// by the unused part of this thread's allocation buffer (up to about 8 KB) in work that allocates nothing, with no
/// collection counted (<see cref="GC.CollectionCount"/>). The test projects turn background collections off; a
/// process that has them cannot measure here and is told so. A blocking collection in a round (another test's) still
/// moves the counter by what was left of the buffer, so the least of a few rounds is the figure: a real steady
/// allocation shows in every round.
/// </summary>
public static class AllocationMeter
{
    /// <summary>Whether this process's collections all block (no background collection can move the counter).</summary>
    public static bool CounterIsExact => GCSettings.LatencyMode == GCLatencyMode.Batch;

    /// <summary>Fails unless <see cref="CounterIsExact"/>: a figure read in such a process would be noise now and then.</summary>
    public static void RequireExactCounter()
    {
        if (!CounterIsExact)
        {
            throw new InvalidOperationException(
                $"The per-thread allocation counter is not exact with background collections on (latency mode {GCSettings.LatencyMode}); " +
                "measure in a process with <ConcurrentGarbageCollection>false</ConcurrentGarbageCollection>.");
        }
    }

    public static long SteadyBytes(Action round, int rounds = 3)
    {
        ArgumentNullException.ThrowIfNull(round);
        RequireExactCounter();
        var least = long.MaxValue;
        for (var i = 0; i < rounds && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
