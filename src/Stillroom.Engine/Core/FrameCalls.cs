using System.Collections.Concurrent;
using System.Reflection;

namespace Stillroom.Engine.Core;

/// <summary>The per-frame handlers of <see cref="Component"/> a component's type may override.</summary>
[Flags]
internal enum FrameCalls : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,

    /// <summary>The pointer's stay over a hovered object, sent every frame it stays.</summary>
    PointerStay = 8,

    /// <summary>Not looked up yet.</summary>
    Unknown = 128,
}

/// <summary>
/// Which per-frame handlers each component type overrides, looked up once per type: most components (renderers,
/// colliders, sources) override none, and the frame passes over them without calling an empty handler three times.
/// Shared by every world (a room may be built on another thread).
/// </summary>
internal static class FrameCallTable
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // The answers are kept as objects: a table whose values are a value type is compiled at run time, on the main
    // thread before the window (some 15 methods), where one of objects is already compiled. One box per answer
    // (there are sixteen), so a type's look-up allocates no more than the table's own entry.
    private static readonly ConcurrentDictionary<Type, object> Known = new();
    private static readonly object[] Answers =
    [
        (FrameCalls)0, (FrameCalls)1, (FrameCalls)2, (FrameCalls)3, (FrameCalls)4, (FrameCalls)5, (FrameCalls)6, (FrameCalls)7,
        (FrameCalls)8, (FrameCalls)9, (FrameCalls)10, (FrameCalls)11, (FrameCalls)12, (FrameCalls)13, (FrameCalls)14, (FrameCalls)15,
    ];

    public static FrameCalls Of(Type type) => (FrameCalls)Known.GetOrAdd(type, static t => Answers[(int)(
        (Overrides(t, nameof(Component.OnUpdate)) ? FrameCalls.Update : FrameCalls.None) |
        (Overrides(t, nameof(Component.OnLateUpdate)) ? FrameCalls.LateUpdate : FrameCalls.None) |
        (Overrides(t, nameof(Component.OnFixedUpdate)) ? FrameCalls.FixedUpdate : FrameCalls.None) |
        (Overrides(t, nameof(Component.OnPointerStay)) ? FrameCalls.PointerStay : FrameCalls.None))]);

    /// <summary>Whether the type or a base type below <see cref="Component"/> overrides the parameterless handler of that name.</summary>
    private static bool Overrides(Type type, string handler)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(handler, Declared, binder: null, Type.EmptyTypes, modifiers: null) is { IsVirtual: true } method &&
                method.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }

        return false;
    }
}
