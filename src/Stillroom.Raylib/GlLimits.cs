using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>What the window's OpenGL context can take, asked of the GL library itself (raylib keeps it to itself).</summary>
internal static unsafe class GlLimits
{
    private const int MaxTextureSizeName = 0x0D33; // GL_MAX_TEXTURE_SIZE

    // Every OpenGL 3.3 context takes at least this.
    private const int GuaranteedTextureSize = 1024;

    /// <summary>The longest texture side, pixels; call with the window's context current.</summary>
    public static int MaxTextureSize()
    {
        var getIntegerv = Find("glGetIntegerv");
        if (getIntegerv == IntPtr.Zero)
            return GuaranteedTextureSize;
        var value = 0;
        ((delegate* unmanaged<int, int*, void>)getIntegerv)(MaxTextureSizeName, &value);
        return value >= GuaranteedTextureSize ? value : GuaranteedTextureSize;
    }

    private static IntPtr Find(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return address;
        }

        return IntPtr.Zero;
    }
}
