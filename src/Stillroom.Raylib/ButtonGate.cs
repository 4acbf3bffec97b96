namespace Stillroom.Raylib;

/// <summary>
/// Decides which of the X server's raw button events were meant for the game. A press counts when the window has
/// the focus and the pointer is over it; a release always counts (a drag may end outside, and a button must never
/// stay stuck down). The window's own view of focus lags the server's events by a poll, so a press that does not
/// count yet waits a moment for it, with everything after it kept in order; a press into the window while
/// another has the focus asks for the focus, as a window manager does on a click.
/// </summary>
internal sealed class ButtonGate(double waitSeconds)
{
    private const int MaxWaiting = 64;
    private readonly List<(int Index, bool Down, double At)> waiting = new(MaxWaiting);

    /// <summary>Events held back until the focus catches up, or their time is out.</summary>
    public int Waiting => waiting.Count;

    /// <summary>
    /// Routes one frame's events (button index, down) into the queues; true when the window should ask for the
    /// focus. <paramref name="focused"/> and <paramref name="pointerInside"/> are the window's view this frame.
    /// </summary>
    public bool Route(ReadOnlySpan<(int Index, bool Down)> arrived, bool focused, bool pointerInside, double now, PressQueue[] buttons)
    {
        var accept = focused && pointerInside;
        if (waiting.Count > 0 && (accept || now - waiting[0].At > waitSeconds))
        {
            foreach (var (index, down, _) in waiting)
            {
                if (accept || !down)
                    buttons[index].Add(down);
            }

            waiting.Clear();
        }

        var askFocus = false;
        foreach (var (index, down) in arrived)
        {
            if (waiting.Count == 0 && (accept || !down))
            {
                buttons[index].Add(down);
                continue;
            }

            if (waiting.Count < MaxWaiting)
                waiting.Add((index, down, now));
            askFocus |= down && pointerInside && !focused;
        }

        return askFocus;
    }
}
