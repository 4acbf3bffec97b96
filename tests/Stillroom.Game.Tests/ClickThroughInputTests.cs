/*
 * Checks that a press at the centre of the screen reaches a button drawn on a canvas in the world.
 * The test brings the survey to a row whose buttons are showing and turns the eye until the yes
 * button lies dead centre. It then presses and releases the mouse button or the pad's A in
 * separate frames, and expects the survey to move on by one row.
 */
using System.Numerics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Mathematics;
using Stillroom.Game.Player;

namespace Stillroom.Game.Tests;

public class ClickThroughInputTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the pad's A is the same use action as the mouse's first button
    public void A_click_at_the_centre_of_the_view_over_the_yes_button_answers_the_row(bool pad)
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1, startNow: false);
        GameActions.EnsureDefined(f.World.Actions);
        f.World.CreateObject("EventSystem").Add(new FirstPersonInputModule());
        f.Test.Step();
        f.StepUntilButtons();

        // Aim the view at the middle of the yes button on the world canvas, with the cursor locked at the centre.
        var canvas = f.Panel.Owner;
        var rect = f.ButtonYes.Rect;
        var size = new Vector2(0.5f, 0.34f);
        // Canvas pixels (400 by 272, y down) become local units around the canvas's middle (0.5 by
        // 0.34, y up): pixel (200, 136) gives (0, 0), and pixel (300, 136) gives x = 0.125.
        var local = new Vector3(
            ((rect.Center.X / 400f) - 0.5f) * size.X,
            (0.5f - (rect.Center.Y / 272f)) * size.Y,
            0f);
        var target = canvas.TransformPoint(local);
        var dir = Vector3.Normalize(target - f.Eye.Position);
        var yaw = MathF.Atan2(dir.X, dir.Z) * RotationMath.Rad2Deg;
        // Positive pitch looks down, so a target above the eye needs a negative angle.
        var pitch = -MathF.Asin(dir.Y) * RotationMath.Rad2Deg;
        f.Eye.Rotation = RotationMath.FromEuler(pitch, yaw, 0f);
        f.World.Input.CursorLock = CursorLockMode.Locked;
        var centre = new Vector2(f.World.App.ScreenWidth / 2f, f.World.App.ScreenHeight / 2f);

        var row = f.Panel.currentQuestion;
        f.Test.Step(2, () => f.World.Input.MousePosition = centre);
        f.Test.Step(1, () =>
        {
            f.World.Input.MousePosition = centre;
            if (pad)
                f.World.Input.SetVirtualGamepadButton(GamepadButton.A, true);
            else
                f.World.Input.SetMouseButton(MouseButton.Left, true);
        });
        // Both inputs are released whichever was pressed, so one body serves the mouse and the
        // pad.
        f.Test.Step(1, () =>
        {
            f.World.Input.MousePosition = centre;
            f.World.Input.SetVirtualGamepadButton(GamepadButton.A, false);
            f.World.Input.SetMouseButton(MouseButton.Left, false);
        });
        f.Test.Step(2);

        Assert.Contains("Base button clicked!", f.Test.Log.Messages);
        Assert.Equal(row + 1, f.Panel.currentQuestion);
    }
}
