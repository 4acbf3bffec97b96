using System.Reflection;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Core;

/// <summary>
/// Everything that exists in a running game: the loaded scene's objects and components, the clock, the log,
/// input, physics, audio and render state. The host drives it one frame at a time with <see cref="RunFrame"/>.
/// </summary>
public sealed partial class World
{
    /// <summary>At most this many physics steps per frame: a long stall must not become a spiral of catch-up steps.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    [ThreadStatic]
    private static World? current;

    private readonly List<Component> components = [];
    private readonly List<SceneObject> objects = [];
    private readonly List<Component> pendingCreate = [];
    private readonly List<SceneObject> pendingDestroyObjects = [];
    private readonly List<Component> pendingDestroyComponents = [];
    private readonly List<(SceneObject Target, double DueAt)> delayedDestroys = [];
    private readonly Dictionary<(Type, string), MethodInfo?> messageTargets = [];
    private long nextOrder;
    private int buildingScene;
    private int handlerDepth;
    private double fixedAccumulator;
    private bool hadFocus;
    private bool compactNeeded;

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

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<SceneObject> Objects => objects.Where(o => !o.IsDestroyed);

    /// <summary>How many live objects there are (without the enumerator <see cref="Objects"/> would make).</summary>
    public int ObjectCount
    {
        get
        {
            var live = 0;
            foreach (var o in objects)
                live += o.IsDestroyed ? 0 : 1;
            return live;
        }
    }

    /// <summary>Makes this the world that static lookups (<c>Instance</c>) search.</summary>
    public void MakeCurrent() => current = this;

    // ---- objects ---------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name) { Order = nextOrder++ };
        objects.Add(obj);
        if (parent is not null)
            obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    internal void Register(Component component)
    {
        components.Add(component);
        if (buildingScene > 0)
        {
            pendingCreate.Add(component);
            return;
        }

        RunCreate(component);
    }

    private void RunCreate(Component component)
    {
        if (component.Created || component.IsDestroyed)
            return;
        component.Created = true;
        Call(component, nameof(Component.OnCreate), component.OnCreate);
    }

    /// <summary>Builds a scene: components added inside get their creation step once the builder has returned.</summary>
    public void Build(Action<World> builder)
    {
        buildingScene++;
        try
        {
            builder(this);
        }
        finally
        {
            buildingScene--;
        }

        if (buildingScene == 0)
        {
            for (var i = 0; i < pendingCreate.Count; i++)
                RunCreate(pendingCreate[i]);
            pendingCreate.Clear();
        }
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Destroys an object with its children and components, after the current handler (or after a delay).</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0)
    {
        if (!target.IsAlive())
            return;
        if (delaySeconds > 0)
        {
            delayedDestroys.Add((target, Time.Now + delaySeconds));
            return;
        }

        pendingDestroyObjects.Add(target);
    }

    /// <summary>Removes a component from its object, after the current handler.</summary>
    public void Destroy(Component target)
    {
        if (target.IsAlive())
            pendingDestroyComponents.Add(target);
    }

    /// <summary>A handler begins; handlers it causes (a sequence's first step, a new component's creation) nest in it.</summary>
    internal void EnterHandler() => handlerDepth++;

    /// <summary>A handler has returned: once the outermost one has, pending destructions take effect.</summary>
    internal void ExitHandler()
    {
        handlerDepth--;
        AfterHandler();
    }

    /// <summary>Carries out pending destructions, unless a handler is still running: a destroy waits for its end.</summary>
    internal void AfterHandler()
    {
        if (handlerDepth > 0 || (pendingDestroyObjects.Count == 0 && pendingDestroyComponents.Count == 0))
            return;
        // Handlers run by the destructions themselves (a cleanup that starts a sequence) must not flush inside this loop.
        handlerDepth++;
        try
        {
            FlushPendingDestroys();
        }
        finally
        {
            handlerDepth--;
        }
    }

    private void FlushPendingDestroys()
    {
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            if (pendingDestroyComponents.Count > 0)
            {
                var c = pendingDestroyComponents[^1];
                pendingDestroyComponents.RemoveAt(pendingDestroyComponents.Count - 1);
                DestroyNow(c);
                continue;
            }

            var o = pendingDestroyObjects[^1];
            pendingDestroyObjects.RemoveAt(pendingDestroyObjects.Count - 1);
            DestroyNow(o);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroyed = true;
        for (var i = obj.Children.Count - 1; i >= 0; i--)
            DestroyNow(obj.Children[i]);
        for (var i = obj.Components.Count - 1; i >= 0; i--)
            DestroyNow(obj.Components[i], detach: false);
        obj.DetachFromParent();
        compactNeeded = true;
    }

