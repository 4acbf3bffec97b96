/*
 * Checks that Allocations.SteadyState reports at least the 64 bytes allocated by each run, and
 * reads zero after one run when nothing is allocated.
 */
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class AllocationsTests
{
    [Fact]
    public void Work_that_allocates_every_time_is_always_seen_and_work_that_does_not_reads_zero()
    {
        var keep = new List<object>();
        var kept = 0;
        Assert.True(Allocations.SteadyState(() => keep.Add(new byte[64])) >= 64);
        Assert.Equal(0, Allocations.SteadyState(() => kept++));
        Assert.Equal(1, kept); // a clean measurement needs no second one
    }
}
