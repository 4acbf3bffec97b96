/*
 * Tests what a paused world holds back: the game clock, sequence waits, polled conditions,
 * physics, frame calls and pointer events. Each test builds a TestWorld, steps it by hand, sets
 * Time.Paused and compares the state before and after further steps. Probes record the calls that
 * reach them, and MenuProbe is the one that asks to go on running.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Tests;

public class PauseTests
{
    private sealed class MenuProbe : Probe
    {
        protected internal override bool UpdatesWhilePaused => true;
    }

    [Fact]
    public void While_paused_the_clock_waits_delayed_calls_and_physics_hold_and_resume_with_the_same_remaining_time()
    {
        var test = new TestWorld(0.02f);
        var journal = new Journal();
        var owner = test.World.CreateObject("o").Add(new Probe { Journal = journal });
        var falling = test.World.CreateObject("falling");
        var body = falling.Add(new Rigidbody());
        falling.Add(new SphereCollider());
        test.Step();
        var times = new List<double>();
        owner.StartSequence(Routine());
        test.Step(25); // 0.5 s into the 1.2 s wait
        var before = body.Owner.Position;
        var fixedBefore = owner.FixedSteps;

        test.World.Time.Paused = true;
        // 500 steps of 0.02 s are 10 s of frames, far more than the wait had left, so a wait that
        // counted unscaled time would have ended here.
        test.Step(500);
        Assert.Empty(times);
        Assert.Equal(before, body.Owner.Position);
        Assert.Equal(fixedBefore, owner.FixedSteps);
        var pausedAt = test.Now;
        Assert.Equal(0f, test.World.Time.DeltaTime);
        Assert.Equal(0.02f, test.World.Time.UnscaledDeltaTime);

        test.World.Time.Paused = false;
        test.StepUntil(() => times.Count == 1, 5);
        // The clock stood still during the pause, so a reading taken after it still marks its
        // start. From there the wait needs its remaining 1.2 - 0.5 = 0.7 s.
        Assert.Equal(0.7, test.Now - pausedAt, 3);
        Assert.NotEqual(before, body.Owner.Position);

        IEnumerator<Wait> Routine()
        {
            yield return Wait.ForSeconds(1.2);
            times.Add(test.Now);
        }
    }

    [Fact]
    public void Only_components_that_ask_to_keep_running_get_frame_calls_while_paused_and_conditions_are_not_polled()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var game = test.World.CreateObject("game").Add(new Probe { Journal = journal, Tag = "G" });
        var menu = test.World.CreateObject("menu").Add(new MenuProbe { Journal = journal, Tag = "M" });
        var polls = 0;
        test.Step();
        game.StartSequence(Poll());
        test.World.Time.Paused = true;
        test.Step(); // the frame that begins paused
        // Drops what was logged before and during the first paused frame, so that just the next
        // three count. The menu probe logs two lines in each, hence six.
        journal.Lines.Clear();
        var pollsWhilePaused = polls;
        test.Step(3);

        Assert.All(journal.Lines, l => Assert.StartsWith("M ", l));
        Assert.Equal(6, journal.Lines.Count);
        Assert.Equal(pollsWhilePaused, polls);

        IEnumerator<Wait> Poll()
        {
            // The condition can't come true, as polls only counts up from zero. The sequence keeps
            // waiting, and a changed count means that it was polled.
            yield return Wait.Until(() => ++polls < 0);
        }
    }

    [Fact]
    public void A_pause_set_during_a_frame_takes_effect_from_the_next_frame()
    {
        var test = new TestWorld(0.1f);
        var setter = test.World.CreateObject("m").Add(new MenuProbe());
        test.Step();
        // The pause is set from inside an update, when this frame's time has already been added:
        // the clock gains one more 0.1 s and then stands still for the three steps after.
        setter.OnUpdateDo = p => p.World.Time.Paused = true;
        var now = test.Now;
        test.Step();
        Assert.Equal(now + 0.1, test.Now, 6);
        test.Step(3);
        Assert.Equal(now + 0.1, test.Now, 6);
    }

    [Fact]
    public void Pointer_events_do_not_reach_the_room_while_paused()
    {
        var test = new TestWorld();
        var target = test.World.CreateObject("target");
        target.Add(new BoxCollider { Size = new Vector3(4, 4, 0.1f) });
        var probe = target.Add(new PointerProbe());
        var cam = test.World.CreateObject("cam");
        cam.Add(new Stillroom.Engine.Rendering.Camera { IsMain = true });
        cam.Position = new Vector3(0, 0, -5);
        test.World.Input.MousePosition = new Vector2(640, 360);
        test.Step(2);
        // Proves that the pointer hits the target while the game runs. Without this, a missed
        // collider would also leave Down false and the test would pass for the wrong reason.
        Assert.True(probe.Entered);
        test.World.Time.Paused = true;
        test.Step(2, () => test.World.Input.SetMouseButton(Input.MouseButton.Left, true));
        Assert.False(probe.Down);
    }

    /// <summary>
    /// Both flags stay set once their event has arrived, so they tell whether it ever came, not
    /// whether the pointer is still there.
    /// </summary>
    private sealed class PointerProbe : Component
    {
        public bool Entered { get; private set; }

        public bool Down { get; private set; }

        protected internal override void OnPointerEnter() => Entered = true;

        protected internal override void OnPointerDown() => Down = true;
    }
}
