using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;

namespace Stillroom.Game.Autoplay;

/// <summary>
/// The built-in player's hands: a virtual mouse (or, with <see cref="UsePad"/>, the engine's virtual gamepad) that
/// turns the view toward a point and clicks, written into the engine's input before each frame, exactly where a
/// real device's motion and buttons arrive.
/// </summary>
public sealed class VirtualHands
{
    /// <summary>How fast the hands turn the view at most, degrees per second (a brisk human turn).</summary>
    public const float MaxTurnSpeed = 240f;

    /// <summary>Within this angle of the target the view counts as on it, degrees.</summary>
    public const float AimTolerance = 1.0f;

    /// <summary>A click holds the button at least this long, so every input poll sees it.</summary>
    private const double MinimumHoldSeconds = 0.06;

    private const int MinimumHoldFrames = 3;

    private int heldFrames;
    private double heldSince;
    private bool clickPending;
    private GamepadButton? tapPending;
    private GamepadButton? tapHeld;
    private int tapFrames;
    private Key? keyPending;
    private Key? keyHeld;
    private int keyFrames;

    /// <summary>The world point to look at; null leaves the view alone.</summary>
    public Vector3? Target { get; set; }

    /// <summary>Degrees between the view and the target, as of the last frame.</summary>
    public float AimError { get; private set; } = 180f;

    public bool IsAimed => Target is not null && AimError <= AimTolerance;

    /// <summary>True from a click request until the button has been released again.</summary>
    public bool IsClicking => clickPending || heldFrames > 0 || tapPending is not null || tapHeld is not null || keyPending is not null || keyHeld is not null;

    /// <summary>Turn with the right stick and click with the pad's A instead of the mouse.</summary>
    public bool UsePad { get; set; }

    /// <summary>Degrees the view turns per mouse pixel, as the look uses them (negative where the look inverts).</summary>
    public float DegreesPerPixelX { get; set; } = 1.5f;

    public float DegreesPerPixelY { get; set; } = 1.5f;

    /// <summary>Degrees per second that a stick held fully over turns the view (negative where the look inverts).</summary>
    public float StickDegreesPerSecondX { get; set; } = 15f;

    public float StickDegreesPerSecondY { get; set; } = 15f;

    /// <summary>The share of a stick's travel that reads as nothing, as the game's input has it.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Presses the primary button (the mouse's left, or the pad's A) now and releases it a few frames later.</summary>
    public void Click()
    {
        if (UsePad)
            Tap(GamepadButton.A);
        else
            clickPending = true;
    }

    /// <summary>Presses a button of the virtual pad now and releases it a few frames later.</summary>
    public void Tap(GamepadButton button) => tapPending = button;

    /// <summary>Presses a key of the virtual keyboard now and releases it a few frames later.</summary>
    public void PressKey(Key key) => keyPending = key;

    /// <summary>Writes this frame's virtual mouse into the input (after the device, before the frame runs).</summary>
    public void Apply(World world)
    {
        var input = world.Input;
        if (input.CursorLock == CursorLockMode.Locked)
            input.MousePosition = world.Graphics.ViewRect.Center;
        Turn(world, input);
        Press(world, input);
        TapPad(input);
        TapKey(input);
    }

    private void Turn(World world, InputState input)
    {
        if (UsePad)
        {
            // A stick stays where it was left: let go of it unless there is somewhere to turn this frame.
            input.SetVirtualGamepadAxis(GamepadAxis.RightX, 0f);
            input.SetVirtualGamepadAxis(GamepadAxis.RightY, 0f);
        }

        var camera = world.Graphics.MainCamera;
        if (Target is not { } target || camera is null)
            return;
        var eye = camera.Owner.Position;
        var local = camera.Owner.InverseTransformDirection(target - eye);
        if (local.LengthSquared() < 1e-8f)
            return;
        var yawError = MathF.Atan2(local.X, local.Z) * 57.29578f;
        var pitchError = MathF.Atan2(local.Y, MathF.Sqrt((local.X * local.X) + (local.Z * local.Z))) * 57.29578f;
        AimError = MathF.Acos(Math.Clamp(Vector3.Normalize(local).Z, -1f, 1f)) * 57.29578f;
        // Close half the remaining error each frame, but never faster than a person turns.
        var limit = MaxTurnSpeed * Math.Max(world.Time.DeltaTime, 1f / 240f);
        var yaw = Math.Clamp(yawError * 0.5f, -limit, limit);
        var pitch = Math.Clamp(pitchError * 0.5f, -limit, limit);
        if (UsePad)
        {
            // Stick y grows downward too; the look turns what is pushed past the dead zone.
            var dt = Math.Max(world.Time.DeltaTime, 1f / 240f);
            input.SetVirtualGamepadAxis(GamepadAxis.RightX, StickPush(yaw / (StickDegreesPerSecondX * dt)));
            input.SetVirtualGamepadAxis(GamepadAxis.RightY, StickPush(-pitch / (StickDegreesPerSecondY * dt)));
            return;
        }

        // Screen y grows downward; looking up is a negative mouse y.
        input.MouseDelta += new Vector2(yaw / DegreesPerPixelX, -pitch / DegreesPerPixelY);
    }

    /// <summary>The stick position that gives <paramref name="push"/> (-1 to 1) once the dead zone is taken off.</summary>
    private float StickPush(float push)
    {
        if (!float.IsFinite(push) || MathF.Abs(push) < 1e-4f)
            return 0f;
        var zone = Math.Clamp(StickDeadZone, 0f, 0.95f);
        return MathF.Sign(push) * Math.Min(1f, zone + (Math.Min(1f, MathF.Abs(push)) * (1f - zone)));
    }

    private void TapKey(InputState input)
    {
        if (keyHeld is { } held && ++keyFrames > MinimumHoldFrames)
        {
            input.SetVirtualKey(held, false);
            keyHeld = null;
            return;
        }

        if (keyHeld is null && keyPending is { } key)
        {
            keyPending = null;
            keyHeld = key;
            keyFrames = 1;
            input.SetVirtualKey(key, true);
        }
    }

    private void TapPad(InputState input)
    {
        if (tapHeld is { } held && ++tapFrames > MinimumHoldFrames)
        {
            input.SetVirtualGamepadButton(held, false);
            tapHeld = null;
            return; // released for at least a frame before the next press
        }

        if (tapHeld is null && tapPending is { } button)
        {
            tapPending = null;
            tapHeld = button;
            tapFrames = 1;
            input.SetVirtualGamepadButton(button, true);
        }
    }

    private void Press(World world, InputState input)
    {
        var now = world.Time.RealTimeSinceStartup;
        if (clickPending)
        {
            clickPending = false;
            heldFrames = 1;
            heldSince = now;
            input.SetVirtualMouseButton(MouseButton.Left, true);
            return;
        }

        if (heldFrames == 0)
            return;
        heldFrames++;
        if (heldFrames > MinimumHoldFrames && now - heldSince >= MinimumHoldSeconds)
        {
            heldFrames = 0;
            input.SetVirtualMouseButton(MouseButton.Left, false);
        }
    }
}
