using System.Runtime.InteropServices;
using Stillroom.Engine.Diagnostics;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>
/// The window's real size, asked for every frame. raylib learns a new size only from the resize events it sees:
/// on Windows, a window the system shrinks while it opens (taller than the screen's room for it) gets its last
/// size before raylib listens, so raylib kept drawing 1280x720 into a 1280x705 window and its top was cut off.
/// There the system's own client area counts; elsewhere raylib's size, which follows every resize. Each new
/// size gets a log line.
/// </summary>
internal sealed partial class WindowArea(Log log)
{
    private (int Width, int Height) logged;

    /// <summary>The drawable area in pixels, this frame.</summary>
    public (int Width, int Height) Pixels()
    {
        var size = OperatingSystem.IsWindows() && ClientArea() is { } client
            ? client
            : (Math.Max(1, RaylibApi.GetRenderWidth()), Math.Max(1, RaylibApi.GetRenderHeight()));
        if (size != logged)
        {
            logged = size;
            log.Info($"Window size: {size.Item1}x{size.Item2}");
        }

        return size;
    }

    /// <summary>The same area in the mouse position's units (points where a high-DPI screen scales the window).</summary>
    public static (int Width, int Height) MouseUnits()
    {
        // Windows reports the mouse in the client area's pixels.
        if (OperatingSystem.IsWindows() && ClientArea() is { } client)
            return client;
        return (Math.Max(1, RaylibApi.GetScreenWidth()), Math.Max(1, RaylibApi.GetScreenHeight()));
    }

    private static unsafe (int, int)? ClientArea()
    {
        var window = (IntPtr)RaylibApi.GetWindowHandle();
        if (window == IntPtr.Zero || !GetClientRect(window, out var rect))
            return null;
        var (width, height) = (rect.Right - rect.Left, rect.Bottom - rect.Top);
        return width >= 1 && height >= 1 ? (width, height) : null; // minimised: a zero area
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;
    }

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetClientRect(IntPtr window, out Rect rect);
}