    private void DestroyNow(Component component, bool detach = true)
    {
        if (component.IsDestroyed)
            return;
        component.IsDestroyed = true;
        Sequences.StopAllOf(component);
        try
        {
            component.OnDestroyed();
        }
        catch (Exception e)
        {
            ReportFailure(component, nameof(Component.OnDestroyed), e);
        }

        if (detach)
            component.Owner.RemoveComponent(component);
        compactNeeded = true;
    }

    private void RunDelayedDestroys()
    {
        for (var i = 0; i < delayedDestroys.Count; i++)
        {
            var (target, dueAt) = delayedDestroys[i];
            if (Time.Now < dueAt - 1e-6 && target.IsAlive())
                continue;
            delayedDestroys.RemoveAt(i--);
            Destroy(target);
            AfterHandler();
        }
    }

    // ---- finds -----------------------------------------------------------------------------------

    /// <summary>The first component of the kind on an active object, in scene order; null when none.</summary>
    /// <remarks>Scene order is the order in which objects were created, then the order of components on an object.</remarks>
    public T? FindFirst<T>()
        where T : class
    {
        T? best = null;
        var bestOrder = long.MaxValue;
        foreach (var c in components)
        {
            // Components of one object are registered in their order on it, so the first seen per object wins.
            if (!c.IsDestroyed && c is T t && c.Owner.ActiveInHierarchy && c.Owner.Order < bestOrder)
            {
                best = t;
                bestOrder = c.Owner.Order;
            }
        }

        return best;
    }

