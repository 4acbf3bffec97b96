using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>Which raw button events count for the game, given the window's focus and where the pointer is.</summary>
public class ButtonGateTests
{
    private const double Wait = 0.25;

    private sealed class Run
    {
        private readonly ButtonGate gate = new(Wait);

        public PressQueue[] Buttons { get; } = [new(), new(), new()];

        public List<string> Seen { get; } = [];

        public bool AskedFocus { get; private set; }

        /// <summary>One frame: the events that arrived ('d' left down, 'u' left up), the window's view, the time.</summary>
        public void Frame(string events, bool focused, bool inside, double now)
        {
            var arrived = events.Select(e => (0, e == 'd')).ToArray();
            AskedFocus |= gate.Route(arrived, focused, inside, now, Buttons);
            Buttons[0].Advance();
            Seen.Add(Buttons[0].Down ? "D" : "-");
        }
    }

    // Frames as "events/focused/inside/time", each read as the left button's state that frame.
    [Theory]
    [InlineData("du/yes/in/0 /yes/in/0.02", "D -", false)] // the plain case: an instant click
    [InlineData("du/no/out/0 /no/out/0.02 /no/out/0.3", "- - -", false)] // a click on another window
    [InlineData("du/yes/out/0 /yes/out/0.3", "- -", false)] // focused, but the pointer is over another window
    [InlineData("du/no/in/0 /yes/in/0.02 /yes/in/0.04", "- D -", true)] // into the window: asks for the focus, and counts once it comes
    [InlineData("du/no/in/0 /no/in/0.1 /no/in/0.3 /yes/in/0.32", "- - - -", true)] // the focus never came in time
    [InlineData("d/yes/in/0 /no/out/0.02 u/no/out/0.04 /no/out/0.06", "D D - -", false)] // a drag that ends outside is released
    public void PressesCountForTheFocusedWindowUnderThePointer(string frames, string seen, bool asksFocus)
    {
        var run = new Run();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split('/');
            run.Frame(parts[0], parts[1] == "yes", parts[2] == "in", double.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(seen.Split(' '), run.Seen);
        Assert.Equal(asksFocus, run.AskedFocus);
    }

    [Fact]
    public void Events_after_a_waiting_press_keep_their_order()
    {
        var run = new Run();
        run.Frame("d", focused: false, inside: true, now: 0); // waits for the focus
        run.Frame("u", focused: false, inside: true, now: 0.01); // its release must not overtake it
        run.Frame("", focused: true, inside: true, now: 0.02);
        run.Frame("", focused: true, inside: true, now: 0.03);
        Assert.Equal(["-", "-", "D", "-"], run.Seen);
    }
}
