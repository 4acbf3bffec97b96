using Stillroom.Raylib;
using static Stillroom.Raylib.X11PointerGrab;

namespace Stillroom.Window.Tests;

/// <summary>What the game's own pointer grab reads from the X server's raw events and devices.</summary>
public class PointerCaptureTests
{
    // The event's mask marks the valuators it carries (bit n: valuator n), and its values list only those, lowest
    // first: x is valuator 0, y valuator 1, and a wheel's scroll valuators (2, 3 on most mice) come after them.
    [Theory]
    [InlineData(new byte[] { 0b11 }, new[] { 3.0, -2.0 }, 3.0, -2.0)]
    [InlineData(new byte[] { 0b01 }, new[] { 4.0 }, 4.0, 0.0)]
    [InlineData(new byte[] { 0b10 }, new[] { 5.0 }, 0.0, 5.0)] // y alone is the first value
    [InlineData(new byte[] { 0b1101 }, new[] { 1.5, 9.0, 9.0 }, 1.5, 0.0)] // scrolling while moving sideways
    [InlineData(new byte[] { 0b1100 }, new[] { 9.0, 9.0 }, 0.0, 0.0)] // scrolling alone turns nothing
    [InlineData(new byte[] { 0b11, 0 }, new[] { 0.25, 0.5 }, 0.25, 0.5)] // a longer mask; fractions of a high-resolution mouse kept
    [InlineData(new byte[] { }, new double[] { }, 0.0, 0.0)]
    [InlineData(new byte[] { 0b11 }, new[] { 7.0 }, 7.0, 0.0)] // fewer values than marks: what is there, nothing read past it
    public void Raw_motion_is_the_x_and_y_valuators_of_the_event(byte[] mask, double[] values, double x, double y) =>
        Assert.Equal((x, y), RawMotion.Of(mask, values));

    // A pointer that reports positions (a tablet, a virtual machine's pointer) keeps the window library's capture.
    [Theory]
    [InlineData("mouse", true, true, false, null)]
    [InlineData("Virtual core XTEST pointer", true, true, true, null)] // the server's own test pointer moves by what it is told
    [InlineData("tablet", true, true, true, "tablet")]
    [InlineData("tablet", true, false, true, null)] // switched off
    [InlineData("Virtual core pointer", false, true, true, null)] // the master: it follows its devices
    public void An_absolute_pointer_keeps_the_window_librarys_capture(string name, bool slave, bool enabled, bool absolute, string? expected)
    {
        PointerDevice[] devices = [new("Virtual core pointer", false, true, false), new("keyboard", false, true, false), new(name, slave, enabled, absolute)];
        Assert.Equal(expected, FirstAbsolute(devices));
    }

    [Theory]
    [InlineData(1, "another program holds the pointer")]
    [InlineData(3, "the window is not viewable")]
    [InlineData(4, "another program has frozen the pointer")]
    [InlineData(9, "the X server refused the grab (9)")]
    public void A_refused_grab_says_why(int status, string why) => Assert.Equal(why, WhyNotGrabbed(status));
}
