using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;

namespace Stillroom.Game.Autoplay;

/// <summary>
/// The built-in player's hands: a virtual mouse that turns the view toward a point and clicks, written into the
/// engine's input before each frame, exactly where a real mouse's motion and buttons arrive.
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

    /// <summary>The world point to look at; null leaves the view alone.</summary>
    public Vector3? Target { get; set; }

    /// <summary>Degrees between the view and the target, as of the last frame.</summary>
    public float AimError { get; private set; } = 180f;

    public bool IsAimed => Target is not null && AimError <= AimTolerance;

    /// <summary>True from a click request until the button has been released again.</summary>
    public bool IsClicking => clickPending || heldFrames > 0;

    /// <summary>Look-axis units per mouse pixel and degrees per axis unit, as the look uses them.</summary>
    public float DegreesPerPixelX { get; set; } = 1.5f;

    public float DegreesPerPixelY { get; set; } = 1.5f;

    /// <summary>Presses the primary button now and releases it a few frames later.</summary>
    public void Click() => clickPending = true;

    /// <summary>Writes this frame's virtual mouse into the input (after the device, before the frame runs).</summary>
    public void Apply(World world)
    {
        var input = world.Input;
        if (input.CursorLock == CursorLockMode.Locked)
            input.MousePosition = world.Graphics.ViewRect.Center;
        Turn(world, input);
        Press(world, input);
    }

    private void Turn(World world, InputState input)
    {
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
        // Screen y grows downward; looking up is a negative mouse y.
        input.MouseDelta += new Vector2(yaw / DegreesPerPixelX, -pitch / DegreesPerPixelY);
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
