using System.Runtime.InteropServices;

namespace Stillroom.Engine.Platform;

/// <summary>
/// Gives the system back what a one-off job (making content, a scene built ahead) left behind, once it is done: a
/// collection that compacts the managed heap and returns its freed pages, and on Linux the C heap's freed pages too
/// (the driver's and the GL library's scratch). Without it the resident memory stays at the job's high-water mark
/// for the rest of the run. The calling moment is a quiet one: every thread stops for a few milliseconds.
/// </summary>
public static partial class ScratchMemory
{
    public static void Return()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without malloc_trim (musl): its heap keeps what it keeps.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
