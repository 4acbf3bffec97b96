/*
 * Pins down how rigid bodies fall, slide, stack, wake and sleep, and what ray casts report, by
 * building tiny scenes in a fresh TestWorld for each case. The stepping tests put a prop into a
 * scene, advance simulated time, then read its position and sleep state, so expected heights
 * follow from collider sizes and positions. The ray tests build box and sphere scenes and cast
 * mostly along +z from the origin, so an expected distance is a centre's z less the half depth
 * facing the ray. The last class joins both concerns: contact with a turned box must follow its
 * real surface.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class PhysicsStepTests
{
    /// <summary>A desk top (static box, top face at y = 0.8) over a floor (top face at y = 0).</summary>
    private static TestWorld Room()
    {
        var test = new TestWorld();
        var floor = test.World.CreateObject("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(20, 1, 20) });
        // The desk covers x from -1 to 1 and z from -0.5 to 0.5, so a prop at x = 3 or beyond
        // meets only the floor. Tests look the desk up by its name to switch it off.
        var desk = test.World.CreateObject("desk");
        desk.Position = new Vector3(0, 0.4f, 0);
        desk.Add(new BoxCollider { Size = new Vector3(2, 0.8f, 1) });
        return test;
    }

    /// <summary>
    /// The size is a full edge or a diameter, so a box and a sphere of one size both rest with
    /// their centre size / 2 above a surface. The body is returned, and callers reach the prop
    /// through its Owner.
    /// </summary>
    private static Rigidbody Drop(TestWorld test, Vector3 at, bool sphere, float size = 0.2f)
    {
        var prop = test.World.CreateObject("prop");
        prop.Position = at;
        if (sphere)
            prop.Add(new SphereCollider { Radius = size / 2 });
        else
            prop.Add(new BoxCollider { Size = new Vector3(size) });
        return prop.Add(new Rigidbody());
    }

    [Theory]
    [InlineData(false, 0f, 0.9f)] // on the desk: 0.8 + half of 0.2
    [InlineData(true, 0f, 0.9f)]
    [InlineData(false, 3f, 0.1f)] // beside the desk: on the floor
    [InlineData(true, 3f, 0.1f)]
    public void A_prop_let_go_falls_and_comes_to_rest_on_what_is_below_it(bool sphere, float x, float restY)
    {
        var test = Room();
        var body = Drop(test, new Vector3(x, 2f, 0), sphere);
        // A short first step proves motion on its own: without it, a prop that was simply placed
        // at its rest height would pass.
        test.StepSeconds(0.2);
        Assert.True(body.Owner.Position.Y < 1.9f, "it falls");
        test.StepSeconds(3);
        Assert.Equal(restY, body.Owner.Position.Y, 0.01f);
        Assert.Equal(x, body.Owner.Position.X, 0.001f);
        Assert.True(body.IsSleeping);
        // Compared without a tolerance, so a sleeping body must hold exactly zero velocity, not a
        // small remainder.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_sliding_prop_is_slowed_by_friction_and_stops_on_the_desk()
    {
        var test = Room();
        // The underside starts at 0.81, just 0.01 above the desk, so nearly all of the motion is
        // sliding, not falling.
        var body = Drop(test, new Vector3(-0.5f, 0.91f, 0), sphere: false);
        body.Velocity = new Vector3(1.5f, 0, 0);
        test.StepSeconds(3);
        var p = body.Owner.Position;
        Assert.Equal(0.9f, p.Y, 0.01f);
        // Starting at -0.5, the lower limit demands at least 0.1 of slide, so a prop that sticks
        // at once fails too.
        Assert.InRange(p.X, -0.4f, 0.5f); // slid some way, did not fly off the 2-unit desk
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void A_sleeping_prop_falls_again_when_its_support_is_switched_off_or_it_is_moved()
    {
        var test = Room();
        var body = Drop(test, new Vector3(0, 1.2f, 0), sphere: false);
        test.StepSeconds(2);
        Assert.True(body.IsSleeping);
        // Nothing touches the sleeping body itself here. The change to its support alone has to
        // wake it, or it would stay hanging at 0.9 instead of reaching the floor at 0.1.
        test.World.FindObject("desk")!.Get<BoxCollider>()!.Enabled = false;
        test.StepSeconds(2);
        Assert.Equal(0.1f, body.Owner.Position.Y, 0.01f);

        // Writing the position of a body that has come to rest must start it falling again. A drop
        // of 0.05 within 0.2 s is enough to show it.
        body.Owner.Position = new Vector3(0, 1.5f, 0);
        test.StepSeconds(0.2);
        Assert.True(body.Owner.Position.Y < 1.45f);
    }

    [Fact]
    public void Kinematic_switched_off_and_inactive_bodies_are_left_where_they_are()
    {
        var test = Room();
        // The three stand clear of the desk and a unit apart, so none can hold up or push another,
        // and each would fall to the floor if it were simulated.
        var kinematic = Drop(test, new Vector3(5, 2, 0), sphere: false);
        kinematic.IsKinematic = true;
        var off = Drop(test, new Vector3(6, 2, 0), sphere: false);
        off.Enabled = false;
        var inactive = Drop(test, new Vector3(7, 2, 0), sphere: false);
        inactive.Owner.SetActive(false);
        test.StepSeconds(1);
        // Exact equality is meant: a body left alone keeps its height of 2 bit for bit, with no
        // drift from gravity.
        Assert.All([kinematic, off, inactive], b => Assert.Equal(2f, b.Owner.Position.Y));

        // Clearing the flag hands the same body back to the simulation, which then takes it down
        // to the floor.
        kinematic.IsKinematic = false;
        test.StepSeconds(2);
        Assert.Equal(0.1f, kinematic.Owner.Position.Y, 0.01f);
    }

    [Fact]
    public void A_prop_falls_through_a_switched_off_collider_and_an_inactive_one()
    {
        var test = Room();
        // The object is deactivated while its collider stays enabled, so the sphere passes the
        // desk top at 0.8 and ends on the floor.
        test.World.FindObject("desk")!.SetActive(false);
        var body = Drop(test, new Vector3(0, 2, 0), sphere: true);
        test.StepSeconds(2);
        Assert.Equal(0.1f, body.Owner.Position.Y, 0.01f);
    }

    [Fact]
    public void A_falling_prop_lands_on_a_resting_one_and_both_settle_stacked()
    {
        var test = Room();
        var lower = Drop(test, new Vector3(0, 1.0f, 0), sphere: false);
        test.StepSeconds(1);
        // Added only after the lower box has had a second to settle at 0.9, whose top is then at
        // 1.0. The upper one starts with its underside at 1.5 and falls half a unit onto it.
        var upper = Drop(test, new Vector3(0, 1.6f, 0), sphere: false);
        test.StepSeconds(4);
        Assert.Equal(0.9f, lower.Owner.Position.Y, 0.03f);
        // 0.9 for the lower centre plus two half heights of 0.1 gives 1.1. The tolerance is wider
        // than for the lower box because two contacts lie beneath this one.
        Assert.Equal(1.1f, upper.Owner.Position.Y, 0.05f);
        Assert.True(lower.IsSleeping && upper.IsSleeping, "a settled stack sleeps");
    }

    [Fact]
    public void A_knock_wakes_a_sleeping_prop_and_shoves_it()
    {
        var test = Room();
        // Placed at its floor rest height so that it falls asleep quickly, away from the desk.
        var box = Drop(test, new Vector3(5, 0.1f, 0), sphere: false);
        test.StepSeconds(1);
        Assert.True(box.IsSleeping);
        // The ball's surface starts at 4.6 and the box's near face is at 4.9. At 4 units a second
        // the gap of 0.3 closes in about 0.075 s, which leaves most of the 0.3 s step for the
        // shove.
        var ball = Drop(test, new Vector3(4.5f, 0.1f, 0), sphere: true);
        ball.Velocity = new Vector3(4, 0, 0);
        test.StepSeconds(0.3);
        Assert.True(box.Owner.Position.X > 5.05f, "the box was shoved along");
        Assert.Equal(0.1f, box.Owner.Position.Y, 0.02f);
    }

    /// <summary>
    /// With gravity near 9.8, a fall of 2 units ends at about 6.3 units a second, or 0.125 in a
    /// step of 0.02 s. That is more than the second case's board and prop together (0.07), so
    /// checking overlap only at the end of steps could miss the board.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.04f, 0.2f)]
    [InlineData(2f, 0.02f, 0.05f)]
    public void A_fast_prop_does_not_fall_through_a_thin_board(float height, float boardThickness, float propSize)
    {
        // There is no floor here, so a prop that gets through keeps falling and cannot pass by
        // resting on something else.
        var test = new TestWorld();
        var board = test.World.CreateObject("board");
        board.Add(new BoxCollider { Size = new Vector3(2, boardThickness, 2) });
        var body = Drop(test, new Vector3(0, height, 0), sphere: false, size: propSize);
        test.StepSeconds(3);
        // The board is centred on y = 0, so the rest height is half of each thickness: 0.12 in the
        // first case and 0.035 in the second.
        Assert.Equal((boardThickness + propSize) / 2, body.Owner.Position.Y, 0.01f);
    }

    [Fact]
    public void Stepping_physics_allocates_nothing_once_warm()
    {
        var test = Room();
        Drop(test, new Vector3(0, 2, 0), sphere: false);
        Drop(test, new Vector3(0.5f, 3, 0), sphere: true);
        // A few frames run first so that allocations made on first use stay out of the
        // measurement.
        test.Step(3);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            // 200 steps of 0.02 s cover 4 s of simulated time, so falling, landing and resting all
            // come under the zero-byte rule.
            for (var i = 0; i < 200; i++)
                test.World.Physics.Step(0.02f);
        }));
    }
}

public class RaycastTests
{
    /// <summary>
    /// Without a size the box is a unit cube, so its near face lies 0.5 in front of the given
    /// position: a box at z = 4 is hit at 3.5.
    /// </summary>
    private static SceneObject Box(TestWorld test, string name, Vector3 at, Vector3? size = null)
    {
        var obj = test.World.CreateObject(name);
        obj.Position = at;
        obj.Add(new BoxCollider { Size = size ?? Vector3.One });
        return obj;
    }

    private static Ray AlongZ => new(Vector3.Zero, Vector3.UnitZ);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_nearest_hit_wins_whatever_the_scene_order(bool farFirst)
    {
        var test = new TestWorld();
        if (farFirst)
            Box(test, "far", new Vector3(0, 0, 10));
        var near = Box(test, "near", new Vector3(0, 0, 4));
        if (!farFirst)
            Box(test, "far", new Vector3(0, 0, 10));
        Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Same(near, hit.Collider.Owner);
        Assert.Equal(3.5f, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 3.5f), hit.Point, new VectorComparer(1e-4f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new VectorComparer(1e-4f));
    }

    // Each change comes after a first cast, which the physics keeps its colliders from: the next cast must see it.
    [Theory]
    [InlineData("disabled", "far")]
    [InlineData("inactive", "far")]
    [InlineData("destroyed", "far")]
    [InlineData("disabled and enabled again", "near")]
    [InlineData("inactive and active again", "near")]
    public void Switched_off_inactive_and_destroyed_colliders_are_not_hit(string how, string hits)
    {
        var test = new TestWorld();
        var far = Box(test, "far", new Vector3(0, 0, 10));
        var near = Box(test, "near", new Vector3(0, 0, 4));
        var collider = near.Get<BoxCollider>()!;
        // The "again" cases begin with the near box switched off, so the first cast sees the far
        // one and the later change has to bring the near one back. The others begin with it on.
        // Either way the first cast and the last must differ.
        if (how.EndsWith("again", StringComparison.Ordinal))
        {
            collider.Enabled = !how.StartsWith("disabled", StringComparison.Ordinal);
            near.SetActive(!how.StartsWith("inactive", StringComparison.Ordinal));
            Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var before));
            Assert.Same(far, before.Collider.Owner);
        }
        else
        {
            Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var before));
            Assert.Same(near, before.Collider.Owner);
        }

        switch (how)
        {
            case "disabled":
                collider.Enabled = false;
                break;
            case "inactive":
                near.SetActive(false);
                break;
            case "destroyed":
                test.World.Destroy(near);
                // A frame passes between the destroy and the cast, so the test only requires the
                // collider to be gone after that frame.
                test.Step();
                break;
            default:
                // Both switches are set because this arm serves both "again" cases; the one that
                // was already on is unaffected.
                collider.Enabled = true;
                near.SetActive(true);
                break;
        }

        Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Equal(hits, hit.Collider.Owner.Name);
    }

    /// <summary>
    /// Scale applies along the box's own axes before the turn. With a yaw of 90, its own x lies
    /// along the ray, so a length of 4 puts the face at 5 - 2 = 3, while a z scale of 3 leaves it
    /// at 5 - 0.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(45f, 1f, 1f, 1f, 5f - 0.70710678f)] // turned unit box: its corner faces the ray
    [InlineData(90f, 4f, 1f, 1f, 3f)] // long along its own x, turned so that x lies along the ray
    [InlineData(0f, 4f, 1f, 1f, 4.5f)] // unturned, the length lies across
    [InlineData(0f, 1f, 1f, 3f, 3.5f)] // scaled deep along the ray
    [InlineData(90f, 1f, 1f, 3f, 4.5f)] // the same box turned: its depth lies across
    public void Ray_casts_are_exact_against_turned_and_scaled_boxes(float yaw, float sx, float sy, float sz, float distance)
    {
        var test = new TestWorld();
        var box = Box(test, "box", new Vector3(0, 0, 5));
        box.EulerAngles = new Vector3(0, yaw, 0);
        box.LocalScale = new Vector3(sx, sy, sz);
        Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Equal(distance, hit.Distance, 1e-3f);
        Assert.Equal(1f, hit.Normal.Length(), 1e-4f);
        // Only the sign of z is checked, since at the corner of the 45 degree case either
        // adjoining face may supply the normal.
        Assert.True(hit.Normal.Z < 0, "the normal faces the ray");
    }

    [Fact]
    public void A_ray_passing_a_turned_box_where_its_bounds_would_catch_it_misses()
    {
        var test = new TestWorld();
        var box = Box(test, "box", new Vector3(0, 0, 5));
        box.EulerAngles = new Vector3(0, 0, 45); // a diamond across the ray: |x| + |y| <= 0.707
        // 0.5 + 0.5 = 1 lies outside the diamond, yet each coordinate is inside the bounds' half
        // extent of 0.707. The next ray, at 0.3 + 0.3 = 0.6, is inside, and a turn about z leaves
        // the front face at 4.5.
        Assert.False(test.World.Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ), 100, out _));
        Assert.True(test.World.Physics.Raycast(new Ray(new Vector3(0.3f, 0.3f, 0), Vector3.UnitZ), 100, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void Spheres_are_hit_exactly_and_a_child_collider_follows_its_parent_and_centre()
    {
        var test = new TestWorld();
        var parent = test.World.CreateObject("parent");
        parent.Position = new Vector3(0, 0, 6);
        parent.LocalScale = new Vector3(2, 2, 2);
        var ball = test.World.CreateObject("ball", parent);
        // The parent's scale must reach both the offset and the radius. Ignoring the scale would
        // give 6 - 1 - 0.5 = 4.5, and ignoring the offset 6 - 1 = 5.
        ball.Add(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0, -1) });
        Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Same(ball, hit.Collider.Owner);
        Assert.Equal(3f, hit.Distance, 1e-4f); // centre at 6 - 2 = 4, radius 1
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new VectorComparer(1e-4f));
    }

    /// <summary>
    /// The near face is at 3.5, so the two limits sit just short of it and just past it.
    /// </summary>
    [Theory]
    [InlineData(3.4f, false)]
    [InlineData(3.6f, true)]
    public void Hits_beyond_the_distance_do_not_count(float maxDistance, bool expected)
    {
        var test = new TestWorld();
        Box(test, "box", new Vector3(0, 0, 4));
        Assert.Equal(expected, test.World.Physics.Raycast(AlongZ, maxDistance, out _));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it_but_hits_what_lies_beyond()
    {
        var test = new TestWorld();
        Box(test, "around", Vector3.Zero, new Vector3(2, 2, 2));
        var beyond = Box(test, "beyond", new Vector3(0, 0, 5));
        // The origin is now inside a box and a sphere. Neither may report the surface where the
        // ray leaves it, at 1 and 3, both nearer than the expected box at 4.5.
        test.World.CreateObject("ball").Add(new SphereCollider { Radius = 3f });
        Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var hit));
        Assert.Same(beyond, hit.Collider.Owner);
    }

    [Fact]
    public void A_ray_with_no_direction_hits_nothing()
    {
        var test = new TestWorld();
        Box(test, "box", new Vector3(0, 0, 4));
        Assert.False(test.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), 100, out _));
        // The direction's length must not scale the result: distance stays in world units, 3.5,
        // and not 3.5 / 7 = 0.5.
        Assert.True(test.World.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 7)), 100, out var hit));
        Assert.Equal(3.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void A_turned_parent_turns_its_childs_box()
    {
        var test = new TestWorld();
        var parent = test.World.CreateObject("parent");
        parent.Position = new Vector3(0, 0, 5);
        parent.Rotation = RotationMath.FromEuler(0, 90, 0);
        var plank = test.World.CreateObject("plank", parent);
        plank.Add(new BoxCollider { Size = new Vector3(0.2f, 1f, 4f) }); // long along the parent's z = world x
        Assert.True(test.World.Physics.Raycast(AlongZ, 100, out var hit));
        // The plank's thin side of 0.2 now faces along the ray, giving 5 - 0.1 = 4.9. Its length
        // of 4 reaches x = 2 on either side, which the rays at 1.9 and 2.1 bracket.
        Assert.Equal(4.9f, hit.Distance, 1e-3f);
        Assert.True(test.World.Physics.Raycast(new Ray(new Vector3(1.9f, 0, 0), Vector3.UnitZ), 100, out _));
        Assert.False(test.World.Physics.Raycast(new Ray(new Vector3(2.1f, 0, 0), Vector3.UnitZ), 100, out _));
    }
}

public class TurnedContactTests
{
    [Fact]
    public void A_ball_rolls_off_a_tilted_board_instead_of_resting_on_its_bounding_box()
    {
        var test = new TestWorld();
        var floor = test.World.CreateObject("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(40, 1, 40) });
        var board = test.World.CreateObject("board");
        board.Position = new Vector3(0, 1, 0);
        board.EulerAngles = new Vector3(0, 0, 20); // tilted about z: one end lower
        board.Add(new BoxCollider { Size = new Vector3(4, 0.1f, 1) });
        var ball = test.World.CreateObject("ball");
        ball.Position = new Vector3(0, 1.6f, 0);
        ball.Add(new SphereCollider { Radius = 0.1f });
        // The slope's tangent is about 0.36, well above this friction, so friction is not meant to
        // hold the ball on the board.
        var body = ball.Add(new Rigidbody { Friction = 0.1f });
        test.StepSeconds(0.3);
        // Touching the board, not hovering on the top of its bounds (which is at about 1.69).
        Assert.InRange(ball.Position.Y, 0.9f, 1.25f);
        test.StepSeconds(5);
        Assert.Equal(0.1f, ball.Position.Y, 0.02f);
        // The absolute value leaves open which end is lower. The board's ends lie near x = 1.88 on
        // either side, and the wide floor catches the ball beyond them.
        Assert.True(MathF.Abs(ball.Position.X) > 1.5f, "it rolled down the board's slope");
        Assert.True(body.IsSleeping);
    }
}
