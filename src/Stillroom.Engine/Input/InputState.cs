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

/// <summary>A gamepad's buttons, by position (A is the bottom face button).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>A gamepad's axes: sticks from -1 to 1 (x to the right, y downward), triggers from 0 to 1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY,
    RightX, RightY,
    LeftTrigger, RightTrigger,
}

public enum CursorLockMode
{
    None,
    Locked,
}

/// <summary>
/// This frame's keyboard, mouse and gamepad. Two writers may fill it: the device (the host's backend, or a test) and a
/// virtual device (the built-in player); a key or button is down when either holds it. Writers call
/// <see cref="BeginFrame"/> once per frame, then set what is down; "went down" and "went up" are derived by
/// comparing with the frame before, so the two writers never make phantom presses or releases.
/// Mouse positions are window pixels, origin top left, y down.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] virtualKeys = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] keysTapped = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] virtualButtons = new bool[ButtonCount];
    private readonly bool[] buttonsBefore = new bool[ButtonCount];
    private readonly List<Vector2> touches = [];
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    private readonly bool[] padButtons = new bool[PadButtonCount];
    private readonly bool[] virtualPadButtons = new bool[PadButtonCount];
    private readonly bool[] padButtonsBefore = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[PadAxisCount];
    private readonly float[] virtualPadAxes = new float[PadAxisCount];
    private readonly float[] padAxesBefore = new float[PadAxisCount];

    /// <summary>A real gamepad is plugged in (the virtual one is always there).</summary>
    public bool GamepadConnected { get; set; }

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse motion of this frame, pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Vertical scroll-wheel motion of this frame (notches; positive away from the player).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The engine's cursor lock state (read by the UI input module).</summary>
    public CursorLockMode CursorLock { get; set; }

    /// <summary>Finger positions on a touch screen this frame, window pixels.</summary>
    public IReadOnlyList<Vector2> Touches => touches;

    /// <summary>Starts a new frame: remembers what was down; what is down stays down until a writer says otherwise.</summary>
    public void BeginFrame()
    {
        for (var i = 0; i < KeyCount; i++)
            keysBefore[i] = keys[i] || virtualKeys[i];
        Array.Clear(keysTapped);
        for (var i = 0; i < ButtonCount; i++)
            buttonsBefore[i] = buttons[i] || virtualButtons[i];
        for (var i = 0; i < PadButtonCount; i++)
            padButtonsBefore[i] = padButtons[i] || virtualPadButtons[i];
        for (var i = 0; i < PadAxisCount; i++)
            padAxesBefore[i] = GetGamepadAxis((GamepadAxis)i);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    /// <summary>A key that went down and up within one frame still counts as having gone down.</summary>
    public void TapKey(Key key) => keysTapped[(int)key] = true;

    public void SetMouseButton(MouseButton button, bool down) => buttons[(int)button] = down;

    /// <summary>The virtual device's keys and buttons, held alongside the real ones.</summary>
    public void SetVirtualKey(Key key, bool down) => virtualKeys[(int)key] = down;

    public void SetVirtualMouseButton(MouseButton button, bool down) => virtualButtons[(int)button] = down;

    public void SetGamepadButton(GamepadButton button, bool down) => padButtons[(int)button] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[(int)axis] = value;

    /// <summary>The virtual gamepad (tests, the built-in player), held alongside the real one.</summary>
    public void SetVirtualGamepadButton(GamepadButton button, bool down) => virtualPadButtons[(int)button] = down;

    public void SetVirtualGamepadAxis(GamepadAxis axis, float value) => virtualPadAxes[(int)axis] = value;

    public void SetTouches(ReadOnlySpan<Vector2> positions)
    {
        touches.Clear();
        foreach (var p in positions)
            touches.Add(p);
    }

    public bool GetKey(Key key) => keys[(int)key] || virtualKeys[(int)key];

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key key) => keysTapped[(int)key] || (GetKey(key) && !keysBefore[(int)key]);

    /// <summary>The key was down in the frame before this one.</summary>
    public bool GetKeyBefore(Key key) => keysBefore[(int)key];

    public bool GetMouseButtonBefore(MouseButton button) => buttonsBefore[(int)button];

    public bool GetGamepadButtonBefore(GamepadButton button) => padButtonsBefore[(int)button];

    public bool GetMouseButton(MouseButton button) => buttons[(int)button] || virtualButtons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => GetMouseButton(button) && !buttonsBefore[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !GetMouseButton(button) && buttonsBefore[(int)button];

    public bool GetGamepadButton(GamepadButton button) => padButtons[(int)button] || virtualPadButtons[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) => GetGamepadButton(button) && !padButtonsBefore[(int)button];

    /// <summary>An axis of the real and the virtual pad together: whichever is pushed further.</summary>
    public float GetGamepadAxis(GamepadAxis axis)
    {
        var real = padAxes[(int)axis];
        var virtualValue = virtualPadAxes[(int)axis];
        return Math.Abs(virtualValue) > Math.Abs(real) ? virtualValue : real;
    }

    /// <summary>The axis's value in the frame before this one.</summary>
    public float GetGamepadAxisBefore(GamepadAxis axis) => padAxesBefore[(int)axis];
}
