using System.Diagnostics;

namespace Stillroom.Engine.Timing;

/// <summary>Real seconds since the host started. The host supplies one; tests supply a manual one.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>The real clock, for the host's real-time loop: the one place the frame meets the wall clock.</summary>
#pragma warning disable RS0030 // the host's clock is where real time is allowed in
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Seconds => stopwatch.Elapsed.TotalSeconds;
}
#pragma warning restore RS0030

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds) => Seconds += seconds;
}
