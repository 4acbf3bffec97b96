using System.Numerics;

namespace Stillroom.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Backspace, Enter, Space, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum CursorLockMode
{
    None,
    Locked,
}

/// <summary>
/// This frame's keyboard and mouse, as the host (or a test, or the autoplay) writes it.
/// A writer calls <see cref="BeginFrame"/> once per frame, then sets what is down; "went down" is derived.
/// Mouse positions are window pixels, origin top left, y down.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsBefore = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly List<Vector2> touches = [];

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse motion of this frame, pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Vertical scroll-wheel motion of this frame (notches; positive away from the player).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The engine's cursor lock state (read by the UI input module).</summary>
    public CursorLockMode CursorLock { get; set; }

    /// <summary>Finger positions on a touch screen this frame, window pixels.</summary>
    public IReadOnlyList<Vector2> Touches => touches;

    /// <summary>Starts a new frame: what was down stays down until the writer says otherwise.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, keysBefore, KeyCount);
        Array.Clear(keysPressed);
        Array.Copy(buttons, buttonsBefore, buttons.Length);
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (down && !keys[i])
            keysPressed[i] = true;
        keys[i] = down;
    }

    /// <summary>A key that went down and up within one frame still counts as having gone down.</summary>
    public void TapKey(Key key)
    {
        keysPressed[(int)key] = true;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if (down && !buttons[i])
            buttonsPressed[i] = true;
        if (!down && buttons[i])
            buttonsReleased[i] = true;
        buttons[i] = down;
    }

    public void SetTouches(ReadOnlySpan<Vector2> positions)
    {
        touches.Clear();
        foreach (var p in positions)
            touches.Add(p);
    }

    public bool GetKey(Key key) => keys[(int)key];

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key key) => keysPressed[(int)key];

    public bool GetMouseButton(MouseButton button) => buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => buttonsPressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => buttonsReleased[(int)button];
}
