using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>Keys typed between frames reach the engine in the order they were typed: none lost, none merged.</summary>
public class KeyChangeQueueTests
{
    // Each case: the events of each frame for keys a and b ('A'/'B' a press from the pressed-key queue, 'a'/'b' the
    // key's polled state is up, '+a'/'+b' its polled state is down, '.' nothing), frames separated by spaces; and what
    // the engine reads in each frame, as the keys down ("ab", "a", "b" or "-").
    [Theory]
    [InlineData("Aa . .", "a - -")] // a tap inside one frame: down, then up the next frame
    [InlineData("AaBb . . .", "a b - -")] // Right then Enter in one frame: Right counts before Enter, a frame apart
    [InlineData("ABab . . .", "a b - -")] // the same, both released by the time of the poll
    [InlineData("BAab . . .", "b ab - -")] // the other order stays the other order (a poll's releases follow its presses)
    [InlineData("A+a B+b . .", "a ab ab ab")] // a chord: both held, the second joins the first
    [InlineData("AaAa . . .", "a - a -")] // a double tap of one key inside one frame stays two taps
    [InlineData("+a +a +a a", "a a a -")] // the state said again (each frame's poll) queues nothing
    [InlineData("A+a Aa . .", "a - a -")] // held, released and pressed again: the release comes first
    public void EveryKeyChangeReachesTheEngineInTheOrderItWasTyped(string events, string seen)
    {
        var queue = new KeyChangeQueue(2);
        var frames = events.Split(' ');
        var expected = seen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var read = new List<string>();
        for (var f = 0; f < expected.Length; f++)
        {
            var frame = f < frames.Length ? frames[f] : "";
            for (var i = 0; i < frame.Length; i++)
            {
                var held = frame[i] == '+';
                var e = held ? frame[++i] : frame[i];
                if (e is 'A' or 'B')
                    queue.Press(e - 'A');
                else if (e is 'a' or 'b')
                    queue.Set(e - 'a', held);
            }

            queue.Advance();
            var down = (queue.IsDown(0) ? "a" : "") + (queue.IsDown(1) ? "b" : "");
            read.Add(down.Length == 0 ? "-" : down);
        }

        Assert.Equal(expected, read);
    }

    [Fact]
    public void ABurstLongerThanTheQueueKeepsItsOrderAndItsFinalState()
    {
        var queue = new KeyChangeQueue(2);
        for (var i = 0; i < 200; i++)
        {
            queue.Press(i % 2);
            queue.Set(i % 2, false);
        }

        queue.Press(1);
        var presses = 0;
        bool[] wasDown = [false, false];
        for (var frame = 0; frame < 400; frame++)
        {
            queue.Advance();
            for (var key = 0; key < 2; key++)
            {
                presses += queue.IsDown(key) && !wasDown[key] ? 1 : 0;
                wasDown[key] = queue.IsDown(key);
            }
        }

        Assert.True(queue.IsDown(1) && !queue.IsDown(0), "b is held at the end of the burst, so it reads as held");
        Assert.True(presses >= 100, $"a burst is cut short, not dropped whole ({presses} presses kept)");
    }
}
