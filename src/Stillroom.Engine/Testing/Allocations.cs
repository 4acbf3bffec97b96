namespace Stillroom.Engine.Testing;

/// <summary>
/// What a piece of steady-state work allocates on this thread. The first use of code in a process allocates a little
/// of its own (compiling a method, initialising a type), and whether another test in the same process got there first
/// depends on the order parallel tests happen to run in: so one measurement now and then shows a few kilobytes the
/// work never asked for (5 to 8 KB, in about one full test run in three). Work that allocates in steady state does so
/// every time it runs: the least of a few measurements is the work's own.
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
