namespace Stillroom.Engine.Testing;

/// <summary>
/// What a piece of steady-state work allocates on this thread. The runtime now and then allocates a few kilobytes
/// of its own on whichever thread is running (5 to 8 KB, in about one full test run in three, in tests whose work
/// allocates nothing), so one measurement can show bytes the work never asked for. Work that allocates in steady
/// state does so every time it runs: the least of a few measurements is the work's own.
/// </summary>
public static class Allocations
{
    public static long SteadyState(Action work, int measurements = 5)
    {
        var least = long.MaxValue;
        for (var i = 0; i < measurements && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
