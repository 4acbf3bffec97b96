/*
 * Tests the mouse and gamepad look by running it in a simulated world at a fixed frame time and
 * reading back its angles, the view's forward vector and the camera's field of view. The first
 * class feeds mouse motion and the zoom button through a rig whose look starts in the first
 * stepped frame, so a starting state has to be set before stepping. The second class uses a rig
 * already stepped once, for the stick, trigger, inversion, smoothing and field-of-view options.
 * One test stands apart and calls the input module's non-public steps by reflection.
 */
using System.Numerics;
using System.Reflection;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;
using Stillroom.Game.Player;

namespace Stillroom.Game.Tests;

public class LookTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The properties are filled inside the Build callback and are null until it has run. No
        /// frame is stepped here, which leaves a test free to change the view's starting state.
        /// </summary>
        public Rig(float frameTime = 0.1f, SmoothMouseLook.RotationAxes axes = SmoothMouseLook.RotationAxes.MouseXAndY, bool focus = true)
        {
            Test = new TestWorld(frameTime);
            Test.World.App.HasFocus = focus;
            Test.World.Build(w =>
            {
                View = w.CreateObject("View");
                Body = View.Add(new Rigidbody());
                Camera = View.Add(new Camera { FieldOfView = 60f });
                Look = View.Add(new SmoothMouseLook { axes = axes });
            });
        }

        public TestWorld Test { get; }

        public SceneObject View { get; private set; } = null!;

        public Rigidbody Body { get; private set; } = null!;

        public Camera Camera { get; private set; } = null!;

        public SmoothMouseLook Look { get; private set; } = null!;

        /// <summary>
        /// The delta is in pixels, with negative Y for a mouse pushed up. The button is written on
        /// each call too, so a call that leaves zoom false releases it.
        /// </summary>
        public void Frames(int count, Vector2 mouseDelta, bool zoom = false) =>
            Test.Step(count, () =>
            {
                Test.World.Input.MouseDelta = mouseDelta;
                Test.World.Input.SetMouseButton(MouseButton.Right, zoom);
            });
    }

    /// <summary>
    /// Whole turns come off first and the sign is kept, then the limits apply: 400 becomes 40 and
    /// stays, where limiting first would give 60; -725 loses two turns and becomes -5.
    /// </summary>
    [Theory]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(70f, -60f, 60f, 60f)]
    [InlineData(400f, -60f, 60f, 40f)]
    [InlineData(-725f, -60f, 60f, -5f)]
    [InlineData(-70f, -60f, 60f, -60f)]
    [InlineData(720f, -360f, 360f, 0f)]
    [InlineData(30f, -60f, 60f, 30f)]
    public void ClampAngle_wraps_first_then_limits(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, SmoothMouseLook.ClampAngle(angle, min, max), 4);

    [Fact]
    public void Start_locks_and_hides_the_cursor_and_freezes_the_body()
    {
        var r = new Rig();
        r.Test.Step();
        Assert.Equal(CursorLockMode.Locked, r.Test.World.Touch.CursorLock);
        Assert.False(r.Test.World.Touch.CursorVisible);
        Assert.True(r.Body.FreezeRotation);
    }

    /// <summary>
    /// At 0.1 s a frame the zoom moves 5 degrees: four frames take 60 down to 40, where the fifth
    /// holds, and releasing climbs back in four frames and holds at 60.
    /// </summary>
    [Fact]
    public void Holding_the_second_button_zooms_at_fifty_degrees_a_second_and_releasing_returns()
    {
        var r = new Rig(0.1f);
        var fovs = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            r.Frames(1, Vector2.Zero, zoom: true);
            fovs.Add(r.Camera.FieldOfView);
        }

        for (var i = 0; i < 5; i++)
        {
            r.Frames(1, Vector2.Zero, zoom: false);
            fovs.Add(r.Camera.FieldOfView);
        }

        Assert.Equal([55f, 50f, 45f, 40f, 40f, 45f, 50f, 55f, 60f, 60f], fovs, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void Turning_is_halved_from_the_frame_after_the_zoom_button_went_down()
    {
        var r = new Rig(0.1f);
        // 10 pixels at 0.1 axis units per pixel and 15 degrees per unit: 15 degrees a frame.
        r.Frames(1, new Vector2(10, 0), zoom: true);
        Assert.Equal(15f, r.Look.RotationX, 3);
        // The zoom is already in effect when this frame turns, so the same 10 pixels add 7.5
        // instead of 15: 15 + 7.5 = 22.5.
        r.Frames(1, new Vector2(10, 0), zoom: true);
        Assert.Equal(22.5f, r.Look.RotationX, 3);
    }

    [Fact]
    public void Pitch_stops_at_its_limits_and_yaw_wraps_without_end()
    {
        var r = new Rig(0.1f);
        // 100 pixels are 150 degrees, so a single frame already passes the 60-degree limit; the
        // rest check that further motion neither builds up nor wraps past it.
        r.Frames(30, new Vector2(0, -100));
        Assert.Equal(60f, r.Look.RotationY, 3);
        Assert.Equal(MathF.Sin(60f * MathF.PI / 180f), r.View.Forward.Y, 3);
        r.Frames(30, new Vector2(0, 100));
        Assert.Equal(-60f, r.Look.RotationY, 3);

        // 70 pixels turn 105 degrees a frame. Twenty-four frames make 2520, exactly seven turns,
        // so the run lands on a full circle, where the yaw must read 0 and not 360.
        for (var i = 0; i < 40; i++)
        {
            r.Frames(1, new Vector2(70, 0));
            Assert.InRange(r.Look.RotationX, -360f, 360f);
            Assert.NotEqual(-360f, r.Look.RotationX);
            Assert.NotEqual(360f, r.Look.RotationX);
        }
    }

    [Fact]
    public void A_positive_yaw_turns_right_and_a_positive_pitch_looks_up()
    {
        var r = new Rig(0.1f);
        r.Frames(1, new Vector2(20, -20));
        Assert.True(r.View.Forward.X > 0.3f);
        Assert.True(r.View.Forward.Y > 0.3f);
    }

    [Theory]
    [InlineData(SmoothMouseLook.RotationAxes.MouseX)]
    [InlineData(SmoothMouseLook.RotationAxes.MouseY)]
    public void A_single_axis_drives_only_its_rotation(SmoothMouseLook.RotationAxes axes)
    {
        var r = new Rig(0.1f, axes);
        r.Frames(3, new Vector2(20, -20));
        if (axes == SmoothMouseLook.RotationAxes.MouseX)
        {
            Assert.Equal(0f, r.Look.RotationY);
            Assert.Equal(0f, r.View.Forward.Y, 4);
            Assert.NotEqual(0f, r.Look.RotationX);
        }
        else
        {
            Assert.Equal(0f, r.Look.RotationX);
            Assert.Equal(0f, r.View.Forward.X, 4);
            Assert.NotEqual(0f, r.Look.RotationY);
        }
    }

    [Fact]
    public void Without_focus_nothing_turns_or_zooms()
    {
        var r = new Rig(0.1f, focus: false);
        r.Frames(5, new Vector2(30, 30), zoom: true);
        Assert.Equal(Quaternion.Identity, r.View.LocalRotation);
        Assert.Equal(60f, r.Camera.FieldOfView);
    }

    [Fact]
    public void The_look_builds_on_the_starting_rotation()
    {
        var r = new Rig(0.1f);
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Set before the first frame, because the look takes its base rotation when it starts. A
        // quarter turn about +Y carries the forward direction from +Z to +X, which is what the
        // check expects without any mouse motion.
        r.View.LocalRotation = start;
        r.Frames(1, Vector2.Zero);
        Assert.True(Vector3.Distance(Vector3.UnitX, r.View.Forward) < 1e-4f);
    }

    [Theory]
    [InlineData("GetPointerData")]
    [InlineData("ProcessHover")]
    [InlineData("ProcessDrag")]
    public void Each_input_module_step_leaves_the_cursor_lock_as_it_found_it(string step)
    {
        var test = new TestWorld();
        var module = test.World.CreateObject("EventSystem").Add(new FirstPersonInputModule());
        // The lookup goes by name among non-public instance methods: renaming a step, or making it
        // public, yields null here and the invoke fails.
        var method = typeof(FirstPersonInputModule).GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic)!;
        // Both modes are tried, since a step that ended by forcing one of them would still pass
        // with that mode alone.
        foreach (var mode in new[] { CursorLockMode.Locked, CursorLockMode.None })
        {
            test.World.Input.CursorLock = mode;
            object arg = step == "GetPointerData" ? 0 : new PointerEventData();
            method.Invoke(module, [arg]);
            Assert.Equal(mode, test.World.Input.CursorLock);
        }
    }
}

