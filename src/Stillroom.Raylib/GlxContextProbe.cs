using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>
/// Makes the context the window will ask for (OpenGL 3.3, core profile) on the game's own display connection,
/// on a 1x1 off-screen surface, and reads what it offers. raylib's window library does not fail when the driver
/// offers less (an old card, MESA_GL_VERSION_OVERRIDE=3.2, MESA_GLSL_VERSION_OVERRIDE=130): it crashes inside
/// its start-up and prints nothing. Asked here first, the player gets a line that says why. A driver that tells its
/// highest core version without a context (Mesa's) is taken at its word when that is 3.3 or later.
/// </summary>
internal static unsafe partial class GlxContextProbe
{
    private const int None = 0;
    private const int True = 1;
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxPbufferBit = 0x4;
    private const int GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;
    private const int GlxRendererOpenGlCoreProfileVersion = 0x818A;
    private const int GlVersion = 0x1F02;
    private const int GlShadingLanguageVersion = 0x8B8C;

    private static readonly Version Needed = new(3, 3);

    // Errors the server sent while a probe ran; Xlib's own handler would end the process on the first.
    private static int xErrors;

    /// <summary>
    /// Null when a 3.3 core context with GLSL 3.30 can be made on <paramref name="display"/>, else the reason
    /// (one sentence). The thread has no current context afterwards.
    /// </summary>
    public static string? WhyNoOpenGl33(IntPtr display, string name)
    {
        delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr> createWithAttributes;
        fixed (byte* entry = "glXCreateContextAttribsARB\0"u8)
            createWithAttributes = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB(entry);
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
        var canAskForProfile = createWithAttributes is not null &&
            extensions.Split(' ').Contains("GLX_ARB_create_context_profile");

        var previous = XSetErrorHandler(&CountError);
        xErrors = 0;
        try
        {
            if (canAskForProfile && OffersCore33(display, extensions))
                return null;
            var config = PbufferConfig(display);
            if (config == IntPtr.Zero)
                return $"the display '{name}' offers no off-screen OpenGL surface to test its OpenGL version on.";
            var surfaceAttributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, None };
            var surface = glXCreatePbuffer(display, config, surfaceAttributes);
            _ = XSync(display, 0);
            if (surface == 0 || xErrors > 0)
                return $"the display '{name}' offers no off-screen OpenGL surface to test its OpenGL version on.";
            try
            {
                return canAskForProfile
                    ? WhyNotCore(display, name, config, surface, createWithAttributes)
                    : WhyNoCore(display, config, surface, name);
            }
            finally
            {
                glXDestroyPbuffer(display, surface);
                _ = XSync(display, 0);
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
    }

    /// <summary>
    /// True when the driver says, without a context, that it makes 3.3 core contexts: Mesa's drivers tell their
    /// highest core version (after any MESA_GL_VERSION_OVERRIDE or MESA_GLSL_VERSION_OVERRIDE: a core 3.3 needs GLSL
    /// 3.30 there), which is the version a context asked for is checked against. Making and reading a test context
    /// costs far more. A driver that cannot tell, or tells less, gets the test context, which also says why.
    /// </summary>
    private static bool OffersCore33(IntPtr display, string extensions)
    {
        if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer"))
            return false;
        delegate* unmanaged<IntPtr, int, int, int, uint*, int> query;
        fixed (byte* entry = "glXQueryRendererIntegerMESA\0"u8)
            query = (delegate* unmanaged<IntPtr, int, int, int, uint*, int>)glXGetProcAddressARB(entry);
        if (query is null)
            return false;
        var version = stackalloc uint[3];
        if (query(display, XDefaultScreen(display), 0, GlxRendererOpenGlCoreProfileVersion, version) == 0 || xErrors > 0)
            return false;
        return new Version((int)Math.Min(version[0], int.MaxValue), (int)Math.Min(version[1], int.MaxValue)) >= Needed;
    }

    private static string? WhyNotCore(IntPtr display, string name, IntPtr config, nuint surface,
        delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr> createWithAttributes)
    {
        var attributes = stackalloc int[]
        {
            GlxContextMajorVersion, Needed.Major, GlxContextMinorVersion, Needed.Minor,
            GlxContextProfileMask, GlxContextCoreProfileBit, None,
        };
        var context = createWithAttributes(display, config, IntPtr.Zero, True, attributes);
        _ = XSync(display, 0);
        if (context == IntPtr.Zero || xErrors > 0)
        {
            if (context != IntPtr.Zero)
                glXDestroyContext(display, context);
            xErrors = 0;
            return WhyNoCore(display, config, surface, name);
        }

        var (version, language) = ReadVersions(display, surface, context);
        glXDestroyContext(display, context);
        return version is null ? $"the display '{name}' made an OpenGL 3.3 context that cannot be used." : Judge(name, version, language, core: true);
    }

    /// <summary>No 3.3 core context: what an old-style context offers says why, for the player's bug report.</summary>
    private static string WhyNoCore(IntPtr display, IntPtr config, nuint surface, string name)
    {
        var context = glXCreateNewContext(display, config, GlxRgbaType, IntPtr.Zero, True);
        _ = XSync(display, 0);
        if (context == IntPtr.Zero || xErrors > 0)
        {
            if (context != IntPtr.Zero)
                glXDestroyContext(display, context);
            xErrors = 0;
            return $"the display '{name}' cannot make an OpenGL 3.3 context.";
        }

        var (version, language) = ReadVersions(display, surface, context);
        glXDestroyContext(display, context);
        return version is null ? $"the display '{name}' cannot make an OpenGL 3.3 context." : Judge(name, version, language, core: false)!;
    }

    /// <summary>Null when the versions are enough for the window (and a core context was made), else why not.</summary>
    internal static string? Judge(string name, string version, string? language, bool core)
    {
        if (ParseVersion(version) is not { } offered || offered < Needed)
            return $"the display '{name}' offers OpenGL {version}; 3.3 or later is needed.";
        if (ParseVersion(language) is not { } glsl || glsl < Needed)
            return $"the display '{name}' offers OpenGL {version} with GLSL {language ?? "(none)"}; GLSL 3.30 or later is needed.";
        return core ? null : $"the display '{name}' offers OpenGL {version} but no 3.3 core profile context.";
    }

    private static (string? Version, string? Language) ReadVersions(IntPtr display, nuint surface, IntPtr context)
    {
        if (glXMakeContextCurrent(display, surface, surface, context) == 0)
            return (null, null);
        var version = Marshal.PtrToStringUTF8(glGetString(GlVersion));
        var language = Marshal.PtrToStringUTF8(glGetString(GlShadingLanguageVersion));
        _ = glXMakeContextCurrent(display, 0, 0, IntPtr.Zero);
        return (version, language);
    }

    private static IntPtr PbufferConfig(IntPtr display)
    {
        var wanted = stackalloc int[]
        {
            GlxXRenderable, True, GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, None,
        };
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, out var count);
        if (configs == IntPtr.Zero)
            return IntPtr.Zero;
        var first = count > 0 ? *(IntPtr*)configs : IntPtr.Zero;
        _ = XFree(configs);
        return first;
    }

    /// <summary>"4.5 (Core Profile) Mesa 24.2.8" and "4.50" read as 4.5; null when the text does not start with a version.</summary>
    internal static Version? ParseVersion(string? text)
    {
        if (text is null)
            return null;
        var span = text.AsSpan().TrimStart();
        var end = 0;
        while (end < span.Length && (char.IsAsciiDigit(span[end]) || span[end] == '.'))
            end++;
        var parts = span[..end].ToString().Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor))
            return null;
        // GLSL's "4.50" is minor 50: 4.5 in OpenGL's terms.
        while (minor >= 10 && minor % 10 == 0)
            minor /= 10;
        return new Version(major, minor);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr errorEvent)
    {
        xErrors++;
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetProcAddressARB(byte* name);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyPbuffer(IntPtr display, nuint surface);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr shareWith, int direct);

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeContextCurrent(IntPtr display, nuint draw, nuint read, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);
}
