using Stillroom.Engine.Core;

namespace Stillroom.Engine.Timing;

/// <summary>A running timed sequence. It belongs to the component that started it and ends with its object.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current;

    internal bool Executing;

    /// <summary>Game-clock deadline of a seconds wait, stored absolute rather than counted down.</summary>
    internal double ResumeAt;

    /// <summary>The frame in which the current wait began; no wait resumes in the frame it began.</summary>
    internal long WaitBeganFrame;
}
