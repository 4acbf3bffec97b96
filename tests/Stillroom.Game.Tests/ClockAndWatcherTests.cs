/*
 * Tests the alarm clock, the figures that withdraw once seen, the door that keeps a list of them,
 * and the hint about the ringing clock. The clock and figure tests build a small world by hand and
 * choose its frame time, so that blinking, waiting and movement can be worked out to the frame.
 * The hint tests open the whole room instead, since the hint appears in the HUD's dialog text.
 * Components are stepped once before a test relies on what they set up at their start.
 */
using System.Globalization;
using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Game.Props;

namespace Stillroom.Game.Tests;

public class AlarmClockTests
{
    /// <summary>
    /// Builds a clock with its sound, its press animation and three child texts. The frame time of
    /// 0.125 s is exact in binary, so sums of frames land exactly on the half seconds where the
    /// blink changes.
    /// </summary>
    private static (TestWorld Test, AlarmClock Clock) Clock(float frameTime = 0.125f)
    {
        // Pins the culture, so text formatted through the current one does not depend on the
        // machine's settings.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var test = new TestWorld(frameTime);
        var obj = test.World.CreateObject("AlarmClock");
        // The clip loops, so the source goes on playing until something stops it; a sound that ran
        // out could not pass for a press.
        obj.Add(new AudioSource { Clip = new AudioClip("ring", new float[4410]), Loop = true });
        var animator = obj.Add(new Animator());
        animator.AddState(new AnimationState("Click", 0.2f, false, []));
        // Each text starts out holding its own name, so a display that was never written would
        // fail the comparison.
        TextMesh Text(string name) => test.World.CreateObject(name, obj).Add(new TextMesh { Text = name });
        var clock = obj.Add(new AlarmClock { clockText = Text("Digits"), AM = Text("AM"), PM = Text("PM") });
        return (test, clock);
    }

    [Theory]
    [InlineData(0, 5, "12:05", true)]
    [InlineData(12, 0, "12:00", false)]
    [InlineData(23, 59, "11:59", false)]
    [InlineData(13, 7, "1:07", false)]
    [InlineData(11, 59, "11:59", true)]
    public void The_display_shows_the_12_hour_time_with_its_mark(int hour, int minute, string shown, bool morning)
    {
        var (test, clock) = Clock();
        // The 30 seconds must not show: the display has hours and minutes only, with hour 0 shown
        // as 12 and 13 as 1.
        test.Platform.LocalNow = new DateTime(2026, 12, 23, hour, minute, 30);
        test.Step();
        Assert.Equal(shown, clock.clockText.Text);
        Assert.Equal(morning, clock.AM.Enabled);
        Assert.Equal(!morning, clock.PM.Enabled);
    }

    [Fact]
    public void A_change_of_the_device_clock_shows_in_the_next_frame()
    {
        var (test, clock) = Clock();
        test.Platform.LocalNow = new DateTime(2026, 12, 23, 11, 59, 59);
        test.Step();
        // The clock jumps a whole second while the frame lasts 0.125 s, so the display must read
        // the device's time and not add up frames.
        test.Platform.LocalNow = new DateTime(2026, 12, 23, 12, 0, 0);
        test.Step();
        Assert.Equal("12:00", clock.clockText.Text);
        Assert.True(clock.PM.Enabled);
    }

    [Fact]
    public void While_ringing_the_display_blinks_on_real_time_and_a_press_stops_it()
    {
        var (test, clock) = Clock(frameTime: 0.125f);
        test.Step();
        clock.Alarm();
        Assert.True(clock.alarmSource.IsPlaying);
        var shown = new List<bool>();
        for (var i = 0; i < 8; i++)
        {
            test.Step();
            // Blinking switches the text objects on and off, while the choice between AM and PM
            // uses the components' Enabled flag. The two do not disturb each other, and all three
            // objects must agree.
            var digits = clock.clockText.Owner.ActiveSelf;
            Assert.Equal(digits, clock.AM.Owner.ActiveSelf);
            Assert.Equal(digits, clock.PM.Owner.ActiveSelf);
            shown.Add(digits);
        }

        // Real time 0.25 .. 1.125 s: shown while its fraction is under a half.
        Assert.Equal([true, true, false, false, false, false, true, true], shown);

        clock.ListenButtonPush();
        Assert.False(clock.alarmSource.IsPlaying);
        Assert.Equal("Click", clock.Owner.Get<Animator>()!.CurrentState());
        // Four more frames reach 1.625 s of real time, whose fraction lies in the hidden half of
        // the blink. Digits that show there prove the blinking has ended, not merely that it was
        // caught in its visible half.
        test.Step(4);
        Assert.True(clock.clockText.Owner.ActiveSelf);
        Assert.Contains("Alarm activated!", test.Log.Messages);
    }

