using System.Reflection;

namespace Stillroom.Engine.Core;

/// <summary>Messages by operation name: down an object's subtree or up its ancestors.</summary>
public sealed partial class World
{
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
            if (Operations.Find(c.GetType(), operation) is { } method)
                receivers.Add((c, method));
        }
    }
}
