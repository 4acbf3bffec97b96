using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Stillroom.Game.Content;

/// <summary>
/// Compiles the game's code ahead of its first call, on the title's worker: the room's builders and components would
/// otherwise be compiled in the frame that opens the room, tens of milliseconds of it. Compiling runs nothing, so it
/// changes nothing the game does, only when the compiler's work happens. The methods are found in the assemblies'
/// metadata and handed to the runtime by their tokens: reflection's method objects would stay cached for the rest of
/// the run (about 1.5 MB).
/// </summary>
public static class CodeWarmUp
{
    /// <summary>The game's own assemblies loaded so far (engine, game, backend, launcher), not the libraries under them.</summary>
    public static void CompileGame() =>
        Compile([.. AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Stillroom", StringComparison.Ordinal) == true)]);

    /// <summary>Compiles every non-generic method and constructor with a body in these assemblies.</summary>
    public static unsafe void Compile(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            if (!assembly.TryGetRawMetadata(out var blob, out var length))
                continue;
            var metadata = new MetadataReader(blob, length);
            var module = assembly.ManifestModule.ModuleHandle;
            foreach (var typeHandle in metadata.TypeDefinitions)
            {
                // A generic type's methods (a nested type of one lists its parameters too) need their type arguments.
                var type = metadata.GetTypeDefinition(typeHandle);
                if (type.GetGenericParameters().Count > 0)
                    continue;
                foreach (var methodHandle in type.GetMethods())
                {
                    // No body (abstract, extern, a delegate's runtime methods), or generic: nothing to compile ahead.
                    var method = metadata.GetMethodDefinition(methodHandle);
                    if (method.RelativeVirtualAddress != 0 && method.GetGenericParameters().Count == 0)
                        Compile(module, MetadataTokens.GetToken(methodHandle));
                }
            }
        }
    }

    private static void Compile(ModuleHandle module, int token)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(module.ResolveMethodHandle(token));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMemberException or FileNotFoundException)
        {
            // A method the runtime will not compile ahead (an interop stub, say) is compiled on first call as usual.
        }
    }
}
