namespace Stillroom.Engine.Core;

/// <summary>The frame: focus, starts, fixed steps, pointer, updates, sequences and late updates, in that order.</summary>
public sealed partial class World
{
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
        ForEachActive(static c => c.OnUpdate(), nameof(Component.OnUpdate), FrameCalls.Update);
        if (!paused)
        {
            Sequences.ResumeDue();
            RunDelayedDestroys();
        }

        UpdateSubsystemsBeforeLateUpdate();
        ForEachActive(static c => c.OnLateUpdate(), nameof(Component.OnLateUpdate), FrameCalls.LateUpdate);
        UpdateSubsystemsAfterFrame();
        lists.Compact();
    }

    private void DispatchFocus()
    {
        if (App.HasFocus == hadFocus)
            return;
        hadFocus = App.HasFocus;
        var count = lists.Components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = lists.Components[i];
            if (c.Started && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
                Call(c, nameof(Component.OnFocusChanged), hadFocus ? static c => c.OnFocusChanged(true) : static c => c.OnFocusChanged(false));
        }
    }

    private void StartNewComponents()
    {
        if (!startsMayBeDue)
            return;
        // Cleared before the pass: whatever its starts create, switch on or move is seen by the next one.
        startsMayBeDue = false;
        var count = lists.Components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = lists.Components[i];
            if (c.Started || !c.Created || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            Call(c, nameof(Component.OnStart), static c => c.OnStart());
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
                ForEachActive(static c => c.OnFixedUpdate(), nameof(Component.OnFixedUpdate), FrameCalls.FixedUpdate);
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

    /// <summary>
    /// Calls the handler on every started, active component whose type has one. A component with only the empty base
    /// handler is passed over, with one exception that keeps the order of things exact: while destructions asked for
    /// outside any handler wait, the first such component's (empty) call is where they take effect, as before.
    /// </summary>
    private void ForEachActive(Action<Component> call, string moment, FrameCalls which)
    {
        var count = lists.Components.Count;
        var destroysWaiting = lists.HasPendingDestroys;
        for (var i = 0; i < count; i++)
        {
            var c = lists.Components[i];
            var handles = c.Handles(which);
            if (!handles && !destroysWaiting)
                continue;
            if (!c.Started || !c.IsActiveAndEnabled || (Time.FramePaused && !c.UpdatesWhilePaused))
                continue;
            if (handles)
                Call(c, moment, call);
            else
                AfterHandler();
            destroysWaiting = lists.HasPendingDestroys;
        }
    }
}
