using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Core;

/// <summary>
/// Everything that exists in a running game: the loaded scene's objects and components, the clock, the log,
/// input, physics, audio and render state. The host drives it one frame at a time with <see cref="RunFrame"/>.
/// Its jobs each have a file: World.Objects (creation and destruction), World.Finds, World.Messages, World.Frame,
/// World.Handlers and World.Subsystems.
/// </summary>
public sealed partial class World
{
    /// <summary>At most this many physics steps per frame: a long stall must not become a spiral of catch-up steps.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    [ThreadStatic]
    private static World? current;

    private readonly WorldLists lists = new();
    private long nextOrder;
    private int buildingScene;
    private int handlerDepth;
    private double fixedAccumulator;
    private bool hadFocus;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        current = this;
        Time = new GameTime();
        Log = new Log(() => Time.Now);
        Random = new GameRandom(options.Seed);
        Platform = options.Platform ?? new SystemPlatformServices();
        Input = new InputState();
        Touch = new TouchControls(Input);
        Actions = new InputActionMap(Input, Touch);
        App = new Application();
        Sequences = new SequenceRunner(this);
        Scenes = new SceneRegistry(this);
        InitialiseSubsystems();
    }

    /// <summary>The world whose frame is running on this thread (or the last one created on it).</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running.");

    public GameTime Time { get; }

    public Log Log { get; }

    /// <summary>Frame counters (times, draws, allocation) the host and the backend keep.</summary>
    public FrameStats Stats { get; } = new();

    public GameRandom Random { get; }

    public IPlatformServices Platform { get; }

    public InputState Input { get; }

    public TouchControls Touch { get; }

    /// <summary>The game's named actions and the controls bound to them.</summary>
    public InputActionMap Actions { get; }

    public Application App { get; }

    public SequenceRunner Sequences { get; }

    public SceneRegistry Scenes { get; }

    /// <summary>Operations found by name (messages, delayed calls), looked up once per type and name.</summary>
    internal OperationCache Operations { get; } = new();

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<SceneObject> Objects => lists.Objects.Where(o => !o.IsDestroyed);

    /// <summary>How many live objects there are (without the enumerator <see cref="Objects"/> would make).</summary>
    public int ObjectCount => lists.LiveObjectCount;

    /// <summary>Makes this the world that static lookups (<c>Instance</c>) search.</summary>
    public void MakeCurrent() => current = this;
}

public sealed class WorldOptions
{
    /// <summary>Seed of the shared random generator; null draws one.</summary>
    public int? Seed { get; init; }

    public IPlatformServices? Platform { get; init; }
}
