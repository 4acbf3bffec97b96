using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Stillroom.Raylib;

/// <summary>
/// Mouse button downs and ups and wheel notches on Windows, every one, taken from the game window's own messages
/// before GLFW sees them. raylib keeps only the button state at each event poll, so a press whose release lands
/// in the same poll (an instant click, a touchpad tap) never reaches it. The window procedure is subclassed
/// (SetWindowLongPtrW): each button and wheel message is queued, then handed on to GLFW unchanged. Messages
/// arrive on the thread that polls events, the game's main thread, so the queue needs no lock.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed unsafe partial class WindowsMessageButtons : IRawButtons
{
    private const int WindowProcIndex = -4; // GWLP_WNDPROC
    private const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDouble = 0x0203;
    private const uint RightDown = 0x0204, RightUp = 0x0205, RightDouble = 0x0206;
    private const uint MiddleDown = 0x0207, MiddleUp = 0x0208, MiddleDouble = 0x0209;
    private const uint Wheel = 0x020A;
    private const int WheelNotch = 120; // WHEEL_DELTA

    // A burst longer than this between two frames keeps its oldest events; a person cannot click that often.
    private const int Capacity = 256;

    private static readonly RawButton[] Queue = new RawButton[Capacity];
    private static int first;
    private static int count;
    private static int wheelRemainder;
    private static IntPtr previousProc;

    private WindowsMessageButtons()
    {
    }

    /// <summary>Starts listening on raylib's window, or null with the reason it cannot.</summary>
    public static WindowsMessageButtons? StartOnGameWindow(out string? whyNot) =>
        Start((IntPtr)Raylib_cs.Raylib.GetWindowHandle(), out whyNot);

    /// <summary>Starts listening on the window, or null with the reason it cannot (one window per game).</summary>
    public static WindowsMessageButtons? Start(IntPtr window, out string? whyNot)
    {
        if (window == IntPtr.Zero)
        {
            whyNot = "the window has no handle";
            return null;
        }

        if (previousProc != IntPtr.Zero)
        {
            whyNot = "the window's messages are read already";
            return null;
        }

        delegate* unmanaged<IntPtr, uint, nuint, nint, nint> proc = &WindowProc;
        Marshal.SetLastPInvokeError(0);
        var old = SetWindowLongPtrW(window, WindowProcIndex, (IntPtr)proc);
        if (old == IntPtr.Zero && Marshal.GetLastPInvokeError() != 0)
        {
            whyNot = $"the window refused a message hook (error {Marshal.GetLastPInvokeError()})";
            return null;
        }

        previousProc = old;
        whyNot = null;
        return new WindowsMessageButtons();
    }

    /// <inheritdoc />
    public int Read(Span<RawButton> into)
    {
        var n = 0;
        while (n < into.Length && count > 0)
        {
            into[n++] = Queue[first];
            first = (first + 1) % Capacity;
            count--;
        }

        return n;
    }

    [UnmanagedCallersOnly]
    private static nint WindowProc(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        switch (message)
        {
            case LeftDown or LeftDouble: Add(1, true); break;
            case LeftUp: Add(1, false); break;
            case MiddleDown or MiddleDouble: Add(2, true); break;
            case MiddleUp: Add(2, false); break;
            case RightDown or RightDouble: Add(3, true); break;
            case RightUp: Add(3, false); break;
            case Wheel: AddWheel((short)((ulong)wParam >> 16)); break;
        }

        return CallWindowProcW(previousProc, window, message, wParam, lParam);
    }

    /// <summary>Whole notches as presses of the X-style wheel buttons (4 away from the player, 5 toward); a
    /// high-resolution wheel's part notches add up.</summary>
    private static void AddWheel(short delta)
    {
        wheelRemainder += delta;
        while (wheelRemainder >= WheelNotch)
        {
            wheelRemainder -= WheelNotch;
            Add(4, true);
            Add(4, false);
        }

        while (wheelRemainder <= -WheelNotch)
        {
            wheelRemainder += WheelNotch;
            Add(5, true);
            Add(5, false);
        }
    }

    private static void Add(int button, bool down)
    {
        if (count == Capacity)
            return;
        Queue[(first + count) % Capacity] = new RawButton(button, down);
        count++;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);
}
