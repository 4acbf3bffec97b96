using Stillroom.Engine.Core;

namespace Stillroom.Engine.Timing;

/// <summary>A running timed sequence. It belongs to the component that started it and ends with its object.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine, bool unheld = false)
    {
        Owner = owner;
        Routine = routine;
        Unheld = unheld;
    }

    public Component Owner { get; private set; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; private set; }

    /// <summary>Started with no handle given out (<see cref="Component.RunSequence"/>): the runner reuses it once it ends.</summary>
    internal bool Unheld { get; }

    /// <summary>An unheld sequence that has ended starts again as another.</summary>
    internal void Restart(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
        IsRunning = true;
        Current = default;
        Executing = false;
        ResumeAt = 0;
        WaitBeganFrame = 0;
    }

    /// <summary>Lets go of what an ended sequence held, while it waits to be reused.</summary>
    internal void Release()
    {
        Owner = null!;
        Routine = null!;
        Current = default;
    }

    internal Wait Current;

    internal bool Executing;

    /// <summary>Game-clock deadline of a seconds wait, stored absolute rather than counted down.</summary>
    internal double ResumeAt;

    /// <summary>The frame in which the current wait began; no wait resumes in the frame it began.</summary>
    internal long WaitBeganFrame;
}
