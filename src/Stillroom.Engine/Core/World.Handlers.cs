using System.Reflection;

namespace Stillroom.Engine.Core;

/// <summary>Handler calls: the nesting that holds destructions back, and the one guarded call every handler goes through.</summary>
public sealed partial class World
{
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
        if (handlerDepth > 0 || !lists.HasPendingDestroys)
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

    /// <summary>
    /// Runs one handler of a component: a failure is logged, never fatal, and pending destructions follow. A static
    /// lambda for the handler allocates nothing.
    /// </summary>
    internal void Call(Component component, string moment, Action<Component> handler) =>
        Guarded(component, moment, handler, static (c, h) => h(c));

    /// <summary>
    /// Runs a delayed call, an operation found by name or held as a delegate, as <see cref="Call"/> runs a handler,
    /// without a closure.
    /// </summary>
    internal void CallOperation(Component component, string name, MethodInfo? method, Action? operation) =>
        Guarded(component, name, (method, operation), static (c, call) =>
        {
            if (call.operation is not null)
                call.operation();
            else
                call.method!.Invoke(c, null);
        });

    // The state travels beside a static body, so no call makes a closure.
    private void Guarded<TState>(Component component, string moment, TState state, Action<Component, TState> body)
    {
        EnterHandler();
        try
        {
            body(component, state);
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
}
