using Raylib_cs;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using EngineButton = Stillroom.Engine.Input.MouseButton;
using RaylibApi = Raylib_cs.Raylib;
using RlMouse = Raylib_cs.MouseButton;

namespace Stillroom.Raylib;

/// <summary>
/// The window's keys and mouse buttons, with nothing lost between frames: every down and up is queued and the
/// engine gets them one change per frame, keys in the order they were typed. Keys come from raylib's pressed-key
/// queue (it keeps every press) and its key state; mouse buttons and the wheel from the X server's raw button events
/// or, on Windows, the window's own messages, else from raylib's once-a-frame button state, which misses a click
/// shorter than a frame.
/// </summary>
internal sealed class DesktopInput
{
    // How long a press may wait for the window's focus to catch up (it lags the X server's events by a poll).
    private const double UndecidedSeconds = 0.25;

    private const int WheelAway = 4;
    private const int WheelToward = 5;

    private static readonly (EngineButton Engine, RlMouse Raylib, int X11)[] Buttons =
        [(EngineButton.Left, RlMouse.Left, 1), (EngineButton.Right, RlMouse.Right, 3), (EngineButton.Middle, RlMouse.Middle, 2)];

    private readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> keyMap = KeyMap.All;
    private readonly int[] keyIndexByRaylib;
    private readonly KeyChangeQueue keys;
    private readonly PressQueue[] buttons = [new(), new(), new()];
    private readonly IRawButtons? raw;
    private readonly RawButton[] arrived = new RawButton[64];
    private readonly (int Index, bool Down)[] events = new (int, bool)[64];
    private readonly ButtonGate gate = new(UndecidedSeconds);
    private readonly bool[] wentDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] isDown = new bool[Enum.GetValues<Key>().Length];
    private int scroll;

    /// <param name="x11Buttons">The X server's raw buttons, started ahead (<see cref="X11RawButtons.StartAhead"/>); null without an X display.</param>
    /// <param name="log">Where the way buttons are read is said.</param>
    public DesktopInput(Task<(X11RawButtons? Buttons, string? WhyNot)>? x11Buttons, Log log)
    {
        keys = new KeyChangeQueue(keyMap.Count);
        keyIndexByRaylib = new int[512];
        Array.Fill(keyIndexByRaylib, -1);
        for (var i = 0; i < keyMap.Count; i++)
        {
            var code = (int)keyMap[i].Raylib;
            if (code > 0 && code < keyIndexByRaylib.Length)
                keyIndexByRaylib[code] = i;
        }

        string? whyNot = "this system's window has no X display";
        if (OperatingSystem.IsWindows())
            raw = WindowsMessageButtons.StartOnGameWindow(out whyNot);
        else if (x11Buttons is not null)
            (raw, whyNot) = x11Buttons.GetAwaiter().GetResult();
        if (raw is WindowsMessageButtons)
            log.Info("Input: mouse buttons and the wheel are read from the window's messages");
        if (raw is null)
            log.Info($"Input: mouse buttons are read once a frame ({whyNot}); a click shorter than a frame may be missed.");
    }

    /// <summary>The X server's raw events, where they are read; null elsewhere.</summary>
    public X11RawButtons? X11 => raw as X11RawButtons;

    /// <summary>
    /// Wheel notches of this frame, away from the player positive; null where raylib's own reading must do (it
    /// keeps only the last notch of each event poll).
    /// </summary>
    public float? Scroll => raw is null ? null : scroll;

    /// <summary>The key went down in this frame (by the real keyboard).</summary>
    public bool WentDown(Key key) => wentDown[(int)key];

    /// <summary>The key is down in this frame (by the real keyboard).</summary>
    public bool IsDown(Key key) => isDown[(int)key];

    /// <summary>Once a frame, after raylib's event poll: hands the engine this frame's keys and buttons.</summary>
    /// <param name="focused">The window has the keyboard focus.</param>
    /// <param name="pointerInside">The pointer is over the window (or captured by it).</param>
    public void Read(InputState input, bool focused, bool pointerInside)
    {
        ReadKeys(input);
        if (raw is null)
        {
            foreach (var (engine, raylib, _) in Buttons)
                buttons[(int)engine].Add(RaylibApi.IsMouseButtonDown(raylib));
        }
        else
        {
            ReadRawButtons(focused, pointerInside);
        }

        foreach (var (engine, _, _) in Buttons)
        {
            buttons[(int)engine].Advance();
            input.SetMouseButton(engine, buttons[(int)engine].Down);
        }
    }

    private void ReadKeys(InputState input)
    {
        for (var code = RaylibApi.GetKeyPressed(); code != 0; code = RaylibApi.GetKeyPressed())
        {
            var index = code < keyIndexByRaylib.Length ? keyIndexByRaylib[code] : -1;
            if (index >= 0)
                keys.Press(index);
        }

        for (var i = 0; i < keyMap.Count; i++)
            keys.Set(i, RaylibApi.IsKeyDown(keyMap[i].Raylib));
        keys.Advance();
        for (var i = 0; i < keyMap.Count; i++)
        {
            var key = (int)keyMap[i].Key;
            var now = keys.IsDown(i);
            wentDown[key] = now && !isDown[key];
            isDown[key] = now;
            input.SetKey(keyMap[i].Key, now);
        }
    }

    private void ReadRawButtons(bool focused, bool pointerInside)
    {
        var count = raw!.Read(arrived);
        var routed = 0;
        scroll = 0;
        for (var i = 0; i < count; i++)
        {
            var (button, down) = arrived[i];
            // The wheel is buttons 4 (away from the player) and 5, a press a notch; touchpads send the same.
            if (button is WheelAway or WheelToward)
            {
                if (down && focused && pointerInside)
                    scroll += button == WheelAway ? 1 : -1;
                continue;
            }

            var index = ButtonIndex(button);
            if (index >= 0)
                events[routed++] = (index, down);
        }

        if (gate.Route(events.AsSpan(0, routed), focused, pointerInside, RaylibApi.GetTime(), buttons))
            RaylibApi.SetWindowFocused();
    }

    private static int ButtonIndex(int x11Button)
    {
        foreach (var (engine, _, x11) in Buttons)
        {
            if (x11 == x11Button)
                return (int)engine;
        }

        return -1;
    }
}
