/*
 * Binds a few libX11 functions so that a test can act as a second X client beside the game. The
 * pointer from XOpenDisplay, zero if the connection failed, goes into the other calls until
 * XCloseDisplay ends it. Ids are nuint to match C's unsigned long on Linux.
 */
using System.Runtime.InteropServices;

namespace Stillroom.Window.Tests;

/// <summary>The few Xlib calls the tests make themselves: windows and grabs of other programs, on a test's own screen.</summary>
internal static partial class TestXlib
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth,
        nuint border, nuint background);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// The count is in items of the given format, not bytes; with format 32 each item is a C long,
    /// eight bytes on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static unsafe partial int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int count);

    [LibraryImport("libX11.so.6")]
    internal static partial int XMapWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDestroyWindow(IntPtr display, nuint window);

    /// <summary>
    /// Sends buffered requests and waits until the server has handled them.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    internal static partial int XGrabPointer(IntPtr display, nuint window, int ownerEvents, uint eventMask, int pointerMode, int keyboardMode,
        nuint confineTo, nuint cursor, nuint time);
}
