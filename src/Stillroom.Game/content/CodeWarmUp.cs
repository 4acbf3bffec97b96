using System.Reflection;
using System.Runtime.CompilerServices;
using Stillroom.Engine.Core;
using Stillroom.Engine.Settings;
using Stillroom.Engine.Testing;

namespace Stillroom.Game.Content;

/// <summary>
/// Compiles the room's code ahead of its first call, on the title's worker: the room's builders and components would
/// otherwise be compiled in the frame that opens the room, tens of milliseconds of it. Compiling runs nothing, so it
/// changes nothing the game does, only when the compiler's work happens. Only the room's code is compiled: what ran
/// before the title (the launcher, reading and checking the settings) or never runs in a game (the test harness) or
/// only on request (<see cref="ColdCodeAttribute"/>) would only hold memory, and the libraries it uses, for the run.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
        BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Namespaces whose code has run before the title (settings read once at start) or never runs in a game.</summary>
    private static readonly string[] NotTheRooms = [typeof(SettingsLoader).Namespace!, typeof(TestWorld).Namespace!];

    /// <summary>
    /// The game's own assemblies loaded so far (engine, game, backend), not the libraries under them, nor the program
    /// that started the run (the launcher, whose code has run by now).
    /// </summary>
    public static void CompileGame()
    {
        var entry = Assembly.GetEntryAssembly();
        Compile([.. AppDomain.CurrentDomain.GetAssemblies().Where(a => a != entry && a.GetName().Name?.StartsWith("Stillroom", StringComparison.Ordinal) == true)]);
    }

    /// <summary>Compiles every non-generic method and constructor with a body of the room's types in these assemblies.</summary>
    public static void Compile(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in RoomTypes(assembly))
            {
                foreach (var method in type.GetMethods(Declared))
                {
                    if (HasBody(method) && !method.ContainsGenericParameters)
                        Compile(method.MethodHandle);
                }

                foreach (var constructor in type.GetConstructors(Declared))
                    Compile(constructor.MethodHandle);
            }
        }
    }

    /// <summary>
    /// The types of an assembly whose methods the warm-up compiles: not generic (their methods need type arguments),
    /// not in <see cref="NotTheRooms"/>, not cold code or nested in it.
    /// </summary>
    public static IEnumerable<Type> RoomTypes(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        return types.Where(type => !type.ContainsGenericParameters && !NotTheRooms.Contains(type.Namespace) && !IsCold(type));
    }

    private static bool IsCold(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(ColdCodeAttribute), inherit: false))
                return true;
        }

        return false;
    }

    // Abstract, extern and runtime-made methods (a delegate's Invoke) have no body to compile.
    private static bool HasBody(MethodInfo method) =>
        !method.IsAbstract && (method.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static void Compile(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMemberException or FileNotFoundException)
        {
            // A method the runtime will not compile ahead (an interop stub, say) is compiled on first call as usual.
        }
    }
}
