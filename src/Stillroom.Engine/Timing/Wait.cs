namespace Stillroom.Engine.Timing;

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Until,
}

/// <summary>What a timed sequence waits for before it resumes.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Duration;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, double duration, Func<bool>? condition)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Resume in the next frame, after that frame's per-frame work.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame after this many seconds of game time have passed.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume in the first later frame in which the condition holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
