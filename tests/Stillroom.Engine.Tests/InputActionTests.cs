/*
 * Checks input actions: named sets of bindings to keys, mouse, pad buttons and axes that game code
 * reads by name. Most tests define actions on the world's own map, set raw input in the callback
 * of a Step, and then read the map for that frame. The rest cover rebinding and capture, and the
 * captions and tokens of single bindings. Down and up answers hold for one frame, so each must be
 * read after the step it belongs to.
 */
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class InputActionTests
{
    /// <summary>
    /// The frame time given to the world is the same 0.02 that the axis tests pass to ReadAxis.
    /// With no arguments the map gets no actions from here.
    /// </summary>
    private static (TestWorld Test, InputActionMap Map) MapWith(params (string Name, InputBinding[] Bindings)[] actions)
    {
        var test = new TestWorld(0.02f);
        foreach (var (name, bindings) in actions)
            test.World.Actions.Define(name, bindings);
        return (test, test.World.Actions);
    }

    [Fact]
    public void An_action_goes_down_once_for_any_of_its_controls_and_a_rebound_control_replaces_the_old_one()
    {
        var (test, map) = MapWith(("pause", [InputBinding.Of(Key.Escape), InputBinding.Of(GamepadButton.Start)]));
        var downs = 0;
        // Reads the answer for the frame just stepped, so calling it twice after one step would
        // count the same press twice.
        void Count() => downs += map.WentDown("pause") ? 1 : 0;

        for (var i = 0; i < 3; i++)
        {
            test.Step(1, () => test.World.Input.SetKey(Key.Escape, true));
            Count();
        }

        // Escape is let go in a frame of its own, so no control of the action is held when Start
        // goes down and that press counts as a new one.
        test.Step(1, () => test.World.Input.SetKey(Key.Escape, false));
        test.Step(1, () => test.World.Input.SetVirtualGamepadButton(GamepadButton.Start, true));
        Count();
        Assert.Equal(2, downs); // a held key goes down once

        test.Step(1, () => test.World.Input.SetVirtualGamepadButton(GamepadButton.Start, false));
        Assert.True(map.Rebind("pause", 0, InputBinding.Of(Key.P)));
        test.Step(1, () => test.World.Input.SetKey(Key.Escape, true));
        Assert.False(map.WentDown("pause"));
        // Escape is still down here, but it no longer belongs to the action, so it neither
        // triggers it nor hides the press of P.
        test.Step(1, () => test.World.Input.SetKey(Key.P, true));
        Assert.True(map.WentDown("pause"));
        // Rebinding slot 0 leaves slot 1 alone, which is why the pad button stays in the caption.
        Assert.Equal("P / Pad Start", map.Caption("pause"));

        map.ResetToDefaults();
        Assert.Equal("Esc / Pad Start", map.Caption("pause"));
    }

    [Fact]
    public void Rebinding_a_control_the_action_already_has_moves_it_instead_of_doubling_it()
    {
        var (_, map) = MapWith(("use", [InputBinding.Of(MouseButton.Left), InputBinding.Of(Key.E)]));
        // Slot 2 lies just past the two existing bindings, so the new one goes to the end. The
        // same button is taken out of slot 0, leaving E first and the mouse button second.
        map.Rebind("use", 2, InputBinding.Of(MouseButton.Left));
        Assert.Equal([InputBinding.Of(Key.E), InputBinding.Of(MouseButton.Left)], map.Find("use")!.Bindings);
        // Rebinding an unknown action returns false, while reading one throws.
        Assert.False(map.Rebind("nothing", 0, InputBinding.Of(Key.E)));
    }

    private sealed class ReadsAMisspeltAction : Core.Component
    {
        /// <summary>
        /// The misspelling is needed: the test expects this exact name, in quotes, in the logged
        /// error.
        /// </summary>
        protected internal override void OnUpdate() => _ = World.Actions.WentDown("pasue");
    }

    [Fact]
    public void A_screen_that_reads_an_action_nobody_defined_fails_in_its_first_frame_instead_of_never_being_pressed()
    {
        var (test, map) = MapWith(("pause", [InputBinding.Of(Key.Escape)]));
        Assert.Throws<KeyNotFoundException>(() => map.IsHeld("nothing"));
        Assert.Throws<KeyNotFoundException>(() => map.ReadAxis("nothing", 0.02f));

        test.World.CreateObject("Screen").Add(new ReadsAMisspeltAction());
        // Read directly, an unknown action throws to the caller. Thrown from a component's update
        // it becomes one error entry in the log and the step returns normally.
        test.Step();

        var error = Assert.Single(test.Log.Entries, e => e.Level == Diagnostics.LogLevel.Error);
        Assert.Contains("\"pasue\"", error.Message);
        // The misspelt name does not contain "pause", so this also requires the message to mention
        // the action that is defined.
        Assert.Contains("pause", error.Message);
    }

    [Fact]
    public void A_trigger_counts_as_pressed_past_half_travel_and_goes_down_once_per_push()
    {
        var (test, map) = MapWith(("zoom", [InputBinding.Of(MouseButton.Right), InputBinding.Of(GamepadAxis.LeftTrigger)]));
        var held = new List<bool>();
        var down = new List<bool>();
        // 0.2 is below half travel; 0.6 presses, 0.9 only keeps holding, 0.3 releases, and 0.7 is
        // a new press. That gives three held frames but only two downs.
        foreach (var travel in new[] { 0.2f, 0.6f, 0.9f, 0.3f, 0.7f })
        {
            test.Step(1, () => test.World.Input.SetVirtualGamepadAxis(GamepadAxis.LeftTrigger, travel));
            held.Add(map.IsHeld("zoom"));
            down.Add(map.WentDown("zoom"));
        }

        Assert.Equal([false, true, true, false, true], held);
        Assert.Equal([false, true, false, false, true], down);
    }

    /// <summary>
    /// Past the dead zone the push is rescaled to run from 0 to 1: (0.575 − 0.15) / (1 − 0.15) =
    /// 0.5, then times the sensitivity 10 and the frame time 0.02 gives 0.1. Without the rescaling
    /// the value would jump at the zone's edge. The binding has direction 1, so a push to −1 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.15f, 0f)] // inside the dead zone: nothing
    [InlineData(1.00f, 0.15f, 10f * 0.02f)] // full push: sensitivity × frame time
    [InlineData(-1.00f, 0.15f, 0f)] // pushed the other way: that is another action
    [InlineData(0.575f, 0.15f, 0.5f * 10f * 0.02f)] // halfway between the zone's edge and the end
    [InlineData(0.30f, 0.0f, 0.3f * 10f * 0.02f)]
    public void A_stick_turns_an_axis_action_at_its_sensitivity_past_the_dead_zone(float stick, float deadZone, float expected)
    {
        var (test, map) = MapWith(("look.right", [InputBinding.Of(GamepadAxis.RightX, 1), InputBinding.Of(Key.Right)]));
        map.StickDeadZone = deadZone;
        test.Step(1, () => test.World.Input.SetVirtualGamepadAxis(GamepadAxis.RightX, stick));
        Assert.Equal(expected, map.ReadAxis("look.right", 0.02f), 4);
    }

    [Fact]
    public void A_key_on_an_axis_action_is_a_full_push_and_the_release_of_the_last_held_control_is_one_up()
    {
        var (test, map) = MapWith(("look.right", [InputBinding.Of(GamepadAxis.RightX, 1), InputBinding.Of(Key.Right)]));
        test.Step(1, () => test.World.Input.SetKey(Key.Right, true));
        Assert.Equal(10f * 0.02f, map.ReadAxis("look.right", 0.02f), 4);
        // The stick takes over while the key is still down, so there is no frame in which neither
        // holds the action.
        test.Step(1, () => test.World.Input.SetVirtualGamepadAxis(GamepadAxis.RightX, 1f));
        test.Step(1, () => test.World.Input.SetKey(Key.Right, false));
        Assert.False(map.WentUp("look.right")); // the stick still holds it
        test.Step(1, () => test.World.Input.SetVirtualGamepadAxis(GamepadAxis.RightX, 0f));
        Assert.True(map.WentUp("look.right"));
        // One more frame without input shows that the release is reported once and not for as long
        // as the action is idle.
        test.Step(1);
        Assert.False(map.WentUp("look.right"));
    }

    [Fact]
    public void Mouse_motion_reaches_an_axis_action_through_the_touch_layer_unscaled_by_frame_time()
    {
        var (test, map) = MapWith(("look.y", [InputBinding.PointerY]));
        test.World.Touch.MouseAxisScale = 0.1f;
        // The motion of 30 times the scale 0.1 gives 3, with the sign turned. Multiplying by the
        // frame time as well would give −0.06: a mouse delta is already the motion of one frame.
        test.Step(1, () => test.World.Input.MouseDelta = new System.Numerics.Vector2(0, 30));
        Assert.Equal(-3f, map.ReadAxis("look.y", 0.02f), 4); // screen y grows down, the axis up
    }

    [Fact]
    public void Capture_takes_the_first_control_pressed_this_frame_for_rebinding()
    {
        // No action is defined here, so capture works from the raw controls and not from existing
        // bindings.
        var (test, map) = MapWith();
        test.Step(1);
        Assert.False(map.TryCaptureAny(out _));
        test.Step(1, () => test.World.Input.SetVirtualGamepadAxis(GamepadAxis.RightTrigger, 1f));
        Assert.True(map.TryCaptureAny(out var trigger));
        Assert.Equal(InputBinding.Of(GamepadAxis.RightTrigger), trigger);
        // The trigger is still fully pushed in this frame, yet F10 must be the answer: only a
        // control that goes down in the current frame is captured, not one that is held.
        test.Step(1, () => test.World.Input.SetKey(Key.F10, true));
        Assert.True(map.TryCaptureAny(out var key));
        Assert.Equal(InputBinding.Of(Key.F10), key);
    }

    public static TheoryData<InputBinding, string> Captions => new()
    {
        { InputBinding.Of(Key.Escape), "Esc" },
        { InputBinding.Of(Key.Digit7), "7" },
        { InputBinding.Of(MouseButton.Left), "Mouse 1" },
        { InputBinding.Of(MouseButton.Right), "Mouse 2" },
        { InputBinding.Of(GamepadButton.A), "Pad A" },
        { InputBinding.Of(GamepadButton.DPadUp), "Pad Up" },
        { InputBinding.Of(GamepadAxis.LeftTrigger), "Pad LT" },
        { InputBinding.Of(GamepadAxis.LeftY, -1), "Pad LeftY-" },
        { InputBinding.PointerX, "Mouse X" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void Every_kind_of_binding_has_a_caption_and_a_token_that_reads_back(InputBinding binding, string caption)
    {
        Assert.Equal(caption, binding.Caption);
        // The token must carry all that equality compares, including the direction of an axis such
        // as LeftY with −1.
        Assert.True(InputBinding.TryParse(binding.Token, out var back));
        Assert.Equal(binding, back);
    }

    /// <summary>
    /// Each of these must be refused without an exception. "Key:3" matters because .NET's enum
    /// parsing accepts plain numbers, which would turn it into some key. "Mouse:left" shows that
    /// names are case-sensitive, since Left itself is a valid button.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Escape")]
    [InlineData("Key:")]
    [InlineData("Key:None")]
    [InlineData("Key:3")]
    [InlineData("Key:Banana")]
    [InlineData("PadAxis:LeftTrigger")]
    [InlineData("Pad:99")]
    [InlineData("Mouse:left")]
    public void Malformed_tokens_are_refused(string token) => Assert.False(InputBinding.TryParse(token, out _));
}