    [Fact]
    public void Alarm_while_ringing_restarts_the_sound_and_a_quiet_press_only_clicks()
    {
        var (test, clock) = Clock();
        test.Step();
        // A press with no alarm ringing must leave the alarm off and start no sound.
        clock.ListenButtonPush();
        Assert.False(clock.alarmActive);
        Assert.Equal(0, clock.alarmSource.PlayCount);
        clock.Alarm();
        clock.Alarm();
        // PlayCount counts starts, so 2 shows that the second call began the sound again and did
        // not switch the alarm off.
        Assert.Equal(2, clock.alarmSource.PlayCount);
        Assert.True(clock.alarmActive);
    }
}

public class WatcherTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, true)]
    [InlineData(0.001f, 0.999f, 0.01f, true)]
    [InlineData(0f, 0.5f, 1f, false)]
    [InlineData(1f, 0.5f, 1f, false)]
    [InlineData(0.5f, 0f, 1f, false)]
    [InlineData(0.5f, 1f, 1f, false)]
    [InlineData(0.5f, 0.5f, 0f, false)]
    [InlineData(0.5f, 0.5f, -3f, false)]
    public void The_viewport_test_is_strict_on_every_bound(float x, float y, float z, bool inView) =>
        Assert.Equal(inView, Viewport.Contains(new Vector3(x, y, z)));

    /// <summary>
    /// Dividing by a negative depth can put a point behind the camera inside the 0 to 1 range of x
    /// and y. The last point, close behind and near the axis, is such a case, so the sign of the
    /// depth has to decide.
    /// </summary>
    [Fact]
    public void A_point_behind_the_camera_is_never_in_view()
    {
        var test = new TestWorld();
        var camera = test.World.CreateObject("Camera").Add(new Camera());
        Assert.True(Viewport.InView(camera, new Vector3(0, 0, 4)));
        Assert.False(Viewport.InView(camera, new Vector3(0, 0, -4)));
        Assert.False(Viewport.InView(camera, new Vector3(0.1f, -0.1f, -0.5f)));
    }

    /// <summary>
    /// The camera stands at the origin looking along +Z, with the figure 5 units ahead and its
    /// anchor 6 units to the figure's side. At 5 units a second the whole withdrawal takes 1.2 s.
    /// </summary>
    private static (TestWorld Test, Camera Camera, HideWhenSeen Figure, SceneObject Anchor) Figure(float frameTime = 0.05f)
    {
        var test = new TestWorld(frameTime);
        var camera = test.World.CreateObject("Camera").Add(new Camera());
        var anchor = test.World.CreateObject("Anchor");
        anchor.Position = new Vector3(6, 0, 5);
        anchor.Rotation = RotationMath.FromEuler(0, 90, 0);
        var obj = test.World.CreateObject("Figure", anchor);
        obj.Position = new Vector3(0, 0, 5);
        obj.Add(new AudioSource { Clip = new AudioClip("whoosh", new float[100]) });
        return (test, camera, obj.Add(new HideWhenSeen()), anchor);
    }

    [Fact]
    public void A_figure_seen_for_one_frame_still_withdraws_at_five_units_a_second()
    {
        var (test, camera, figure, anchor) = Figure();
        test.Step();
        Assert.True(figure.hasBeenSeen);
        Assert.False(figure.isSeen);
        // Looking away after a single frame must not cancel the quarter-second wait that this
        // frame began.
        camera.Owner.Rotation = RotationMath.FromEuler(0, 180, 0);
        test.StepSeconds(0.25);
        Assert.True(figure.isSeen);
        Assert.Equal(1, figure.audioSource.PlayCount);

        var before = Vector3.Distance(figure.Owner.Position, anchor.Position);
        test.StepSeconds(0.5);
        var moved = before - Vector3.Distance(figure.Owner.Position, anchor.Position);
        // Half a second at 5 units a second is 2.5 units. The tolerance is a little over one
        // physics step, which moves 0.02 × 5 = 0.1.
        Assert.InRange(moved, 2.5f - 0.11f, 2.5f + 0.11f);
        // The remaining 3.5 units or so take 0.7 s, so two seconds are ample. The position must
        // then match exactly, the rotation only closely.
        test.StepSeconds(2);
        Assert.Equal(anchor.Position, figure.Owner.Position);
        Assert.True(Quaternion.Dot(anchor.Rotation, figure.Owner.Rotation) > 0.99f);
    }

    [Fact]
    public void Every_frame_in_view_during_the_first_quarter_second_restarts_the_sound_once_more()
    {
        var (test, _, figure, _) = Figure(frameTime: 0.05f);
        test.StepSeconds(1);
        // Frames at 0.05 .. 0.30 s each began a run; the first to end (at 0.30 s) stopped new ones.
        Assert.Equal(6, figure.audioSource.PlayCount);
    }

    [Fact]
    public void Within_one_step_of_its_anchor_the_figure_lands_exactly_on_it()
    {
        // One frame is one physics step here.
        var (test, camera, figure, anchor) = Figure(frameTime: 0.02f);
        // The camera is turned away before the first frame, so the figure cannot be seen by itself
        // and isSeen, set by hand below, alone starts the movement.
        camera.Owner.Rotation = RotationMath.FromEuler(0, 180, 0);
        test.Step();
        figure.Owner.Position = anchor.Position + new Vector3(0, 0, 0.2f);
        figure.isSeen = true;
        test.Step(1);
        // One step covers 0.1 of the 0.2 units. The next would end at the anchor give or take
        // rounding, yet the position must equal it exactly.
        Assert.Equal(0.1f, Vector3.Distance(figure.Owner.Position, anchor.Position), 4);
        test.Step(1);
        Assert.Equal(anchor.Position, figure.Owner.Position);
    }

    [Fact]
    public void A_figure_on_its_anchor_keeps_its_place_and_only_turns()
    {
        var (test, camera, figure, anchor) = Figure();
        camera.Owner.Rotation = RotationMath.FromEuler(0, 180, 0);
        test.Step();
        // With no distance left there is no direction to move in; normalising a zero vector would
        // give NaN, which the exact comparison below would catch.
        figure.Owner.Position = anchor.Position;
        figure.Owner.Rotation = Quaternion.Identity;
        figure.isSeen = true;
        var turnBefore = Quaternion.Dot(anchor.Rotation, figure.Owner.Rotation);
        test.Step(5);
        Assert.Equal(anchor.Position, figure.Owner.Position);
        Assert.True(Quaternion.Dot(anchor.Rotation, figure.Owner.Rotation) > turnBefore);
    }

    [Fact]
    public void A_switched_off_figure_neither_tests_nor_moves()
    {
        var (test, _, figure, _) = Figure();
        figure.Owner.SetActive(false);
        // The figure is in plain view for this whole second, so only its being switched off keeps
        // hasBeenSeen false.
        test.StepSeconds(1);
        Assert.False(figure.hasBeenSeen);
        figure.Owner.SetActive(true);
        test.Step();
        Assert.True(figure.hasBeenSeen);
    }

    [Fact]
    public void The_door_opens_to_its_rotation_and_reports_its_figures()
    {
        var (test, _, figure, _) = Figure();
        var hidden = test.World.CreateObject("Hidden");
        hidden.Add(new HideWhenSeen());
        // Switched off before the first step, this figure must stay out of the door's list.
        hidden.SetActive(false);
        var obj = test.World.CreateObject("Door");
        obj.Add(new AudioSource { Clip = new AudioClip("creak", new float[10]) });
        var door = obj.Add(new Door { openRotation = new Vector3(0, -100, 0) });
        test.Step();
        Assert.Equal([figure], door.hideWhenSeen);

        door.Open();
        Assert.True(door.isOpen);
        Assert.Contains("Door Opened", test.Log.Messages);
        Assert.True(Quaternion.Dot(RotationMath.FromEuler(0, -100, 0), obj.Rotation) > 0.9999f);

        figure.Owner.SetActive(false);
        Assert.False(door.CheckHiddenGuyState(true));
        Assert.True(door.CheckHiddenGuyState(false));
        // An empty list answers false to both questions, so the second answer is not simply the
        // opposite of the first.
        door.hideWhenSeen = [];
        Assert.False(door.CheckHiddenGuyState(true));
        Assert.False(door.CheckHiddenGuyState(false));

        door.PlaySound();
        Assert.True(door.audioSource.IsPlaying);
    }
}