/// <summary>The look through the gamepad and the player's look options.</summary>
public class LookOptionsTests
{
    private static (TestWorld Test, SmoothMouseLook Look, Camera Camera) Rig(float frameTime = 0.1f)
    {
        var test = new TestWorld(frameTime);
        SmoothMouseLook look = null!;
        Camera camera = null!;
        test.World.Build(w =>
        {
            var view = w.CreateObject("View");
            camera = view.Add(new Camera { FieldOfView = 60f });
            look = view.Add(new SmoothMouseLook());
        });
        // This frame lets the look start, so the tests count their own frames from an unturned
        // view at 60 degrees.
        test.Step();
        return (test, look, camera);
    }

    [Fact]
    public void The_right_stick_turns_at_its_sensitivity_and_the_left_trigger_zooms()
    {
        var (test, look, camera) = Rig(0.1f);
        test.World.Actions.StickSensitivity = 10f;
        test.World.Actions.StickDeadZone = 0f;
        test.Step(5, () =>
        {
            test.World.Input.SetVirtualGamepadAxis(GamepadAxis.RightX, 1f);
            test.World.Input.SetVirtualGamepadAxis(GamepadAxis.RightY, -0.5f); // pushed up: looks up
        });

        // 10 axis units a second for 0.5 s at 15 degrees a unit; the first frame reads the stick before zooming.
        Assert.Equal(75f, look.RotationX, 2);
        Assert.Equal(37.5f, look.RotationY, 2);

        test.Step(3, () => test.World.Input.SetVirtualGamepadAxis(GamepadAxis.LeftTrigger, 0.8f));
        Assert.True(camera.FieldOfView < 60f);
    }

