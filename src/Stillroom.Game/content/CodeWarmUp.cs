using System.Reflection;
using System.Runtime.CompilerServices;

namespace Stillroom.Game.Content;

/// <summary>
/// Compiles the game's code ahead of its first call, on the title's worker: the room's builders and components would
/// otherwise be compiled in the frame that opens the room, tens of milliseconds of it. Compiling runs nothing, so it
/// changes nothing the game does, only when the compiler's work happens.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The game's own assemblies loaded so far (engine, game, backend, launcher), not the libraries under them.</summary>
    public static void CompileGame() =>
        Compile([.. AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Stillroom", StringComparison.Ordinal) == true)]);

    /// <summary>Compiles every non-generic method and constructor with a body in these assemblies.</summary>
    public static void Compile(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in Types(assembly))
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(Everything))
                    Compile(method);
                foreach (var constructor in type.GetConstructors(Everything))
                    Compile(constructor);
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime will not compile ahead (an interop stub, say) is compiled on first call as usual.
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
