namespace Stillroom.Engine.Timing;

/// <summary>
/// The game's time terms. Frozen within a frame: everything that runs in one frame reads the same values.
/// </summary>
public sealed class GameTime
{
    /// <summary>Default physics step, seconds.</summary>
    public const float DefaultFixedStep = 0.02f;

    private float frameDelta;

    /// <summary>Game clock: seconds of game time since the game started. Waits run on it.</summary>
    public double Now { get; private set; }

    /// <summary>Duration of the last frame, seconds (the physics step while a physics step runs); 0 while paused.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real duration of the last frame, seconds, paused or not: menus animate on it.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// While true the game clock stands still: waits, delayed calls, physics steps and the frame work of every
    /// component that does not ask to run while paused all hold, and resume exactly where they stopped.
    /// A change takes effect from the next frame on (within a frame, time stays frozen).
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Whether the frame now running began paused (what the frame's steps go by).</summary>
    public bool FramePaused { get; private set; }

    /// <summary>Duration of one physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>Real seconds since the application started, independent of game time.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Every frame advances the clock by the same step, whatever the wall clock does (--fixed-dt), so a run can be
    /// repeated exactly: what the outside world answers must then be taken at a fixed game time, not when it comes.
    /// </summary>
    public bool Repeatable { get; set; }

    internal void BeginFrame(float deltaTime, double realTime)
    {
        FramePaused = Paused;
        UnscaledDeltaTime = deltaTime;
        frameDelta = FramePaused ? 0f : deltaTime;
        Now += frameDelta;
        RealTimeSinceStartup = realTime;
        FrameCount++;
    }
}
