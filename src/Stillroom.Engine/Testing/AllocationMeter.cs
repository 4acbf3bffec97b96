namespace Stillroom.Engine.Testing;

/// <summary>
/// What a piece of work allocates on this thread once it is warm. The runtime's per-thread counter is now and then
/// off by a few kilobytes while other threads allocate and collect (tests running in parallel); a real steady
/// allocation shows in every round, so the least of a few rounds is the figure.
/// </summary>
public static class AllocationMeter
{
    public static long SteadyBytes(Action round, int rounds = 3)
    {
        ArgumentNullException.ThrowIfNull(round);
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
