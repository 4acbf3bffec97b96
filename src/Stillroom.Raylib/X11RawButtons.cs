using System.Runtime.InteropServices;

namespace Stillroom.Raylib;

/// <summary>
/// Mouse button downs and ups as the X server saw them, every one, from the X Input extension's raw events on
/// the game's own display connection. raylib keeps only the button state at each event poll, so a press whose
/// release lands in the same poll (an instant click, a touchpad tap) never reaches it. Raw events say nothing of
/// windows: the caller decides whether a press was meant for the game. The pointer's raw motion comes the same
/// way, for the look while the game's own grab holds the pointer (<see cref="X11PointerGrab"/>).
/// </summary>
internal sealed unsafe partial class X11RawButtons : IRawButtons
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int RawMotionEvent = 17;
    private const int AllMasterDevices = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private double motionX;
    private double motionY;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>
    /// <see cref="Start"/> on a worker, for while the window is being made on raylib's own connection. Nothing else
    /// may use <paramref name="display"/> until the task is done.
    /// </summary>
    public static Task<(X11RawButtons? Buttons, string? WhyNot)> StartAhead(X11Display display) =>
        Task.Run(() => (Start(display, out var whyNot), whyNot));

    /// <summary>
    /// Starts listening on the display, or null with the reason it cannot. On return the server has taken the
    /// selection, so every press it sees from then on is delivered.
    /// </summary>
    public static X11RawButtons? Start(X11Display display, out string? whyNot)
    {
        try
        {
            if (!XQueryExtension(display.Handle, "XInputExtension", out var opcode, out _, out _))
            {
                whyNot = "the display has no X Input extension";
                return null;
            }

            // 2.1 or later delivers raw events to every client, also while the window holds a pointer grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(display.Handle, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                whyNot = $"the display's X Input extension is {major}.{minor}; 2.1 or later is needed";
                return null;
            }

            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            bits[2] = (1 << (RawButtonRelease - 16)) | (1 << (RawMotionEvent - 16));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            if (XISelectEvents(display.Handle, XDefaultRootWindow(display.Handle), &mask, 1) != 0)
            {
                whyNot = "the display refused raw button events";
                return null;
            }

            _ = XSync(display.Handle, false);
            whyNot = null;
            return new X11RawButtons(display.Handle, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = $"the X Input library (libXi.so.6) cannot be loaded: {e.Message}";
            return null;
        }
    }

    /// <summary>The display connection the events come on (the game's own).</summary>
    public IntPtr Display => display;

    /// <summary>Raw motion is summed for <see cref="TakeMotion"/> (while the game's grab holds the pointer); else it is dropped.</summary>
    public bool CollectMotion { get; set; }

    /// <summary>The pointer's raw motion summed since the last call, in the device's counts; zero when not collected.</summary>
    public (double X, double Y) TakeMotion()
    {
        var motion = (motionX, motionY);
        (motionX, motionY) = (0, 0);
        return motion;
    }

    /// <inheritdoc />
    public int Read(Span<RawButton> into)
    {
        var n = 0;
        XEvent e;
        while (n < into.Length && XPending(display) > 0)
        {
            _ = XNextEvent(display, &e);
            var cookie = (GenericEventCookie*)&e;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || !XGetEventData(display, cookie))
                continue;
            var raw = (RawEvent*)cookie->Data;
            if (cookie->EvType is RawButtonPress or RawButtonRelease)
                into[n++] = new RawButton(raw->Detail, cookie->EvType == RawButtonPress);
            else if (cookie->EvType == RawMotionEvent && CollectMotion)
                AddMotion(raw);
            XFreeEventData(display, cookie);
        }

        return n;
    }

    private void AddMotion(RawEvent* raw)
    {
        var mask = new ReadOnlySpan<byte>(raw->Mask, Math.Max(0, raw->MaskLength));
        var marked = 0;
        foreach (var b in mask)
            marked += System.Numerics.BitOperations.PopCount(b);
        var (x, y) = RawMotion.Of(mask, new ReadOnlySpan<double>(raw->RawValues, marked));
        motionX += x;
        motionY += y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Xlib's XEvent union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>XIRawEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
        public int MaskLength;
        public byte* Mask;
        public double* Values;
        public double* RawValues;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, GenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, GenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
