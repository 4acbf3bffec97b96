using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stillroom.Bench;

/// <summary>
/// The game and the bare loop measured in turns: both processes are alive at once, and they take turns of frames,
/// one drawing while the other waits, so the two are timed a fraction of a second apart all through the run instead of
/// a run's length apart. The machine's load then falls on both alike (on a shared machine it moves by tens of per cent
/// from one run to the next). A child hands the turn over by printing <see cref="Line"/> and waits for
/// <see cref="Go"/> on its input; the bench passes the turn to the other one, or back if the other has finished.
/// </summary>
internal static partial class Turns
{
    /// <summary>Set by the bench for a child that takes turns.</summary>
    public const string Variable = "STILLROOM_BENCH_TURNS";

    public const string Line = "TURN";

    /// <summary>Frames in a turn (the game's are on one path: raster and full-size turns alternate within it).</summary>
    public const int Length = 60;

    /// <summary>Frames at the start of a turn that are not timed: the caches are the other's, an image is made anew.</summary>
    public const int Settle = 6;

    public const string Go = "GO";

    /// <summary>This child takes turns with another (else it runs on its own, as in the start-up runs).</summary>
    public static bool Taken { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Hands the turn over and waits for it to come back (at once where this child takes no turns).</summary>
    public static void Pass()
    {
        if (!Taken)
            return;
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        // No bench on the other end (its input closed): go on alone.
        _ = Console.In.ReadLine();
        RaiseOwnWindow();
    }

    /// <summary>
    /// Both windows are open at once, at the same place (each is centred on the screen), and the X server copies a
    /// presented frame only where its window shows: the one drawing is put on top for its turn, so neither presents
    /// into a covered window. Raising takes no focus.
    /// </summary>
    private static unsafe void RaiseOwnWindow()
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (display == IntPtr.Zero)
            display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return;
        if (window == 0)
            window = OwnWindow();
        if (window == 0)
            return;
        _ = XRaiseWindow(display, window);
        _ = XSync(display, 0);
    }

    private static IntPtr display;
    private static nuint window;

    // The screen's top-level window whose _NET_WM_PID is this process (the window library sets it).
    private static unsafe nuint OwnWindow()
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0 || XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
            return 0;
        nuint found = 0;
        for (var i = 0; i < count && found == 0; i++)
        {
            if (XGetWindowProperty(display, children[i], pidAtom, 0, 1, 0, 6 /* XA_CARDINAL */, out _, out var format, out var items, out _, out var data) == 0 && data != null)
            {
                if (format == 32 && items == 1 && (int)*(nint*)data == Environment.ProcessId)
                    found = children[i];
                _ = XFree(data);
            }
        }

        if (children != null)
            _ = XFree(children);
        return found;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XRaiseWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
}

/// <summary>
/// The bench's end of <see cref="Turns"/>: a turn handed over goes to the other child if it waits for one; with
/// the other still drawing, the turn comes when that one hands over; with no other (it ended) it goes straight back.
/// Until every child of the pair has joined, a turn handed over waits for the one still to come.
/// </summary>
internal sealed class TurnRelay(int children)
{
    private readonly Lock gate = new();
    private readonly List<Process> live = [];
    private readonly HashSet<Process> waiting = [];
    private int joined;

    // A child of the pair has not started yet: a turn handed over is the one it will take.
    private bool OneToCome => joined < children;

    public void Add(Process child)
    {
        lock (gate)
        {
            live.Add(child);
            joined++;
        }
    }

    /// <summary><paramref name="from"/> handed its turn over and waits.</summary>
    public void Passed(Process from)
    {
        lock (gate)
        {
            waiting.Add(from);
            var other = live.FirstOrDefault(p => p != from);
            if (other is not null && waiting.Contains(other))
                Send(other);
            else if (other is null && !OneToCome)
                Send(from);
        }
    }

    /// <summary><paramref name="child"/> ended: one waiting for it goes on.</summary>
    public void Ended(Process child)
    {
        lock (gate)
        {
            live.Remove(child);
            waiting.Remove(child);
            if (!OneToCome)
            {
                foreach (var w in waiting.ToList())
                    Send(w);
            }
        }
    }

    private void Send(Process to)
    {
        waiting.Remove(to);
        try
        {
            to.StandardInput.WriteLine(Turns.Go);
            to.StandardInput.Flush();
        }
        catch (IOException)
        {
            // It ended as the turn came: nothing waits on it.
        }
    }
}
