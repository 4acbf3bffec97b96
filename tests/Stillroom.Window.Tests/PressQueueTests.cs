using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>Downs and ups that arrive between frames reach the engine one change per frame, none lost, none doubled.</summary>
public class PressQueueTests
{
    // Each case: the events of each frame ('d' down, 'u' up, 'p' a press reported without its release, '.' none),
    // frames separated by spaces, and what the engine reads in each frame (D down, - up).
    [Theory]
    [InlineData("du . .", "D - -")] // a click inside one frame: down, then up the next frame
    [InlineData("d . u .", "D D - -")] // a slow click is just the device's state
    [InlineData("dudu . . .", "D - D -")] // a double click inside one frame stays two clicks
    [InlineData("d d d u", "D D D -")] // the state said again (each frame's poll) queues nothing
    [InlineData("p u . .", "D - - -")] // a pressed-key queue entry, then the key's state
    [InlineData("pu . .", "D - -")]
    [InlineData("d pu . .", "D - D -")] // a key held, released and pressed again inside one frame
    [InlineData("ud . .", "D D D")] // an up while up is nothing; the down after it is a press that stays
    public void EveryChangeReachesTheEngineInOrder(string events, string seen)
    {
        var queue = new PressQueue();
        var frames = events.Split(' ');
        var expected = seen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var read = new List<string>();
        for (var f = 0; f < expected.Length; f++)
        {
            foreach (var e in f < frames.Length ? frames[f] : "")
            {
                if (e == 'd')
                    queue.Add(true);
                else if (e == 'u')
                    queue.Add(false);
                else if (e == 'p')
                    queue.Press();
            }

            queue.Advance();
            read.Add(queue.Down ? "D" : "-");
        }

        Assert.Equal(expected, read);
    }

    [Fact]
    public void Advance_says_when_the_key_went_down_in_this_frame()
    {
        var queue = new PressQueue();
        queue.Add(true);
        queue.Add(false);
        Assert.True(queue.Advance());
        Assert.False(queue.Advance()); // the up
        Assert.False(queue.Advance()); // nothing queued
        Assert.False(queue.Down);
    }

    [Fact]
    public void A_burst_longer_than_the_queue_keeps_its_final_state()
    {
        var queue = new PressQueue();
        for (var i = 0; i < 100; i++)
        {
            queue.Add(true);
            queue.Add(false);
        }

        queue.Add(true);
        var downs = 0;
        for (var frame = 0; frame < 40; frame++)
            downs += queue.Advance() ? 1 : 0;
        Assert.True(queue.Down, "the key is held at the end of the burst, so it reads as held");
        Assert.True(downs >= 8, $"a burst is cut short, not dropped whole ({downs} presses kept)");
    }
}