    [Fact]
    public void Invert_y_turns_mouse_and_stick_the_other_way_and_smoothing_delivers_all_of_the_motion_later()
    {
        var (test, look, _) = Rig(0.02f);
        look.invertY = true;
        test.Step(1, () => test.World.Input.MouseDelta = new Vector2(0, -100)); // mouse up
        Assert.True(look.RotationY < 0, "inverted: the mouse pushed up looks down");

        var (smooth, smoothLook, _) = Rig(0.02f);
        smoothLook.smoothing = true;
        // Only this frame carries motion, and the 60 idle ones after it must deliver the rest. 100
        // pixels are worth 150 degrees, so the first frame may show between 7.5 and 135 of them.
        smooth.Step(1, () => smooth.World.Input.MouseDelta = new Vector2(100, 0));
        var afterOne = smoothLook.RotationX;
        smooth.Step(60);
        var plain = 100 * smooth.World.Touch.MouseAxisScale * smoothLook.sensitivityX;
        Assert.InRange(afterOne, 0.05f * plain, 0.9f * plain);
        Assert.Equal(plain, smoothLook.RotationX, 2);
    }

    [Fact]
    public void The_field_of_view_option_moves_the_unzoomed_view_at_the_zoom_speed()
    {
        var (test, _, camera) = Rig(0.1f);
        test.World.FindFirst<SmoothMouseLook>()!.SetBaseFieldOfView(80f);
        // The view moves 5 degrees a frame: two frames go from 60 to 70, and ten more would reach
        // 120 if it did not stop at the new base of 80.
        test.Step(2);
        Assert.Equal(70f, camera.FieldOfView, 3);
        test.Step(10);
        Assert.Equal(80f, camera.FieldOfView, 3);
    }
}
