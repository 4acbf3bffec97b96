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
}
