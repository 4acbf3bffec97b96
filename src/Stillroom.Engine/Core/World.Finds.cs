namespace Stillroom.Engine.Core;

/// <summary>Finding components and objects, in scene order.</summary>
public sealed partial class World
{
    /// <summary>The first component of the kind on an active object, in scene order; null when none.</summary>
    /// <remarks>Scene order is the order in which objects were created, then the order of components on an object.</remarks>
    public T? FindFirst<T>()
        where T : class
    {
        T? best = null;
        var bestOrder = long.MaxValue;
        var ofKind = ComponentsOf<T>();
        for (var i = 0; i < ofKind.Count; i++)
        {
            // Components of one object are registered in their order on it, so the first seen per object wins.
            var t = ofKind[i];
            var c = (Component)(object)t;
            if (!c.IsDestroyed && c.Owner.ActiveInHierarchy && c.Owner.Order < bestOrder)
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
        foreach (var t in ComponentsOf<T>())
        {
            var c = (Component)(object)t;
            if (!c.IsDestroyed && c.Owner.ActiveInHierarchy)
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
        // The kind's own list: the renderer asks for its kinds every frame, and a type test of every component was
        // most of what its finds cost.
        foreach (var t in ComponentsOf<T>())
        {
            var c = (Component)(object)t;
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy)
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

    public SceneObject? FindObject(string name) => lists.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name);
}
