using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;

namespace Stillroom.Game.Player;

/// <summary>The game's actions, their default controls, and the player's rebindings from the settings.</summary>
public static class GameActions
{
    /// <summary>Use what the crosshair rests on, answer on the terminal, press menu buttons under the pointer.</summary>
    public const string Use = InputActionMap.Primary;
    public const string Zoom = "zoom";
    public const string LookX = "look.x";
    public const string LookY = "look.y";
    public const string LookLeft = "look.left";
    public const string LookRight = "look.right";
    public const string LookUp = "look.up";
    public const string LookDown = "look.down";
    public const string Pause = "pause";
    public const string ColorGrade = "colorGrade";

    /// <summary>Ends a row that waits for a key press.</summary>
    public const string Advance = "advance";

    /// <summary>Escape's quit, when the player asks for it back (<c>input.escapeQuits</c>).</summary>
    public const string Quit = "quit";
    public const string MenuUp = "menu.up";
    public const string MenuDown = "menu.down";
    public const string MenuLeft = "menu.left";
    public const string MenuRight = "menu.right";
    public const string MenuConfirm = "menu.confirm";
    public const string MenuBack = "menu.back";

    /// <summary>The pointer's click on a menu row (a pad confirms the selected row instead).</summary>
    public const string MenuClick = "menu.click";

    /// <summary>Actions a player may rebind, in the order the options list them (the look's mouse axes are not among them).</summary>
    public static readonly string[] Rebindable =
    [
        Use, Zoom, Pause, ColorGrade, Advance, LookLeft, LookRight, LookUp, LookDown,
        MenuUp, MenuDown, MenuLeft, MenuRight, MenuConfirm, MenuBack, MenuClick,
    ];

    /// <summary>Defines every action with its defaults, then applies the player's rebindings (a bad entry is one error line).</summary>
    public static void Install(InputActionMap map, InputSettings settings, Log log)
    {
        Define(map);
        map.StickDeadZone = settings.StickDeadZone;
        map.StickSensitivity = settings.StickSensitivity;
        ApplyBindings(map, settings.Bindings, log);
    }

    /// <summary>
    /// The defaults, once per map: components that read actions call it, so a scene built without the game's
    /// start-up (tests, tools) still has its controls.
    /// </summary>
    public static InputActionMap EnsureDefined(InputActionMap map)
    {
        if (map.Find(Pause) is null)
            Define(map);
        return map;
    }

    private static void Define(InputActionMap map)
    {
        map.Define(Use, InputBinding.Of(MouseButton.Left), InputBinding.Of(GamepadButton.A));
        map.Define(Zoom, InputBinding.Of(MouseButton.Right), InputBinding.Of(GamepadAxis.LeftTrigger));
        map.Define(LookX, InputBinding.PointerX);
        map.Define(LookY, InputBinding.PointerY);
        map.Define(LookLeft, InputBinding.Of(GamepadAxis.RightX, -1));
        map.Define(LookRight, InputBinding.Of(GamepadAxis.RightX, 1));
        map.Define(LookUp, InputBinding.Of(GamepadAxis.RightY, -1));
        map.Define(LookDown, InputBinding.Of(GamepadAxis.RightY, 1));
        map.Define(Pause, InputBinding.Of(Key.Escape), InputBinding.Of(Key.P), InputBinding.Of(Key.F10), InputBinding.Of(Key.Pause), InputBinding.Of(GamepadButton.Start));
        map.Define(ColorGrade, InputBinding.Of(Key.C));
        map.Define(Advance, InputBinding.Of(Key.Backspace));
        map.Define(Quit, InputBinding.Of(Key.Escape));
        map.Define(MenuUp, InputBinding.Of(Key.Up), InputBinding.Of(Key.W), InputBinding.Of(GamepadButton.DPadUp), InputBinding.Of(GamepadAxis.LeftY, -1));
        map.Define(MenuDown, InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Of(GamepadButton.DPadDown), InputBinding.Of(GamepadAxis.LeftY, 1));
        map.Define(MenuLeft, InputBinding.Of(Key.Left), InputBinding.Of(Key.A), InputBinding.Of(GamepadButton.DPadLeft), InputBinding.Of(GamepadAxis.LeftX, -1));
        map.Define(MenuRight, InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(GamepadButton.DPadRight), InputBinding.Of(GamepadAxis.LeftX, 1));
        map.Define(MenuConfirm, InputBinding.Of(Key.Enter), InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.A));
        map.Define(MenuBack, InputBinding.Of(Key.Escape), InputBinding.Of(Key.Backspace), InputBinding.Of(GamepadButton.B));
        map.Define(MenuClick, InputBinding.Of(MouseButton.Left));
    }

    /// <summary>The player's rebindings: action name to "Key:Escape, Pad:Start".</summary>
    public static void ApplyBindings(InputActionMap map, IReadOnlyDictionary<string, string> bindings, Log log)
    {
        foreach (var (name, list) in bindings)
        {
            if (map.Find(name) is null || Array.IndexOf(Rebindable, name) < 0)
            {
                log.Error($"Setting input.bindings: there is no action \"{name}\" to bind; it is ignored.");
                continue;
            }

            var parsed = new List<InputBinding>();
            foreach (var token in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (InputBinding.TryParse(token, out var binding))
                    parsed.Add(binding);
                else
                    log.Error($"Setting input.bindings.{name}: \"{token}\" is not a control (e.g. Key:Escape, Mouse:Left, Pad:Start, PadAxis:LeftTrigger+); it is ignored.");
            }

            map.SetBindings(name, parsed);
        }
    }

    /// <summary>The map's bindings that differ from their defaults, in the settings' form.</summary>
    public static Dictionary<string, string> ChangedBindings(InputActionMap map)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Rebindable)
        {
            var action = map.Find(name);
            if (action is null || action.Bindings.SequenceEqual(action.Defaults))
                continue;
            result[name] = string.Join(", ", action.Bindings.Select(b => b.Token));
        }

        return result;
    }
}
