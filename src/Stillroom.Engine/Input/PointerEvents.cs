using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;

namespace Stillroom.Engine.Input;

/// <summary>
/// Pointer events over colliders: each frame, after the physics steps and before the updates, a ray from the
/// main camera through the mouse position picks the nearest collider, and its object is the hovered object.
/// Every component of that object hears of it, switched off or not (inactive objects hear nothing):
/// <list type="bullet">
/// <item>enter in the first frame the object is hovered; stay in every following frame it still is (not in the
/// frame of enter); exit in the frame it no longer is, also when its collider was switched off or removed;</item>
/// <item>down when the left button goes down over it; release, to the object where the press went down, when
/// the left button comes up, wherever the pointer is then.</item>
/// </list>
/// With no main camera nothing happens.
/// </summary>
public sealed class PointerEvents
{
    /// <summary>How far the pointer reaches into the scene, world units.</summary>
    public const float MaxDistance = 100f;

    private readonly World world;
    private readonly List<Component> receivers = [];

    internal PointerEvents(World world) => this.world = world;

    /// <summary>The object under the pointer, or null.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The object where the left button went down, until it comes up.</summary>
    public SceneObject? Pressed { get; private set; }

    internal void Dispatch()
    {
        var camera = world.Graphics.MainCamera;
        if (camera is null)
            return;
        // Under a strip kept below the game view (a banner), or while something covers the whole game (a
        // full-screen ad), there is no room to point at.
        var pointer = world.Input.MousePosition;
        var now = !world.App.FocusSuppressed && world.Graphics.ViewRect.Contains(pointer) &&
                  world.Physics.Raycast(camera.ScreenPointToRay(pointer), MaxDistance, out var hit)
            ? hit.Collider.Owner
            : null;

        if (now != Hovered)
        {
            var before = Hovered;
            Hovered = now;
            Send(before, static c => c.OnPointerExit(), nameof(Component.OnPointerExit));
            Send(now, static c => c.OnPointerEnter(), nameof(Component.OnPointerEnter));
        }
        else
        {
            Send(now, static c => c.OnPointerStay(), nameof(Component.OnPointerStay), FrameCalls.PointerStay);
        }

        if (world.Actions.WentDown(InputActionMap.Primary) && Hovered.IsAlive())
        {
            Pressed = Hovered;
            Send(Pressed, static c => c.OnPointerDown(), nameof(Component.OnPointerDown));
        }

        if (world.Actions.WentUp(InputActionMap.Primary) && Pressed is not null)
        {
            var pressed = Pressed;
            Pressed = null;
            Send(pressed, static c => c.OnPointerRelease(), nameof(Component.OnPointerRelease));
        }

        if (!Hovered.IsAlive())
            Hovered = null;
    }

    /// <summary>
    /// Calls every component of a live, active object; a copy of the list, since handlers may add or remove. With
    /// <paramref name="only"/>, the components whose type does not override that handler are passed over (theirs does
    /// nothing): the stay, sent every frame, is mostly to objects none of whose components listens.
    /// </summary>
    private void Send(SceneObject? target, Action<Component> handler, string moment, FrameCalls only = FrameCalls.None)
    {
        if (!target.IsAlive() || !target!.ActiveInHierarchy)
            return;
        if (only != FrameCalls.None && !AnyHandles(target, only))
            return;
        receivers.Clear();
        receivers.AddRange(target.Components);
        for (var i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (c.IsAlive() && c.Owner.ActiveInHierarchy && (only == FrameCalls.None || c.Handles(only)))
                world.Call(c, moment, handler);
        }

        receivers.Clear();
    }

    private static bool AnyHandles(SceneObject target, FrameCalls call)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].Handles(call))
                return true;
        }

        return false;
    }
}
