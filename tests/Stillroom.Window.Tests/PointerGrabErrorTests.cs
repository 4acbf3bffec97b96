using Stillroom.Raylib;
using static Stillroom.Window.Tests.TestXlib;

namespace Stillroom.Window.Tests;

/// <summary>
/// The pointer grab against X errors, on a screen of the test's own with a window of this process: a window that is
/// gone by the time the grab is taken must make the grab fail (Xlib reports such a grab as a success) and must not
/// end the process (Xlib's own error handler would), and the next window of the process is found again.
/// </summary>
public class PointerGrabErrorTests
{
    [WindowFact]
    public void A_window_gone_before_the_grab_fails_it_without_ending_the_game_and_the_next_one_is_found()
    {
        Display.Require();
        using var screen = VirtualScreen.Start(640, 480);
        var display = XOpenDisplay(screen.Display);
        Assert.True(display != IntPtr.Zero, $"cannot open {screen.Display}");
        try
        {
            var grab = new X11PointerGrab(display, null, Environment.ProcessId);
            var first = OpenWindow(display);
            Assert.True(grab.TryTake(out var whyNot), whyNot);
            grab.Release();

            _ = XDestroyWindow(display, first);
            _ = XSync(display, 0);
            Assert.False(grab.TryTake(out whyNot));
            Assert.False(grab.Holding);
            Assert.Equal("the X server refused the grab", whyNot);

            _ = OpenWindow(display);
            Assert.True(grab.TryTake(out whyNot), whyNot);
            grab.Release();
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>A mapped window named for this process, as the window library names the game's.</summary>
    private static unsafe nuint OpenWindow(IntPtr display)
    {
        var window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 10, 10, 200, 150, 0, 0, 0);
        var pid = (nint)Environment.ProcessId;
        _ = XChangeProperty(display, window, XInternAtom(display, "_NET_WM_PID", 0), 6 /* CARDINAL */, 32, 0 /* replace */, (byte*)&pid, 1);
        _ = XMapWindow(display, window);
        _ = XSync(display, 0);
        return window;
    }
}
