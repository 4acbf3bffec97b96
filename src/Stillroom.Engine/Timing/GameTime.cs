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

    /// <summary>Duration of the last frame, seconds (the physics step while a physics step runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Duration of one physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>Real seconds since the application started, independent of game time.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float deltaTime, double realTime)
    {
        frameDelta = deltaTime;
        Now += deltaTime;
        RealTimeSinceStartup = realTime;
        FrameCount++;
    }
}
