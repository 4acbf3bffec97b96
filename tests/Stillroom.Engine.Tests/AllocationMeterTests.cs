using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class AllocationMeterTests
{
    private static object? kept;

    [Fact]
    public void Work_that_allocates_in_every_round_is_reported_and_quiet_work_is_not()
    {
        Assert.True(AllocationMeter.SteadyBytes(() => kept = new byte[1000]) >= 1000);
        var sum = 0;
        Assert.Equal(0, AllocationMeter.SteadyBytes(() => sum++));
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// One reading a round, as the frame tests read it, while another thread allocates and asks for collections of
    /// the whole heap, which with background collections on run beside this thread and moved its counter by up to
    /// 8 KB in about one round of ten thousand. Rounds in which a collection is counted are left out, as the frame
    /// tests leave them out.
    /// </summary>
    [Fact]
    public void Quiet_work_reads_nothing_in_any_round_while_another_thread_collects_the_whole_heap()
    {
        Assert.True(AllocationMeter.CounterIsExact, "background collections are off in this process");
        using var done = new CancellationTokenSource();
        var collector = new Thread(() => CollectUntil(done.Token)) { IsBackground = true };
        var start = GC.CollectionCount(2);
        collector.Start();
        var moved = new List<long>();
        var sum = 0L;
        kept = new byte[64];
        for (var round = 0; round < 2_000_000 && GC.CollectionCount(2) < start + 100; round++)
        {
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5000; i++)
                sum += i;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && GC.CollectionCount(0) == collections)
                moved.Add(bytes);
            // This thread keeps an allocation buffer with room left in it, as a game's thread does.
            if (round % 64 == 0)
                kept = new byte[64];
        }

        done.Cancel();
        collector.Join();
        Assert.True(GC.CollectionCount(2) >= start + 100, "the other thread collected");
        Assert.Empty(moved);
        GC.KeepAlive(sum);
    }

    private static void CollectUntil(CancellationToken done)
    {
        var garbage = new List<byte[]>(4096);
        while (!done.IsCancellationRequested)
        {
            for (var i = 0; i < 2000; i++)
                garbage.Add(new byte[16 + (i * 7 % 4000)]);
            garbage.Clear();
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }
}
