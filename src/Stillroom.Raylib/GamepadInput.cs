/*
 * Polls raylib's gamepad state into the given InputState: Read picks a slot, copies buttons and
 * sticks through the two tables and rescales the triggers with Trigger, keeping nothing between
 * calls, so the pad is chosen afresh each time.
 */
using Stillroom.Engine.Input;
using RaylibApi = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Stillroom.Raylib;

/// <summary>The first connected gamepad, read into the engine's input each frame (nothing is held when none is there).</summary>
internal static class GamepadInput
{
    private const int Slots = 4;

    /// <summary>
    /// raylib's Trigger1 buttons are the bumpers; the analogue triggers are read as axes in Read.
    /// </summary>
    private static readonly (GamepadButton Engine, RlButton Raylib)[] Buttons =
    [
        (GamepadButton.A, RlButton.RightFaceDown),
        (GamepadButton.B, RlButton.RightFaceRight),
        (GamepadButton.X, RlButton.RightFaceLeft),
        (GamepadButton.Y, RlButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
    ];

    private static readonly (GamepadAxis Engine, RlAxis Raylib)[] Sticks =
    [
        (GamepadAxis.LeftX, RlAxis.LeftX),
        (GamepadAxis.LeftY, RlAxis.LeftY),
        (GamepadAxis.RightX, RlAxis.RightX),
        (GamepadAxis.RightY, RlAxis.RightY),
    ];

    public static void Read(InputState input)
    {
        var pad = -1;
        // Stops at the lowest occupied slot: with pads in 1 and 3, pad becomes 1; if that one is
        // unplugged, the next call takes 3.
        for (var i = 0; i < Slots && pad < 0; i++)
        {
            if (RaylibApi.IsGamepadAvailable(i))
                pad = i;
        }

        input.GamepadConnected = pad >= 0;
        // Written even without a pad, so a button held while unplugging is released; the pad test
        // comes first so raylib is not asked about slot -1.
        foreach (var (engine, raylib) in Buttons)
            input.SetGamepadButton(engine, pad >= 0 && RaylibApi.IsGamepadButtonDown(pad, raylib));
        foreach (var (engine, raylib) in Sticks)
            input.SetGamepadAxis(engine, pad >= 0 ? Math.Clamp(RaylibApi.GetGamepadAxisMovement(pad, raylib), -1f, 1f) : 0f);

        // Raylib gives triggers from -1 (released) to 1 (pulled); the engine's run from 0 to 1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, pad >= 0 ? Trigger(RaylibApi.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger)) : 0f);
        // The 0 for no pad must bypass Trigger, which would turn a raw 0 into 0.5, a half-pulled
        // trigger.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, pad >= 0 ? Trigger(RaylibApi.GetGamepadAxisMovement(pad, RlAxis.RightTrigger)) : 0f);
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp absorbs overshoot, so -1.02 gives 0, not -0.01.
    /// </summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) / 2f, 0f, 1f);
}
