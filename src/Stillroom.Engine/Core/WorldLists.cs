namespace Stillroom.Engine.Core;

/// <summary>
/// The world's objects and components in creation order, and the changes held back for later: creations while a scene
/// is being built, destructions while a handler runs, destructions with a delay. A destroyed entry stays in its list,
/// flagged, until the end of the frame compacts it away, so that loops by index over the lists hold.
/// </summary>
internal sealed class WorldLists
{
    private readonly List<Component> pendingCreate = [];
    private readonly List<SceneObject> pendingDestroyObjects = [];
    private readonly List<Component> pendingDestroyComponents = [];
    private bool compactNeeded;

    public List<Component> Components { get; } = [];

    /// <summary>Moves on whenever a component joins or leaves <see cref="Components"/>: the lists by kind follow it.</summary>
    public int ComponentsVersion { get; private set; }

    public List<SceneObject> Objects { get; } = [];

    /// <summary>Objects to destroy once their time has come (or once they are gone anyway).</summary>
    public List<(SceneObject Target, double DueAt)> DelayedDestroys { get; } = [];

    /// <summary>How many live objects there are, counted without an enumerator.</summary>
    public int LiveObjectCount
    {
        get
        {
            var live = 0;
            foreach (var o in Objects)
                live += o.IsDestroyed ? 0 : 1;
            return live;
        }
    }

    public bool HasPendingDestroys => pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0;

    public void AddComponent(Component component)
    {
        Components.Add(component);
        ComponentsVersion++;
    }

    public void HoldCreation(Component component) => pendingCreate.Add(component);

    /// <summary>Runs the held creations in the order they were held, then forgets them.</summary>
    public void RunHeldCreations(Action<Component> create)
    {
        for (var i = 0; i < pendingCreate.Count; i++)
            create(pendingCreate[i]);
        pendingCreate.Clear();
    }

    public void HoldDestroy(SceneObject target) => pendingDestroyObjects.Add(target);

    public void HoldDestroy(Component target) => pendingDestroyComponents.Add(target);

    /// <summary>The next held destruction, the latest first and components before objects; false when none is left.</summary>
    public bool TakePendingDestroy(out Component? component, out SceneObject? obj)
    {
        component = null;
        obj = null;
        if (pendingDestroyComponents.Count > 0)
        {
            component = pendingDestroyComponents[^1];
            pendingDestroyComponents.RemoveAt(pendingDestroyComponents.Count - 1);
            return true;
        }

        if (pendingDestroyObjects.Count == 0)
            return false;
        obj = pendingDestroyObjects[^1];
        pendingDestroyObjects.RemoveAt(pendingDestroyObjects.Count - 1);
        return true;
    }

    /// <summary>Something was destroyed: the frame's end clears it out of the lists.</summary>
    public void NeedCompaction() => compactNeeded = true;

    public void Compact()
    {
        if (!compactNeeded)
            return;
        compactNeeded = false;
        if (Components.RemoveAll(static c => c.IsDestroyed) > 0)
            ComponentsVersion++;
        Objects.RemoveAll(static o => o.IsDestroyed);
    }
}
