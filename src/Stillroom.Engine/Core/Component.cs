using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Core;

/// <summary>
/// Base of all game logic. The engine calls a component at these moments, in this order within a frame:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when it is added (while a scene is being built: once the whole scene exists).</item>
/// <item><see cref="OnStart"/>: once, before its first frame (the first frame in which it is enabled and active).</item>
/// <item><see cref="OnFocusChanged"/>: when the application gains or loses focus, to components that have started;
/// a component that starts while the application has focus is told so right after its start.</item>
/// <item><see cref="OnFixedUpdate"/>: every physics step; a frame runs several or none.</item>
/// <item>Pointer events over its object's collider: enter (first frame), stay (every later frame), exit, down, release.</item>
/// <item><see cref="OnUpdate"/>: every frame. Timed sequences and delayed calls resume right after, then animators pose.</item>
/// <item><see cref="OnLateUpdate"/>: every frame, after all per-frame work.</item>
/// <item><see cref="OnCameraImage"/>: camera components, when the camera's image is finished.</item>
/// <item><see cref="OnDestroyed"/>: once, when it is removed or its object is destroyed.</item>
/// </list>
/// A switched-off component (<see cref="Enabled"/> false) gets no frame calls, but pointer events still reach it
/// and its timed sequences keep running. A component on an inactive object gets nothing but its sequences' steps.
/// While the game is paused (<see cref="GameTime.Paused"/>) there are no physics steps, pointer events, sequence
/// steps or delayed calls, and only components that <see cref="UpdatesWhilePaused"/> get their frame calls.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private FrameCalls frameCalls = FrameCalls.Unknown;

    public SceneObject Owner { get; private set; } = null!;

    public World World => Owner.World;

    /// <summary>The component's on/off switch.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            // Before it joins a world (an object initializer) there is no start pass to tell.
            if (value && !enabled && Owner is not null)
                World.ComponentSwitchedOn();
            enabled = value;
        }
    }

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Enabled and on an active object: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Whether the component's type overrides this per-frame handler (the base one does nothing).</summary>
    internal bool Handles(FrameCalls call)
    {
        if (frameCalls == FrameCalls.Unknown)
            LookUpFrameCalls();
        return (frameCalls & call) != 0;
    }

    /// <summary>
    /// Learns the type's handlers when the component joins its world: a type's first lookup is reflection, and a
    /// scene built before the window or on a worker should not pay it in its first frame.
    /// </summary>
    internal void LookUpFrameCalls() => frameCalls = FrameCallTable.Of(GetType());

    protected GameTime Time => World.Time;

    protected Log Log => World.Log;

    protected InputState Input => World.Input;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnFocusChanged(bool hasFocus)
    {
    }

    protected internal virtual void OnPointerEnter()
    {
    }

    protected internal virtual void OnPointerStay()
    {
    }

    protected internal virtual void OnPointerExit()
    {
    }

    protected internal virtual void OnPointerDown()
    {
    }

    /// <summary>The primary button that went down over this object's collider was released, wherever the pointer is now.</summary>
    protected internal virtual void OnPointerRelease()
    {
    }

    /// <summary>Camera components: the camera's image is finished. Write the result into <paramref name="destination"/>.</summary>
    protected internal virtual void OnCameraImage(Rendering.RenderImage source, Rendering.RenderImage destination)
    {
    }

    /// <summary>
    /// Whether the component keeps its frame calls while the game is paused (menus, the pause key's reader).
    /// Everything else holds with the game clock.
    /// </summary>
    protected internal virtual bool UpdatesWhilePaused => false;

    /// <summary>Whether this component wants the camera-image call (overriders say yes).</summary>
    protected internal virtual bool HandlesCameraImage => false;

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.Sequences.Start(this, routine);

    /// <summary>
    /// Starts a timed sequence owned by this component that nothing stops by hand (it ends by itself or with its
    /// object); it runs at once up to its first wait. No handle is given out, so the runner reuses its record: a
    /// routine made ahead starts without allocating.
    /// </summary>
    public void RunSequence(IEnumerator<Wait> routine) => World.Sequences.Run(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null)
            World.Sequences.Stop(sequence);
    }

    /// <summary>Calls the operation of this component with that name (no arguments) after a delay of game time.</summary>
    public void Invoke(string operationName, float delaySeconds) =>
        World.Sequences.InvokeLater(this, operationName, delaySeconds);

    /// <summary>
    /// Calls an operation of this component held as a delegate after a delay of game time, under its name (the one
    /// <see cref="Timing.SequenceRunner.PendingCallCount"/> asks for): no lookup by name, and a delegate made once
    /// makes the call allocate nothing.
    /// </summary>
    public void Invoke(string operationName, Action operation, float delaySeconds) =>
        World.Sequences.InvokeLater(this, operationName, operation, delaySeconds);

    /// <summary>Destroys an object (or, after a delay in game seconds, later). Takes effect after the current handler.</summary>
    protected void Destroy(SceneObject target, float delaySeconds = 0) => World.Destroy(target, delaySeconds);

    /// <summary>Removes a component. Takes effect after the current handler.</summary>
    protected void Destroy(Component target) => World.Destroy(target);

    internal void Attach(SceneObject owner) => Owner = owner;

    public override string ToString() => Owner is null ? GetType().Name : $"{Owner.Name}/{GetType().Name}";
}
