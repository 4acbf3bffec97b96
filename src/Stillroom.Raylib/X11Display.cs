using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>
/// The game's own connection to the X display, opened before the window: it asks X11 whether the display opens
/// and offers OpenGL (GLX 1.3 or later, and a 3.3 core context: see <see cref="GlxContextProbe"/>), because
/// raylib's window library crashes (rather than failing) when any of them is missing. The connection then stays
/// open until after raylib's window has closed: closing a display on which GLX was asked, just before raylib
/// opens its own, made about 1 in 50 window starts crash inside the native start-up (a null GL entry point in
/// rlglInit). The input reader uses the same connection.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private X11Display(IntPtr handle) => Handle = handle;

    /// <summary>The Xlib Display pointer; zero once disposed.</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>The open display, or null with the reason no window can open on it.</summary>
    public static X11Display? Open(out string? whyNot)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            whyNot = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Run with --headless, or under xvfb-run."
                : "the window needs X11 (XWayland); DISPLAY is not set.";
            return null;
        }

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = $"the X11 library (libX11.so.6) cannot be loaded: {e.Message}";
            return null;
        }

        if (handle == IntPtr.Zero)
        {
            whyNot = $"the display '{name}' cannot be opened.";
            return null;
        }

        var display = new X11Display(handle);
        whyNot = display.WhyNoGlx(name);
        if (whyNot is null)
            return display;
        display.Dispose();
        return null;
    }

    private string? WhyNoGlx(string name)
    {
        try
        {
            if (glXQueryExtension(Handle, out _, out _) == 0)
                return $"the display '{name}' has no OpenGL (GLX).";
            if (glXQueryVersion(Handle, out var major, out var minor) == 0 || (major == 1 && minor < 3))
                return $"the display '{name}' offers GLX {major}.{minor}; 1.3 or later is needed.";
            return GlxContextProbe.WhyNoOpenGl33(Handle, name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library (libGL.so.1) cannot be loaded: {e.Message}";
        }
    }

    /// <summary>Call only after raylib's window has closed (see the class summary).</summary>
    public void Dispose()
    {
        if (Handle == IntPtr.Zero)
            return;
        _ = XCloseDisplay(Handle);
        Handle = IntPtr.Zero;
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