    /// <summary>All components of the kind on active objects, in scene order.</summary>
    public T[] FindAll<T>()
        where T : class
    {
        var list = new List<(long Order, int Index, T Item)>();
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t && c.Owner.ActiveInHierarchy)
                list.Add((c.Owner.Order, list.Count, t));
        }

        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        var result = new T[list.Count];
        for (var i = 0; i < result.Length; i++)
            result[i] = list[i].Item;
        return result;
    }

    /// <summary>All components of the kind on active objects, in scene order, into a list the caller reuses (no allocation).</summary>
    public void FindAll<T>(List<T> results)
        where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c.IsDestroyed || c is not T t || !c.Owner.ActiveInHierarchy)
                continue;

            // Registration order is nearly scene order already: a stable insertion by object order costs little.
            var i = results.Count;
            results.Add(t);
            while (i > 0 && ((Component)(object)results[i - 1]).Owner.Order > c.Owner.Order)
            {
                results[i] = results[i - 1];
                i--;
            }

            results[i] = t;
        }
    }

    public SceneObject? FindObject(string name) => objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name);

    // ---- messages by operation name -------------------------------------------------------------

    /// <summary>Calls the operation named <paramref name="operation"/> on every component of the object and its descendants.</summary>
    /// <returns>Whether any component received it. With a receiver required, none is an error line.</returns>
    public bool BroadcastMessage(SceneObject target, string operation, bool requireReceiver = true) =>
        Deliver(target, operation, requireReceiver, down: true);

    /// <summary>Calls the operation on every component of the object and its ancestors.</summary>
    public bool SendMessageUpwards(SceneObject target, string operation, bool requireReceiver = true) =>
        Deliver(target, operation, requireReceiver, down: false);

    private bool Deliver(SceneObject target, string operation, bool requireReceiver, bool down)
    {
        var receivers = new List<(Component, MethodInfo)>();
        if (down)
            CollectDown(target, operation, receivers);
        else
        {
            for (var o = target; o is not null; o = o.Parent)
                CollectOwn(o, operation, receivers);
        }

        foreach (var (component, method) in receivers)
        {
            if (component.IsAlive())
            {
                try
                {
                    method.Invoke(component, null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }
        }

        if (receivers.Count == 0 && requireReceiver)
            Log.Error($"Message \"{operation}\" sent to '{target.Name}' has no receiver.");
        return receivers.Count > 0;
    }

    private void CollectDown(SceneObject obj, string operation, List<(Component, MethodInfo)> receivers)
    {
        if (!obj.ActiveInHierarchy)
            return;
        CollectOwn(obj, operation, receivers);
        foreach (var child in obj.Children)
            CollectDown(child, operation, receivers);
    }

    private void CollectOwn(SceneObject obj, string operation, List<(Component, MethodInfo)> receivers)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed)
                continue;
            var type = c.GetType();
            if (!messageTargets.TryGetValue((type, operation), out var method))
            {
                method = Sequences.FindOperation(type, operation);
                messageTargets[(type, operation)] = method;
            }

            if (method is not null)
                receivers.Add((c, method));
        }
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds of game time.</summary>
    /// <param name="realTime">Real seconds since the application started, from the host's clock.</param>
    public void RunFrame(float deltaTime, double realTime)
    {
        current = this;
        Time.BeginFrame(deltaTime, realTime);
        // Destructions asked for outside any handler (by the host, a tool, a test) would otherwise wait for
        // whichever handler runs next, which in a quiet scene may be never.
        AfterHandler();
        Scenes.LoadPending();
        DispatchFocus();
        StartNewComponents();
        var paused = Time.FramePaused;
        if (!paused)
            RunFixedSteps(deltaTime);
        Touch.Update();

        // While paused the room takes no pointer: a click on the pause menu must not also use what lies under it.
        if (!paused)
            DispatchPointer();
        ForEachActive(static c => c.OnUpdate(), nameof(Component.OnUpdate));
        if (!paused)
        {
            Sequences.ResumeDue();
            RunDelayedDestroys();
        }

        UpdateSubsystemsBeforeLateUpdate();
        ForEachActive(static c => c.OnLateUpdate(), nameof(Component.OnLateUpdate));
        UpdateSubsystemsAfterFrame();
        Compact();
    }

    private void DispatchFocus()
    {
        if (App.HasFocus == hadFocus)
            return;
        hadFocus = App.HasFocus;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Started && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
                Call(c, nameof(Component.OnFocusChanged), () => c.OnFocusChanged(hadFocus));
        }
    }

    private void StartNewComponents()
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Started || !c.Created || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            Call(c, nameof(Component.OnStart), c.OnStart);
            // A component that starts after the focus was gained (say, in a scene loaded later) would otherwise
            // never hear of it: it is told right after its start, so it never hears of focus before it.
            if (hadFocus && c.IsActiveAndEnabled)
                Call(c, nameof(Component.OnFocusChanged), static c => c.OnFocusChanged(true));
        }
    }

    private void RunFixedSteps(float deltaTime)
    {
        var step = Time.FixedDeltaTime;
        fixedAccumulator += deltaTime;
        var steps = 0;
        while (fixedAccumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                ForEachActive(static c => c.OnFixedUpdate(), nameof(Component.OnFixedUpdate));
                StepPhysics(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        // Past the cap the backlog is dropped rather than carried: the game slows down instead of stalling.
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > step)
            fixedAccumulator = 0;
    }

    private void ForEachActive(Action<Component> call, string moment)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.Started || !c.IsActiveAndEnabled || (Time.FramePaused && !c.UpdatesWhilePaused))
                continue;
            EnterHandler();
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                ReportFailure(c, moment, e);
            }
            finally
            {
                ExitHandler();
            }
        }
    }

    /// <summary>Runs one handler of a component without a closure (static lambdas allocate nothing).</summary>
    internal void Call(Component component, string moment, Action<Component> handler)
    {
        EnterHandler();
        try
        {
            handler(component);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ReportFailure(component, moment, e.InnerException);
        }
        catch (Exception e)
        {
            ReportFailure(component, moment, e);
        }
        finally
        {
            ExitHandler();
        }
    }

    /// <summary>Runs one handler of a component: a failure is logged, never fatal, and pending destructions follow.</summary>
    internal void Call(Component component, string moment, Action handler)
    {
        EnterHandler();
        try
        {
            handler();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ReportFailure(component, moment, e.InnerException);
        }
        catch (Exception e)
        {
            ReportFailure(component, moment, e);
        }
        finally
        {
            ExitHandler();
        }
    }

    private void ReportFailure(Component component, string moment, Exception e) =>
        Log.Error($"{component.GetType().Name}.{moment} on '{component.Owner?.Name}' failed: {e.GetType().Name}: {e.Message}");

    private void Compact()
    {
        if (!compactNeeded)
            return;
        compactNeeded = false;
        components.RemoveAll(static c => c.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Every live component, in scene order (for the engine's subsystems).</summary>
    internal List<Component> AllComponents => components;

    /// <summary>Destroys, at once, every object that does not survive scene loads (for a scene load).</summary>
    internal void ClearSceneObjects()
    {
        foreach (var obj in objects.ToArray())
        {
            if (obj.IsDestroyed || obj.Parent is not null || obj.SurvivesSceneLoad)
                continue;
            DestroyNow(obj);
        }

        Compact();
    }
}

public sealed class WorldOptions
{
    /// <summary>Seed of the shared random generator; null draws one.</summary>
    public int? Seed { get; init; }

    public IPlatformServices? Platform { get; init; }
}
