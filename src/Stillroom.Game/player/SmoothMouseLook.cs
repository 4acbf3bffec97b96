using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;

namespace Stillroom.Game.Player;

/// <summary>
/// The player's first-person look: yaw and pitch from the look actions (the mouse's motion, the right stick),
/// zoom on the zoom action (second mouse button, left trigger).
/// </summary>
public sealed class SmoothMouseLook : Component
{
    /// <summary>Degrees of field of view per second while zooming in or out.</summary>
    public const float ZoomSpeed = 50f;

    private static readonly Vector3 PitchAxis = new(-1f, 0f, 0f);

    public enum RotationAxes
    {
        MouseXAndY = 0,
        MouseX = 1,
        MouseY = 2,
    }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;

    /// <summary>Up looks down.</summary>
    public bool invertY;

    /// <summary>Ease the look toward the input over about <see cref="SmoothingSeconds"/> instead of following it exactly.</summary>
    public bool smoothing;

    /// <summary>Time constant of the look's smoothing, seconds.</summary>
    public const float SmoothingSeconds = 0.05f;

    private Vector2 smoothedInput;

    /// <summary>
    /// Pitch the look starts at, degrees (negative looks down). A starting glance belongs here, not in the object's
    /// own rotation: yaw turns about the original frame's up, so a pitched original frame rolls the horizon.
    /// </summary>
    public float startPitch;

    private float rotationX;
    private float rotationY;

    /// <summary>The local rotation when the look started; every frame's rotation is built on it.</summary>
    private Quaternion originalRotation = Quaternion.Identity;

    public int zoomFOV = 40;
    private float initialFOV = 60f;
    private bool isZoomedIn;
    private bool hasFocus;

    /// <summary>Accumulated yaw, degrees, after limiting.</summary>
    internal float RotationX => rotationX;

    /// <summary>Accumulated pitch, degrees, after limiting.</summary>
    internal float RotationY => rotationY;

    protected override void OnStart()
    {
        GameActions.EnsureDefined(World.Actions);
        // Physics must never turn the view.
        var body = Owner.Get<Rigidbody>();
        if (body is not null)
            body.FreezeRotation = true;
        originalRotation = Owner.LocalRotation;
        if (startPitch != 0f && axes != RotationAxes.MouseX)
        {
            rotationY = ClampAngle(startPitch, minimumY, maximumY);
            Owner.LocalRotation = originalRotation * Pitch();
        }

        var camera = World.Graphics.MainCamera;
        if (camera is not null)
            initialFOV = camera.FieldOfView;
        World.Touch.SetCursorLock(CursorLockMode.Locked);
        World.Touch.CursorVisible = false;
    }

    protected override void OnFocusChanged(bool focus) => hasFocus = focus;

    protected override void OnUpdate()
    {
        if (!hasFocus || World.Touch.CursorLock != CursorLockMode.Locked)
            return;
        var factor = isZoomedIn ? 0.5f : 1f;
        var look = LookInput();
        switch (axes)
        {
            case RotationAxes.MouseXAndY:
                rotationY += factor * (look.Y * sensitivityY);
                rotationX += factor * (look.X * sensitivityX);
                rotationY = ClampAngle(rotationY, minimumY, maximumY);
                rotationX = ClampAngle(rotationX, minimumX, maximumX);
                Owner.LocalRotation = originalRotation * Yaw() * Pitch();
                break;
            case RotationAxes.MouseX:
                rotationX += factor * (look.X * sensitivityX);
                rotationX = ClampAngle(rotationX, minimumX, maximumX);
                Owner.LocalRotation = originalRotation * Yaw();
                break;
            default:
                rotationY += factor * (look.Y * sensitivityY);
                rotationY = ClampAngle(rotationY, minimumY, maximumY);
                Owner.LocalRotation = originalRotation * Pitch();
                break;
        }

        isZoomedIn = World.Actions.IsHeld(GameActions.Zoom);
        var camera = World.Graphics.MainCamera;
        if (camera is null)
            return;
        var target = isZoomedIn ? zoomFOV : initialFOV;
        camera.FieldOfView = MainUI.MoveTowards(camera.FieldOfView, target, ZoomSpeed * Time.DeltaTime);
    }

    /// <summary>The field of view when not zoomed, degrees; the camera eases there at the zoom's speed.</summary>
    public void SetBaseFieldOfView(float degrees) => initialFOV = degrees;

    /// <summary>This frame's look-axis units: the pointer's motion plus the stick's turn, y up unless inverted.</summary>
    private Vector2 LookInput()
    {
        var actions = World.Actions;
        var dt = Time.DeltaTime;
        var x = actions.ReadAxis(GameActions.LookX, dt) + actions.ReadAxis(GameActions.LookRight, dt) - actions.ReadAxis(GameActions.LookLeft, dt);
        var y = actions.ReadAxis(GameActions.LookY, dt) + actions.ReadAxis(GameActions.LookUp, dt) - actions.ReadAxis(GameActions.LookDown, dt);
        var raw = new Vector2(x, invertY ? -y : y);
        if (!smoothing)
        {
            smoothedInput = Vector2.Zero;
            return raw;
        }

        // Exponential smoothing of the motion: every pixel still arrives, a little later.
        var carried = smoothedInput + raw;
        var share = dt <= 0 ? 1f : 1f - MathF.Exp(-dt / SmoothingSeconds);
        var now = carried * share;
        smoothedInput = carried - now;
        return now;
    }

    private Quaternion Yaw() => RotationMath.AngleAxis(rotationX, Vector3.UnitY);

    private Quaternion Pitch() => RotationMath.AngleAxis(rotationY, PitchAxis);

    /// <summary>Wraps an angle into (-360, 360) keeping its sign, then limits it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // C#'s remainder truncates toward zero, as the wrap needs.
        angle %= 360f;
        if (angle < min)
            return min;
        return angle > max ? max : angle;
    }
}
