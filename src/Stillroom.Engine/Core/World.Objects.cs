namespace Stillroom.Engine.Core;

/// <summary>Objects and components coming and going: creation (held while a scene is built) and destruction (held while a handler runs).</summary>
public sealed partial class World
{
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name) { Order = nextOrder++ };
        lists.Objects.Add(obj);
        if (parent is not null)
            obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    internal void Register(Component component)
    {
        component.LookUpFrameCalls();
        lists.AddComponent(component);
        if (buildingScene > 0)
        {
            lists.HoldCreation(component);
            return;
        }

        RunCreate(component);
    }

    private void RunCreate(Component component)
    {
        if (component.Created || component.IsDestroyed)
            return;
        component.Created = true;
        startsMayBeDue = true;
        Call(component, nameof(Component.OnCreate), static c => c.OnCreate());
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
            lists.RunHeldCreations(RunCreate);
    }

    /// <summary>Destroys an object with its children and components, after the current handler (or after a delay).</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0)
    {
        if (!target.IsAlive())
            return;
        if (delaySeconds > 0)
        {
            lists.DelayedDestroys.Add((target, Time.Now + delaySeconds));
            return;
        }

        lists.HoldDestroy(target);
    }

    /// <summary>Removes a component from its object, after the current handler.</summary>
    public void Destroy(Component target)
    {
        if (target.IsAlive())
            lists.HoldDestroy(target);
    }

    private void FlushPendingDestroys()
    {
        while (lists.TakePendingDestroy(out var component, out var obj))
        {
            if (component is not null)
                DestroyNow(component);
            else
                DestroyNow(obj!);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroyed = true;
        HierarchyChanged();
        for (var i = obj.Children.Count - 1; i >= 0; i--)
            DestroyNow(obj.Children[i]);
        for (var i = obj.Components.Count - 1; i >= 0; i--)
            DestroyNow(obj.Components[i], detach: false);
        obj.DetachFromParent();
        lists.NeedCompaction();
    }

    private void DestroyNow(Component component, bool detach = true)
    {
        if (component.IsDestroyed)
            return;
        component.IsDestroyed = true;
        HierarchyChanged();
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
        lists.NeedCompaction();
    }

    private void RunDelayedDestroys()
    {
        for (var i = 0; i < lists.DelayedDestroys.Count; i++)
        {
            var (target, dueAt) = lists.DelayedDestroys[i];
            if (Time.Now < dueAt - 1e-6 && target.IsAlive())
                continue;
            lists.DelayedDestroys.RemoveAt(i--);
            Destroy(target);
            AfterHandler();
        }
    }

    /// <summary>Every live component, in scene order (for the engine's subsystems).</summary>
    internal List<Component> AllComponents => lists.Components;

    /// <summary>
    /// The components of a kind, in the order of <see cref="AllComponents"/> (destroyed ones included until the frame's
    /// end, as there): kept per kind and made again only when a component has come or gone, so the subsystems that look
    /// for their kind every frame (colliders, canvases, the main camera) pass over only those. Read it in a loop that
    /// runs no handler: a component made during the loop makes the list anew.
    /// </summary>
    internal List<T> ComponentsOf<T>()
        where T : class
    {
        // Each kind has a number of its own, the same in every world: its list is found by index, not by hashing
        // its type (asked for about ten times a frame).
        var slot = KindSlot<T>.Index;
        var kind = slot < kinds.Length && kinds[slot] is { } found ? (ComponentKind<T>)found : AddKind<T>(slot);
        if (kind.Version != lists.ComponentsVersion)
            kind.Refill(lists.Components, lists.ComponentsVersion);
        return kind.Items;
    }

    private ComponentKind<T> AddKind<T>(int slot)
        where T : class
    {
        if (slot >= kinds.Length)
            Array.Resize(ref kinds, Math.Max(slot + 1, kinds.Length * 2));
        var kind = new ComponentKind<T>();
        kinds[slot] = kind;
        return kind;
    }

    // Indexed by KindSlot<T>.Index; a slot holds only its own kind's ComponentKind<T>.
    private object?[] kinds = new object?[32];

    private static int kindsNumbered;

    private static class KindSlot<T>
    {
        // Numbered at the kind's first use in any world (a room may be built on another thread).
        public static readonly int Index = Interlocked.Increment(ref kindsNumbered) - 1;
    }

    private sealed class ComponentKind<T>
        where T : class
    {
        public List<T> Items { get; } = [];

        public int Version { get; private set; } = -1;

        public void Refill(List<Component> all, int version)
        {
            Items.Clear();
            foreach (var c in all)
            {
                if (c is T item)
                    Items.Add(item);
            }

            Version = version;
        }
    }

    /// <summary>Destroys, at once, every object that does not survive scene loads (for a scene load).</summary>
    internal void ClearSceneObjects()
    {
        foreach (var obj in lists.Objects.ToArray())
        {
            if (obj.IsDestroyed || obj.Parent is not null || obj.SurvivesSceneLoad)
                continue;
            DestroyNow(obj);
        }

        lists.Compact();
    }
}
