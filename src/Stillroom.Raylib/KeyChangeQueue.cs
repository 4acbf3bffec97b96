namespace Stillroom.Raylib;

/// <summary>
/// Every key's downs and ups, in the order they happened between frames, handed to the engine in that order.
/// A frame takes changes from the front until one would be a second press in that frame, or a second change of
/// one key: so a tap inside one frame reads down, then up, and "Right, then Enter" typed within one frame reaches
/// the game as Right in one frame and Enter in the next, never as both at once (a screen would read the Enter
/// and leave before the Right had counted).
/// </summary>
internal sealed class KeyChangeQueue
{
    // Far more than a person types in a frame; past it the oldest change takes effect at once and keeps its order.
    private const int Capacity = 256;
    private readonly (int Key, bool Down)[] pending = new (int, bool)[Capacity];
    private readonly bool[] latest;
    private readonly bool[] down;
    private readonly int[] changedInFrame;
    private int frame;
    private int first;
    private int count;

    public KeyChangeQueue(int keys)
    {
        latest = new bool[keys];
        down = new bool[keys];
        changedInFrame = new int[keys];
    }

    /// <summary>What the engine is told about the key in this frame.</summary>
    public bool IsDown(int key) => down[key];

    /// <summary>The key is now down or up (its polled state); no change queues nothing.</summary>
    public void Set(int key, bool isDown)
    {
        if (isDown != latest[key])
            Add(key, isDown);
    }

    /// <summary>A press reported without its release (raylib's pressed-key queue): a key still down went up first.</summary>
    public void Press(int key)
    {
        if (latest[key])
            Add(key, false);
        Add(key, true);
    }

    /// <summary>Once a frame: takes this frame's changes from the front of the queue.</summary>
    public void Advance()
    {
        frame++;
        var pressed = false;
        while (count > 0)
        {
            var (key, isDown) = pending[first];
            if (changedInFrame[key] == frame || (isDown && pressed))
                break;
            changedInFrame[key] = frame;
            pressed |= isDown;
            Take();
        }
    }

    private void Add(int key, bool isDown)
    {
        if (count == Capacity)
            Take();
        pending[(first + count) % Capacity] = (key, isDown);
        count++;
        latest[key] = isDown;
    }

    private void Take()
    {
        var (key, isDown) = pending[first];
        down[key] = isDown;
        first = (first + 1) % Capacity;
        count--;
    }
}
