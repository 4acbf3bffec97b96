namespace Stillroom.Engine.Input;

/// <summary>A named thing the player does ("pause", "use"), and the controls that do it.</summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings;

    internal InputAction(string name, InputBinding[] defaults)
    {
        Name = name;
        Defaults = defaults;
        bindings = [.. defaults];
    }

    public string Name { get; }

    /// <summary>The controls it listens to now, in the order menus show them.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>The controls the game ships with.</summary>
    public IReadOnlyList<InputBinding> Defaults { get; }

    internal List<InputBinding> Editable => bindings;
}

/// <summary>
/// The game's actions bound to keys, mouse buttons, gamepad buttons and axes and pointer motion. Game code asks
/// for actions by name; menus rebind them at run time and caption them. Reading an action that was never defined
/// is a fault in the code that reads it (a misspelt name), not a control that is never pressed: it throws.
/// </summary>
public sealed class InputActionMap
{
    private readonly InputState input;
    private readonly TouchControls touch;
    private readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);
    private readonly List<InputAction> actions = [];

    /// <summary>
    /// The pointer's primary button: what presses UI buttons and uses things under the pointer. Every map has it,
    /// bound to the left mouse button; a game may add controls (a gamepad button) or rebind it.
    /// </summary>
    public const string Primary = "primary";

    public InputActionMap(InputState input, TouchControls touch)
    {
        this.input = input;
        this.touch = touch;
        Define(Primary, InputBinding.Of(MouseButton.Left));
    }

    /// <summary>Share of a stick's travel around its centre that reads as nothing (worn sticks drift there).</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Axis units per second that a stick held fully over gives an axis action.</summary>
    public float StickSensitivity { get; set; } = 10f;

    /// <summary>Every defined action, in definition order.</summary>
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Defines an action with its default controls; defining a name again replaces its defaults and bindings.</summary>
    public InputAction Define(string name, params InputBinding[] defaults)
    {
        var action = new InputAction(name, defaults);
        if (byName.TryGetValue(name, out var old))
            actions[actions.IndexOf(old)] = action;
        else
            actions.Add(action);
        byName[name] = action;
        return action;
    }

    public InputAction? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The action of that name; a name that was never defined throws (it is a fault in the caller).</summary>
    public InputAction Get(string name) =>
        byName.TryGetValue(name, out var action)
            ? action
            : throw new KeyNotFoundException($"There is no input action \"{name}\"; the actions are {string.Join(", ", actions.Select(a => a.Name))}.");

    /// <summary>Held this frame: some control of the action is down (an axis pushed at least halfway).</summary>
    public bool IsHeld(string name)
    {
        foreach (var b in Get(name).Editable)
        {
            if (Held(b))
                return true;
        }

        return false;
    }

    /// <summary>Some control of the action went down in this frame.</summary>
    public bool WentDown(string name)
    {
        foreach (var b in Get(name).Editable)
        {
            if (WentDown(b))
                return true;
        }

        return false;
    }

    /// <summary>The action was held in the frame before and none of its controls is held now.</summary>
    public bool WentUp(string name)
    {
        var before = false;
        foreach (var b in Get(name).Editable)
        {
            if (Held(b))
                return false;
            before |= HeldBefore(b);
        }

        return before;
    }

    /// <summary>
    /// An axis action's value this frame: pointer motion as it is (signed, already a per-frame amount) plus the
    /// dead-zoned push of its sticks in their bound directions (0 to 1, a key is a full push) times
    /// <see cref="StickSensitivity"/> times the frame time. Opposite directions are two actions.
    /// </summary>
    public float ReadAxis(string name, float deltaTime)
    {
        var pointer = 0f;
        var rate = 0f;
        foreach (var b in Get(name).Editable)
        {
            if (b.Kind == BindingKind.PointerMotion)
                pointer += touch.GetAxis(b.Code == 0 ? TouchControls.AxisX : TouchControls.AxisY);
            else
                rate += Push(b);
        }

        return pointer + (Math.Clamp(rate, -1f, 1f) * StickSensitivity * deltaTime);
    }

    /// <summary>The action's controls as menus show them, e.g. "Esc / P / F10 / Pad Start".</summary>
    public string Caption(string name)
    {
        if (!byName.TryGetValue(name, out var action) || action.Bindings.Count == 0)
            return "-";
        return string.Join(" / ", action.Bindings.Select(b => b.Caption));
    }

    /// <summary>Puts <paramref name="binding"/> in a slot of the action (a slot past the end adds it). False for an unknown action.</summary>
    public bool Rebind(string name, int slot, InputBinding binding)
    {
        if (!byName.TryGetValue(name, out var action) || slot < 0 || binding.Kind == BindingKind.None)
            return false;
        var list = action.Editable;
        var existing = list.IndexOf(binding);
        if (existing >= 0 && existing != slot)
            list.RemoveAt(existing); // one control once per action
        if (slot >= list.Count)
            list.Add(binding);
        else
            list[slot] = binding;
        return true;
    }

    /// <summary>Replaces every control of the action.</summary>
    public bool SetBindings(string name, IEnumerable<InputBinding> bindings)
    {
        if (!byName.TryGetValue(name, out var action))
            return false;
        action.Editable.Clear();
        foreach (var b in bindings)
        {
            if (b.Kind != BindingKind.None && !action.Editable.Contains(b))
                action.Editable.Add(b);
        }

        return true;
    }

    public void ResetToDefaults()
    {
        foreach (var action in actions)
            SetBindings(action.Name, action.Defaults);
    }

    /// <summary>
    /// The first control that went down in this frame (keys, then mouse buttons, then the pad), for "press a
    /// key" in a rebinding menu. Pointer motion is never captured.
    /// </summary>
    public bool TryCaptureAny(out InputBinding binding)
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && input.GetKeyDown(key))
            {
                binding = InputBinding.Of(key);
                return true;
            }
        }

        foreach (var button in Enum.GetValues<MouseButton>())
        {
            if (input.GetMouseButtonDown(button))
            {
                binding = InputBinding.Of(button);
                return true;
            }
        }

        foreach (var pad in Enum.GetValues<GamepadButton>())
        {
            if (input.GetGamepadButtonDown(pad))
            {
                binding = InputBinding.Of(pad);
                return true;
            }
        }

        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            foreach (var direction in (ReadOnlySpan<int>)[1, -1])
            {
                var candidate = InputBinding.Of(axis, direction);
                if (WentDown(candidate))
                {
                    binding = candidate;
                    return true;
                }
            }
        }

        binding = default;
        return false;
    }

    /// <summary>How far a control is pushed in its direction, 0 to 1, past the dead zone for sticks.</summary>
    private float Push(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.GetKey((Key)b.Code) ? 1f : 0f,
        BindingKind.MouseButton => input.GetMouseButton((MouseButton)b.Code) ? 1f : 0f,
        BindingKind.GamepadButton => input.GetGamepadButton((GamepadButton)b.Code) ? 1f : 0f,
        BindingKind.GamepadAxis => DeadZoned(input.GetGamepadAxis((GamepadAxis)b.Code) * b.Direction),
        _ => 0f,
    };

    private float DeadZoned(float value)
    {
        var zone = Math.Clamp(StickDeadZone, 0f, 0.95f);
        return value <= zone ? 0f : Math.Min(1f, (value - zone) / (1f - zone));
    }

    private bool Held(InputBinding b) => b.Kind switch
    {
        BindingKind.GamepadAxis => input.GetGamepadAxis((GamepadAxis)b.Code) * b.Direction >= InputBinding.PressThreshold,
        BindingKind.PointerMotion => false,
        _ => Push(b) > 0f,
    };

    private bool HeldBefore(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.GetKeyBefore((Key)b.Code),
        BindingKind.MouseButton => input.GetMouseButtonBefore((MouseButton)b.Code),
        BindingKind.GamepadButton => input.GetGamepadButtonBefore((GamepadButton)b.Code),
        BindingKind.GamepadAxis => input.GetGamepadAxisBefore((GamepadAxis)b.Code) * b.Direction >= InputBinding.PressThreshold,
        _ => false,
    };

    private bool WentDown(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.GetKeyDown((Key)b.Code),
        BindingKind.MouseButton => input.GetMouseButtonDown((MouseButton)b.Code),
        BindingKind.GamepadButton => input.GetGamepadButtonDown((GamepadButton)b.Code),
        BindingKind.GamepadAxis => Held(b) && input.GetGamepadAxisBefore((GamepadAxis)b.Code) * b.Direction < InputBinding.PressThreshold,
        _ => false,
    };
}
