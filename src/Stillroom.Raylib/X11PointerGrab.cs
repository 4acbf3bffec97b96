using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>
/// The captured look's pointer, held by the game's own X connection: the pointer is grabbed, confined to the game's
/// window, and the look takes its motion from the raw events (<see cref="X11RawButtons"/>). The window library's
/// own capture asks the X server for the window's size every frame to put the pointer back in the middle (a round
/// trip each frame, longer the busier the server); a confined pointer needs no putting back, because raw motion
/// goes on at the window's edge. While the grab holds, the window library sees no pointer events at all: buttons
/// and the wheel come from the raw events too. Keys are not grabbed.
/// </summary>
internal sealed unsafe partial class X11PointerGrab
{
    private const int GrabModeAsync = 1;
    private const int GrabSuccess = 0;
    private const int IsViewable = 2;
    private const int XiAllDevices = 0;
    private const int XiValuatorClass = 2;
    private const int XiModeAbsolute = 1;
    private const int SearchDepth = 4; // the root, a window manager's frame or two, the window

    // Errors the X server sent while the grab looked for the window or took the pointer (see Grab).
    private static int errors;

    private readonly X11RawButtons? raw;
    private readonly IntPtr display;
    private readonly int processId;
    private nuint window;
    private nuint pidAtom;

    /// <param name="raw">The raw events on the game's own connection; the grab is taken on the same one.</param>
    /// <param name="processId">The process whose window is grabbed (this one).</param>
    public X11PointerGrab(X11RawButtons raw, int processId)
        : this(raw.Display, raw, processId)
    {
    }

    /// <summary>A grab on any connection; without raw events it reads no motion (for checking the grab alone).</summary>
    internal X11PointerGrab(IntPtr display, X11RawButtons? raw, int processId)
    {
        this.raw = raw;
        this.display = display;
        this.processId = processId;
    }

    /// <summary>The grab holds the pointer now.</summary>
    public bool Holding { get; private set; }

    /// <summary>
    /// Grabs the pointer for the look, confined to the game's window; false with the reason when it cannot (the
    /// caller then lets the window library capture it).
    /// </summary>
    public bool TryTake(out string? whyNot)
    {
        if (Holding)
        {
            whyNot = null;
            return true;
        }

        var previous = XSetErrorHandler(&CountError);
        int status;
        try
        {
            status = Grab(out whyNot);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }

        if (status != GrabSuccess)
            return false;
        if (raw is not null)
        {
            _ = raw.TakeMotion(); // whatever moved before the grab is not the look's
            raw.CollectMotion = true;
        }

        Holding = true;
        whyNot = null;
        return true;
    }

