using System.Runtime.CompilerServices;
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
internal sealed unsafe partial class X11Display : IDisposable
{
    // Process-wide, as Xlib's handler for a broken connection is: who to tell, and whether the window is closing.
    private static Action<string>? reportLoss;
    private static string lostDisplayName = "";
    private static int closing;

    private X11Display(IntPtr handle) => Handle = handle;

    /// <summary>The Xlib Display pointer; zero once disposed.</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>The open display, or null with the reason no window can open on it.</summary>
    /// <param name="reportLoss">Where the line goes if an X connection breaks while the game runs (the game's log).</param>
    public static X11Display? Open(Action<string> reportLoss, out string? whyNot)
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
            handle = OpenWithRetries();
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
        lostDisplayName = name;
        X11Display.reportLoss = reportLoss;
        _ = XSetIOErrorHandler(&OnBrokenConnection);
        whyNot = display.WhyNoGlx(name);
        if (whyNot is null)
            return display;
        display.Dispose();
        return null;
    }

    // An X server resets when its last client leaves, and a connection it took just then is closed again: a
    // game started right after another ended on the same display was refused now and then. A refused display
    // is asked again a few times over half a second before the game gives up.
    private const int OpenAttempts = 5;
    private const int OpenRetryMilliseconds = 100;

    private static IntPtr OpenWithRetries()
    {
        var handle = XOpenDisplay(IntPtr.Zero);
        for (var attempt = 1; handle == IntPtr.Zero && attempt < OpenAttempts; attempt++)
        {
#pragma warning disable RS0030 // before the window and the game's clock exist: nothing else to wait on
            Thread.Sleep(OpenRetryMilliseconds);
#pragma warning restore RS0030
            handle = XOpenDisplay(IntPtr.Zero);
        }

        return handle;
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

    /// <summary>
    /// Call before the window closes: a connection that breaks from now on (the server ending as the game ends)
    /// is no fault of the run, which keeps its exit code and says nothing.
    /// </summary>
    public void BeginClosing() => Volatile.Write(ref closing, 1);

    /// <summary>
    /// An X connection of the process broke (its server ended, or the link to it): this one or the window
    /// library's. Xlib's own handler prints "XIO: fatal IO error" and ends the process, and going on is no
    /// better: Xlib calls on a dead connection may spin for ever (one did, in the window library's icon upload).
    /// So the run ends here, with one line of the game's own in its log; everything the player chose is
    /// already saved (the options are written when they close).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnBrokenConnection(IntPtr display)
    {
        var closed = Volatile.Read(ref closing) != 0;
        try
        {
            if (!closed)
            {
                var line = $"The display '{lostDisplayName}' closed (its X server ended, or the connection to it broke): the game ends.";
                reportLoss?.Invoke(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The log is gone too: the exit code still says it.
        }

        Environment.Exit(closed ? Environment.ExitCode : 1);
        return 0;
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

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);
}
