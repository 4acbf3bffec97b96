using System.Reflection;

namespace Stillroom.Engine.Core;

/// <summary>
/// Operations found by name on a component's type (a message, a delayed call): the world's one reflection cache,
/// shared by its messages and its sequence runner, so each type and name is looked up once.
/// </summary>
internal sealed class OperationCache
{
    private readonly Dictionary<(Type, string), MethodInfo?> operations = [];

    /// <summary>The parameterless instance operation of that name on the type or a base type; null when there is none.</summary>
    public MethodInfo? Find(Type type, string name)
    {
        if (operations.TryGetValue((type, name), out var cached))
            return cached;
        MethodInfo? found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            found = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
        }

        operations[(type, name)] = found;
        return found;
    }
}
