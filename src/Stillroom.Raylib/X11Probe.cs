using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>
/// Asks X11 itself whether its display opens and offers OpenGL (GLX 1.3 or later). raylib's window library is
/// built for X11 only, and raylib crashes (rather than failing) when either is missing, so the backend asks first.
/// </summary>
internal static partial class X11Probe
{
    /// <summary>Null when the display opens; otherwise why not.</summary>
    public static string? WhyNot()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Run with --headless, or under xvfb-run."
                : "the window needs X11 (XWayland); DISPLAY is not set.";
        }

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) cannot be loaded: {e.Message}";
        }

        if (handle == IntPtr.Zero)
            return $"the display '{display}' cannot be opened.";
        try
        {
            if (glXQueryExtension(handle, out _, out _) == 0)
                return $"the display '{display}' has no OpenGL (GLX).";
            if (glXQueryVersion(handle, out var major, out var minor) == 0 || (major == 1 && minor < 3))
                return $"the display '{display}' offers GLX {major}.{minor}; 1.3 or later is needed.";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library (libGL.so.1) cannot be loaded: {e.Message}";
        }
        finally
        {
            _ = XCloseDisplay(handle);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);
}
