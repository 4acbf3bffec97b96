namespace Stillroom.Game.Tests;

/// <summary>
/// Tests that count the bytes a piece of code allocates run alone, after the others: a garbage collection that a
/// test on another thread sets off moves this thread's allocation count, and the check fails for nothing.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurement
{
    public const string Name = "allocation measurement";
}
