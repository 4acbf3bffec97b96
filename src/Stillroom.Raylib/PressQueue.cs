namespace Stillroom.Raylib;

/// <summary>
/// The downs and ups of one key or button, in the order they happened between frames. The engine is handed at
/// most one change per frame, so a press and release that both fall inside one frame (a tap, an instant
/// synthetic click) read as down in one frame and up in the next instead of not at all.
/// </summary>
internal sealed class PressQueue
{
    // Far more than a person can press in a frame; a longer burst keeps its final state and loses presses.
    private const int Capacity = 16;
    private readonly bool[] pending = new bool[Capacity];
    private int first;
    private int count;

    /// <summary>What the engine is told this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>The state once everything queued has been handed on.</summary>
    public bool Latest => count == 0 ? Down : pending[(first + count - 1) % Capacity];

    /// <summary>The key or button is now down or up; no change queues nothing.</summary>
    public void Add(bool down)
    {
        if (down == Latest)
            return;
        if (count == Capacity)
        {
            count--; // drop the newest change: the one before it already says "down"
            return;
        }

        pending[(first + count) % Capacity] = down;
        count++;
    }

    /// <summary>A press reported without its release (raylib's pressed-key queue): a key still down went up first.</summary>
    public void Press()
    {
        if (Latest)
            Add(false);
        Add(true);
    }

    /// <summary>Once a frame: takes the next change, if any; true when the key went down in this frame.</summary>
    public bool Advance()
    {
        if (count == 0)
            return false;
        Down = pending[first];
        first = (first + 1) % Capacity;
        count--;
        return Down;
    }

    /// <summary>Forgets what is queued and reads as up (focus went elsewhere with the button held, say).</summary>
    public void Clear()
    {
        count = 0;
        Down = false;
    }
}
