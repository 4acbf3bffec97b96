using System.Runtime.InteropServices;
using Raylib_cs;

// Opens a raylib window, draws a few frames, closes. The first argument picks what runs before the window:
//   plain        nothing
//   probe-close  an X display opened, asked for GLX, and closed again
//   probe-keep   the same display opened and asked, but left open until the window is closed
//   open-close   an X display opened and closed again, without asking for GLX
//   threads-open-close  the same after XInitThreads, which Xlib wants first in a program with threads
//   open-close-wait     open-close, then half a second before the window opens
var mode = args.Length > 0 ? args[0] : "plain";
var display = IntPtr.Zero;
if (mode == "threads-open-close")
    _ = X.XInitThreads();
if (mode is "open-close" or "threads-open-close" or "open-close-wait")
{
    display = X.XOpenDisplay(IntPtr.Zero);
    if (display == IntPtr.Zero)
        return 1;
    _ = X.XCloseDisplay(display);
    display = IntPtr.Zero;
    if (mode == "open-close-wait")
        Thread.Sleep(500);
}
else if (mode is "probe-close" or "probe-keep")
{
    display = X.XOpenDisplay(IntPtr.Zero);
    if (display == IntPtr.Zero || X.glXQueryExtension(display, out _, out _) == 0)
        return 1;
    _ = X.glXQueryVersion(display, out _, out _);
    if (mode == "probe-close")
    {
        _ = X.XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
else if (mode != "plain")
{
    Console.Error.WriteLine("usage: BareWindow [plain|probe-close|probe-keep|open-close|threads-open-close|open-close-wait]");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(320, 240, "bare");
for (var i = 0; i < 10 && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
if (display != IntPtr.Zero)
    _ = X.XCloseDisplay(display);
return 0;

internal static partial class X
{
    [LibraryImport("libX11.so.6")]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XInitThreads();

    [LibraryImport("libGL.so.1")]
    public static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    public static partial int glXQueryVersion(IntPtr display, out int major, out int minor);
}