    /// <summary>
    /// Finds the window and grabs the pointer. An error from the X server (a window that closed while it was
    /// looked at, the game's window gone) must not end the game, as Xlib's own handler would: it is counted for
    /// the time of these requests, and one seen makes the grab fail. Xlib reports a grab refused by an error as
    /// a success, so it is checked after the round trip.
    /// </summary>
    private int Grab(out string? whyNot)
    {
        if (AbsolutePointerName() is { } absolute)
        {
            whyNot = $"the pointer '{absolute}' reports positions, not motion";
            return -1;
        }

        if (window == 0)
            window = FocusedWindowIfOurs() ?? FindWindow(XDefaultRootWindow(display), SearchDepth);
        if (window == 0)
        {
            whyNot = "the game's window was not found on the display";
            return -1;
        }

        // No pointer events for this connection (event mask 0, not the owner's): the look reads raw motion.
        _ = XSync(display, false);
        Volatile.Write(ref errors, 0); // a window that closed while the search looked at it is no fault of the grab
        var status = XGrabPointer(display, window, 0, 0, GrabModeAsync, GrabModeAsync, window, 0, 0);
        _ = XSync(display, false);
        if (status == GrabSuccess && Volatile.Read(ref errors) != 0)
        {
            _ = XUngrabPointer(display, 0);
            window = 0; // looked for again next time
            whyNot = "the X server refused the grab";
            return -1;
        }

        whyNot = status == GrabSuccess ? null : WhyNotGrabbed(status);
        return status;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref errors);
        return 0;
    }

    /// <summary>The window with the keyboard focus when it is the game's (a window manager gives the focus to the game's own window): two round trips instead of a search.</summary>
    private nuint? FocusedWindowIfOurs()
    {
        _ = XGetInputFocus(display, out var focused, out _);
        return focused > 1 && IsOurs(focused) ? focused : null; // 0 None, 1 PointerRoot
    }

    /// <summary>Lets the pointer go (the cursor is freed, or the window closes).</summary>
    public void Release()
    {
        if (!Holding)
            return;
        _ = XUngrabPointer(display, 0);
        _ = XFlush(display);
        if (raw is not null)
        {
            raw.CollectMotion = false;
            _ = raw.TakeMotion();
        }

        Holding = false;
    }

    /// <summary>This frame's raw motion, in the device's counts.</summary>
    public (double X, double Y) TakeMotion() => raw?.TakeMotion() ?? (0, 0);

    /// <summary>What a refused grab means, for the log.</summary>
    public static string WhyNotGrabbed(int status) => status switch
    {
        1 => "another program holds the pointer",
        2 => "the X server refused the grab's time",
        3 => "the window is not viewable",
        4 => "another program has frozen the pointer",
        _ => $"the X server refused the grab ({status})",
    };

    /// <summary>
    /// The first pointer that reports absolute positions (a tablet, a virtual machine's pointer), by name, or
    /// null: raw events from it are positions, not motion, and only the window library's capture turns them
    /// into a look. The X server's own test pointer is left out: it sends motion whenever it is told to move by.
    /// </summary>
    public static string? FirstAbsolute(IEnumerable<PointerDevice> devices)
    {
        foreach (var device in devices)
        {
            if (device.IsSlavePointer && device.Enabled && device.AbsoluteXOrY && !device.Name.EndsWith("XTEST pointer", StringComparison.Ordinal))
                return device.Name;
        }

        return null;
    }

    private string? AbsolutePointerName()
    {
        var devices = new List<PointerDevice>();
        var info = XIQueryDevice(display, XiAllDevices, out var count);
        if (info == null)
            return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var d = info[i];
                var absolute = false;
                for (var c = 0; c < d.ClassCount; c++)
                {
                    var v = (ValuatorClass*)d.Classes[c];
                    absolute |= v->Type == XiValuatorClass && v->Number is 0 or 1 && v->Mode == XiModeAbsolute;
                }

                devices.Add(new PointerDevice(Marshal.PtrToStringUTF8(d.Name) ?? "", d.Use == 3, d.Enabled != 0, absolute));
            }
        }
        finally
        {
            XIFreeDeviceInfo(info);
        }

        return FirstAbsolute(devices);
    }

    /// <summary>The viewable window of this process (the window library names its process on it), searched from <paramref name="parent"/> down.</summary>
    private nuint FindWindow(nuint parent, int depth)
    {
        if (depth == 0 || XQueryTree(display, parent, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (IsOurs(children[i]))
                    return children[i];
            }

            for (var i = 0; i < count; i++)
            {
                var found = FindWindow(children[i], depth - 1);
                if (found != 0)
                    return found;
            }

            return 0;
        }
        finally
        {
            if (children != null)
                _ = XFree(children);
        }
    }

    private bool IsOurs(nuint candidate)
    {
        if (pidAtom == 0)
            pidAtom = XInternAtom(display, "_NET_WM_PID", true);
        if (pidAtom == 0)
            return false;
        if (XGetWindowProperty(display, candidate, pidAtom, 0, 1, false, 0, out _, out var format, out var items, out _, out var data) != 0)
            return false;
        var pid = format == 32 && items == 1 && data != null ? (long)*(nint*)data : -1;
        if (data != null)
            _ = XFree(data);
        if (pid != processId)
            return false;
        WindowAttributes attributes;
        return XGetWindowAttributes(display, candidate, &attributes) != 0 && attributes.MapState == IsViewable;
    }

    /// <summary>One X Input device, as far as the capture cares.</summary>
    internal readonly record struct PointerDevice(string Name, bool IsSlavePointer, bool Enabled, bool AbsoluteXOrY);

    [StructLayout(LayoutKind.Sequential)]
    private struct DeviceInfo
    {
        public int DeviceId;
        public IntPtr Name;
        public int Use;
        public int Attachment;
        public int Enabled;
        public int ClassCount;
        public IntPtr* Classes;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ValuatorClass
    {
        public int Type;
        public int SourceId;
        public int Number;
        public nuint Label;
        public double Min;
        public double Max;
        public double Value;
        public int Resolution;
        public int Mode;
    }

    /// <summary>XWindowAttributes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGrabPointer(IntPtr display, nuint window, int ownerEvents, uint eventMask, int pointerMode, int keyboardMode,
        nuint confineTo, nuint cursor, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetInputFocus(IntPtr display, out nuint focus, out int revertTo);

    [LibraryImport("libX11.so.6")]
    private static partial int XUngrabPointer(IntPtr display, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat, out nuint items,
        out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, WindowAttributes* attributes);

    [LibraryImport("libXi.so.6")]
    private static partial DeviceInfo* XIQueryDevice(IntPtr display, int device, out int count);

    [LibraryImport("libXi.so.6")]
    private static partial void XIFreeDeviceInfo(DeviceInfo* info);
}