/// <summary>A new player is told, softly and once the clock has rung a while, that it can be pressed.</summary>
public class ClockHintTests
{
    [Theory]
    [InlineData(Locale.Language.English, "The ringing clock can be pressed.")]
    [InlineData(Locale.Language.Russian, "На звонящий будильник можно нажать.")]
    public void The_hint_shows_once_the_clock_has_rung_a_while_and_goes_when_it_is_pressed(Locale.Language language, string hint)
    {
        var test = RoomRig.Open(frames: 2);
        Player.GameManager.Instance.Language = language;
        var clock = test.World.FindFirst<Props.AlarmClock>()!;
        var dialog = Player.MainUI.Instance.dialogText!;

        clock.Alarm();
        // Stops a second short of the limit; the next 1.1 s carry the ringing just past it.
        test.StepSeconds(clock.hintAfterSeconds - 1);
        Assert.Equal("", dialog.Text);
        test.StepSeconds(1.1);
        Assert.Equal(hint, dialog.Text);

        clock.ListenButtonPush();
        test.Step();
        Assert.Equal("", dialog.Text);

        // Rung again and pressed at once: no hint.
        clock.Alarm();
        test.StepSeconds(2);
        clock.ListenButtonPush();
        // Counted from the ring, this ends two seconds past the limit, so a wait that outlived the
        // press would have shown the hint by now.
        test.StepSeconds(clock.hintAfterSeconds);
        Assert.Equal("", dialog.Text);
    }
}
