using System.Globalization;

namespace Stillroom.Engine.Input;

public enum BindingKind
{
    None,
    Key,
    MouseButton,
    GamepadButton,

    /// <summary>One direction of a gamepad axis (a trigger, or a stick pushed one way).</summary>
    GamepadAxis,

    /// <summary>Mouse or finger motion along x (code 0) or y (code 1), from the touch-control layer.</summary>
    PointerMotion,
}

/// <summary>
/// One physical control an action listens to. It has a caption for menus ("Esc", "Mouse 1", "Pad A") and a
/// token for settings files ("Key:Escape", "Mouse:Left", "Pad:Start", "PadAxis:LeftTrigger+"), which round-trips.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, int Direction = 1)
{
    /// <summary>How far an axis must be pushed to count as a press.</summary>
    public const float PressThreshold = 0.5f;

    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);

    public static InputBinding Of(MouseButton button) => new(BindingKind.MouseButton, (int)button);

    public static InputBinding Of(GamepadButton button) => new(BindingKind.GamepadButton, (int)button);

    /// <summary>An axis in one direction: +1 for positive values, -1 for negative ones.</summary>
    public static InputBinding Of(GamepadAxis axis, int direction = 1) => new(BindingKind.GamepadAxis, (int)axis, Math.Sign(direction) < 0 ? -1 : 1);

    public static readonly InputBinding PointerX = new(BindingKind.PointerMotion, 0);

    public static readonly InputBinding PointerY = new(BindingKind.PointerMotion, 1);

    public bool IsGamepad => Kind is BindingKind.GamepadButton or BindingKind.GamepadAxis;

    /// <summary>Short name shown in menus.</summary>
    public string Caption => Kind switch
    {
        BindingKind.Key => KeyCaption((Key)Code),
        BindingKind.MouseButton => (MouseButton)Code switch
        {
            MouseButton.Left => "Mouse 1",
            MouseButton.Right => "Mouse 2",
            _ => "Mouse 3",
        },
        BindingKind.GamepadButton => "Pad " + (GamepadButton)Code switch
        {
            GamepadButton.LeftBumper => "LB",
            GamepadButton.RightBumper => "RB",
            GamepadButton.LeftStick => "L3",
            GamepadButton.RightStick => "R3",
            GamepadButton.DPadUp => "Up",
            GamepadButton.DPadDown => "Down",
            GamepadButton.DPadLeft => "Left",
            GamepadButton.DPadRight => "Right",
            var b => b.ToString(),
        },
        BindingKind.GamepadAxis => "Pad " + (GamepadAxis)Code switch
        {
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.RightTrigger => "RT",
            var a => a + (Direction < 0 ? "-" : "+"),
        },
        BindingKind.PointerMotion => Code == 0 ? "Mouse X" : "Mouse Y",
        _ => "-",
    };

    /// <summary>The form written to settings files.</summary>
    public string Token => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.MouseButton => "Mouse:" + (MouseButton)Code,
        BindingKind.GamepadButton => "Pad:" + (GamepadButton)Code,
        BindingKind.GamepadAxis => "PadAxis:" + (GamepadAxis)Code + (Direction < 0 ? "-" : "+"),
        BindingKind.PointerMotion => Code == 0 ? "Pointer:X" : "Pointer:Y",
        _ => "None",
    };

    /// <summary>Reads a token; false (and no binding) for anything malformed.</summary>
    public static bool TryParse(string? token, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(token))
            return false;
        var colon = token.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
            return false;
        var kind = token[..colon].Trim();
        var name = token[(colon + 1)..].Trim();
        switch (kind)
        {
            case "Key" when TryName(name, out Key key) && key != Key.None:
                binding = Of(key);
                return true;
            case "Mouse" when TryName(name, out MouseButton button):
                binding = Of(button);
                return true;
            case "Pad" when TryName(name, out GamepadButton pad):
                binding = Of(pad);
                return true;
            case "PadAxis" when name.Length > 1 && name[^1] is '+' or '-' && TryName(name[..^1], out GamepadAxis axis):
                binding = Of(axis, name[^1] == '-' ? -1 : 1);
                return true;
            case "Pointer" when name is "X" or "Y":
                binding = name == "X" ? PointerX : PointerY;
                return true;
            default:
                return false;
        }
    }

    private static bool TryName<T>(string name, out T value)
        where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static string KeyCaption(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Tab => "Tab",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };
}
