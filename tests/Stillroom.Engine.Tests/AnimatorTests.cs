/*
 * Drives an Animator on a door object through fixed 0.05 s frames and reads the door's pose after
 * each batch of steps. Build makes the world, the door and three states; a test then calls Play or
 * a cross-fade, and the pose changes only when the world steps. The first step after a start shows
 * the state's starting point, so elapsed time is the number of later steps times 0.05 s. Expected
 * positions follow from linear interpolation between keys, and the tolerances absorb float
 * rounding.
 */
using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class AnimatorTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Only z, yaw in degrees and a uniform scale vary, so a test can tell which key or blend it
    /// sees from a single number.
    /// </summary>
    private static PlacementKey Key(float time, float z, float yaw = 0f, float scale = 1f) =>
        new(time, new Vector3(0, 0, z), RotationMath.FromEuler(0, yaw, 0), new Vector3(scale));

    /// <summary>"Open" moves from z 0 to z 1 over a second; "Close" holds z 0; "Spin" loops.</summary>
    private static (TestWorld Test, Animator Animator, SceneObject Door) Build(string? child = null)
    {
        var test = new TestWorld(Frame);
        var door = test.World.CreateObject("door");
        // The named object sits two levels below the door, under "frame", so a track that finds it
        // must search deeper than direct children.
        if (child is not null)
            test.World.CreateObject("hinge", test.World.CreateObject("frame", door)).Name = child;
        var animator = door.Add(new Animator());
        animator.AddState(new AnimationState("Open", 1f, false, [new PlacementTrack(child, [Key(0, 0), Key(1, 1, 90)])]));
        animator.AddState(new AnimationState("Close", 1f, false, [new PlacementTrack(child, [Key(0, 0)])]));
        // Spin covers 4 units in 0.4 s, which is 0.5 units or an eighth of the loop per frame.
        animator.AddState(new AnimationState("Spin", 0.4f, true, [new PlacementTrack(child, [Key(0, 0), Key(0.4f, 4)])]));
        // This frame passes with nothing playing, so each test counts its frames from its own
        // Play.
        test.Step();
        return (test, animator, door);
    }

    [Fact]
    public void Play_cuts_to_the_state_shows_its_start_in_that_frame_then_advances_and_holds_the_last_key()
    {
        var (test, animator, door) = Build();
        // Starts away from every key, so the z 0 read after one step can only have come from the
        // animator.
        door.LocalPosition = new Vector3(0, 0, 5);
        animator.Play("Open");
        test.Step();
        Assert.Equal(0f, door.LocalPosition.Z, 1e-4f);
        // Ten frames of 0.05 s make 0.5 s, half way between the keys: z 0.5 and yaw 45.
        test.Step(10);
        Assert.Equal(0.5f, door.LocalPosition.Z, 1e-3f);
        Assert.Equal(45f, door.LocalEulerAngles.Y, 0.1f);
        // Now 2 s into a 1 s state: the pose stays on the last key while the normalised time runs
        // on past 1.
        test.Step(30);
        Assert.Equal(1f, door.LocalPosition.Z, 1e-4f);
        Assert.Equal(90f, door.LocalEulerAngles.Y, 0.1f);
        Assert.True(animator.NormalizedTime() > 1f);
    }

    /// <summary>
    /// The last row matters most: starting a non-looping state at 1 must show its end pose, not
    /// wrap to the start.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Play_at_a_normalised_time_starts_that_far_in(float normalizedTime, float z)
    {
        var (test, animator, door) = Build();
        animator.Play("Open", 0, normalizedTime);
        test.Step();
        Assert.Equal(z, door.LocalPosition.Z, 1e-4f);
    }

    [Fact]
    public void A_looping_state_wraps()
    {
        var (test, animator, door) = Build();
        animator.Play("Spin");
        test.Step(1 + 10); // 0.5 s into a 0.4 s loop: 0.1 s, a quarter of the way
        Assert.Equal(1f, door.LocalPosition.Z, 1e-3f);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_current_pose_where_a_cut_jumps()
    {
        var (test, animator, door) = Build();
        animator.Play("Open", 0, 1f);
        test.Step();
        Assert.Equal(1f, door.LocalPosition.Z, 1e-4f);

        // Close holds z 0 throughout, so the z read during the fade is simply one minus the blend
        // weight.
        animator.CrossFade("Close", 0.5f); // half of a 1 s state: 0.5 s
        test.Step();
        Assert.Equal(1f, door.LocalPosition.Z, 1e-4f);
        Assert.True(animator.IsInTransition());
        test.Step(5); // a quarter second: half way from z 1 to z 0
        Assert.Equal(0.5f, door.LocalPosition.Z, 1e-3f);
        // Ten frames after the fade began its 0.5 s are used up, so the weight reaches 1 and the
        // transition must report itself finished.
        test.Step(5);
        Assert.Equal(0f, door.LocalPosition.Z, 1e-4f);
        Assert.False(animator.IsInTransition());

        animator.Play("Open", 0, 1f);
        test.Step();
        Assert.Equal(1f, door.LocalPosition.Z, 1e-4f); // the cut: no blend
    }

    [Fact]
    public void A_cross_fade_in_fixed_time_blends_over_seconds_from_an_offset()
    {
        var (test, animator, door) = Build();
        // The arguments are a 0.2 s blend, layer -1 to search the layers, and a start 0.5 s into
        // the state.
        animator.CrossFadeInFixedTime("Open", 0.2f, -1, 0.5f);
        test.Step();
        Assert.Equal(0f, door.LocalPosition.Z, 1e-4f); // blend weight 0: still the old pose
        // The old pose is z 0 and Open at 0.6 s gives z 0.6, so a weight of 0.5 yields 0.3.
        test.Step(2); // 0.1 s: half blended into the state now at 0.6 s
        Assert.Equal(0.3f, door.LocalPosition.Z, 1e-3f);
        // The 0.2 s blend is complete and the state has reached 0.7 s, so its own z 0.7 shows
        // alone.
        test.Step(2);
        Assert.Equal(0.7f, door.LocalPosition.Z, 1e-3f);
    }

    [Fact]
    public void Layer_minus_one_picks_the_first_layer_that_has_the_state_and_a_missing_state_is_one_error_line()
    {
        var (test, animator, door) = Build();
        // Layer 2 is the only one holding Wave, so the Play below, which names no layer, has to
        // find it there and leave layer 0 without a state.
        animator.AddState(new AnimationState("Wave", 1f, false, [new PlacementTrack(null, [Key(0, 7)])]), layer: 2);
        animator.Play("Wave");
        Assert.Equal(("Wave", 2), animator.StartedStates[^1]);
        Assert.Equal("Wave", animator.CurrentState(2));
        Assert.Null(animator.CurrentState(0));
        test.Step();
        Assert.Equal(7f, door.LocalPosition.Z, 1e-4f);

        var started = animator.StartedStates.Count;
        // Wave exists, but not on the layer asked for. This call and the unknown name after it
        // each log one error and start nothing, hence two errors and an unchanged StartedStates
        // count.
        animator.Play("Wave", 0);
        animator.CrossFade("Nothing", 0.5f);
        Assert.Equal(started, animator.StartedStates.Count);
        Assert.Equal(2, test.Log.Errors.Count());
        Assert.Contains(test.Log.Errors, e => e.Message.Contains("\"Nothing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_higher_layer_is_applied_over_a_lower_one()
    {
        var (test, animator, door) = Build();
        // Open at half time would give z 0.5. The result must be exactly 3, which shows that the
        // higher layer replaces the value instead of adding to it or averaging.
        animator.AddState(new AnimationState("Lift", 1f, false, [new PlacementTrack(null, [Key(0, 3)])]), layer: 1);
        animator.Play("Open", 0, 0.5f);
        animator.Play("Lift");
        test.Step();
        Assert.Equal(3f, door.LocalPosition.Z, 1e-4f);
    }

    [Fact]
    public void A_track_with_a_child_name_animates_that_descendant_only()
    {
        var (test, animator, door) = Build(child: "Lid");
        // The door gets a position no key uses, so a track applied to the wrong object would show
        // up in the final assert.
        door.LocalPosition = new Vector3(9, 9, 9);
        animator.Play("Open", -1, 0.5f);
        test.Step();
        var lid = door.FindChild("frame")!.FindChild("Lid")!;
        Assert.Equal(0.5f, lid.LocalPosition.Z, 1e-4f);
        Assert.Equal(new Vector3(9, 9, 9), door.LocalPosition);
    }

    [Fact]
    public void Poses_land_after_the_updates_and_sequences_and_before_late_update_and_not_while_switched_off()
    {
        var (test, animator, door) = Build();
        var seen = new List<float>();
        // The probe overwrites the position in every update and records it in late update, so the
        // recorded value tells whether a pose was written between the two.
        door.Add(new Probe
        {
            OnUpdateDo = p => p.Owner.LocalPosition = new Vector3(0, 0, 42),
            OnLateUpdateDo = p => seen.Add(p.Owner.LocalPosition.Z),
        });
        // With no state playing the animator writes nothing and 42 survives; the next frame has
        // Open at half time, which replaces it with 0.5.
        test.Step();
        animator.Play("Open", 0, 0.5f);
        test.Step();
        Assert.Equal([42f, 0.5f], seen);

        animator.Enabled = false;
        test.Step();
        Assert.Equal(42f, seen[^1]);
    }

    [Fact]
    public void Animating_allocates_nothing_frame_to_frame()
    {
        var (test, animator, _) = Build();
        animator.Play("Spin");
        // Lets first-use allocations happen before measuring. The loop lasts 8 frames, so the 100
        // measured steps cross its wrap many times.
        test.Step(3);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() => test.Step(100)));
    }
}

public class AnimatorInputTests
{
    [Fact]
    public void Keys_out_of_time_order_are_sorted_with_one_error_line()
    {
        var test = new TestWorld(0.05f);
        var obj = test.World.CreateObject("o");
        var animator = obj.Add(new Animator());
        PlacementKey At(float time, float z) => new(time, new Vector3(0, 0, z), Quaternion.Identity, Vector3.One);
        // The keys are passed last first. Sorted, they run from z 0 to z 1, so half time gives
        // 0.5; the error is already logged here, before anything plays.
        animator.AddState(new AnimationState("Mixed", 1f, false, [new PlacementTrack(null, [At(1, 1), At(0, 0)])]));
        Assert.Single(test.Log.Errors);
        animator.Play("Mixed", 0, 0.5f);
        test.Step();
        Assert.Equal(0.5f, obj.LocalPosition.Z, 1e-4f);
    }
}
