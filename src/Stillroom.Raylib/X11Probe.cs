using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>
/// Asks X11 itself whether its display opens. raylib's window library is built for X11 only, and raylib crashes
/// (rather than failing) when the display named by DISPLAY cannot be opened, so the backend asks first.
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

        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
                return $"the display '{display}' cannot be opened.";
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) cannot be loaded: {e.Message}";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
