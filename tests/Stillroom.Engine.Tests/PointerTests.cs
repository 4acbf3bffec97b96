/*
 * Checks which pointer events reach an object's components, and in which frame and order, as the
 * mouse moves, presses and releases over colliders. Most tests build a scene with a box in front
 * of the camera, set the mouse fields, step frames, and compare the lines a Probe wrote to a
 * shared Journal. Building already runs one frame with the pointer on the box, so those journals
 * open with an enter. The last tests use a box without a listener, to cover listeners added late
 * and allocation while hovering.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class PointerEventTests
{
    /// <summary>
    /// From this point the ray of the unturned camera meets the box straight ahead, whereas from
    /// the corner it misses it. Tests move the pointer off and on by switching between the two.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Corner = new(5, 5);

    private sealed class Scene
    {
        public required TestWorld Test { get; init; }

        public required Journal Journal { get; init; }

        public required SceneObject Target { get; init; }

        public required Probe Probe { get; init; }

        public required Camera Camera { get; init; }

        public Vector2 Mouse { get; set; } = Centre;

        public bool Button { get; set; }

        /// <summary>
        /// The callback writes the mouse state into the world's input as frames are stepped, so
        /// setting Mouse or Button has no effect until the next call here.
        /// </summary>
        public void Step(int frames = 1) => Test.Step(frames, () =>
        {
            Test.World.Input.MousePosition = Mouse;
            Test.World.Input.SetMouseButton(MouseButton.Left, Button);
        });
    }

    /// <summary>A camera at the origin looking down +z at a box 5 units ahead; the pointer starts on the box.</summary>
    private static Scene Build()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var camera = test.World.CreateObject("camera").Add(new Camera());
        var target = test.World.CreateObject("target");
        target.Position = new Vector3(0, 0, 5);
        target.Add(new BoxCollider());
        var probe = target.Add(new Probe { Journal = journal, Tag = "T" });
        var scene = new Scene { Test = test, Journal = journal, Target = target, Probe = probe, Camera = camera };
        // The first frame is spent here, so a test that wants only later events has to clear the
        // journal itself.
        scene.Step();
        return scene;
    }

    /// <summary>
    /// Keeps the order of the lines but drops creation, focus and update entries, as well as those
    /// of probes with another tag.
    /// </summary>
    private static List<string> PointerLines(Journal journal) =>
        journal.Lines.Where(l => l is "T enter" or "T stay" or "T exit" or "T down" or "T release").ToList();

    [Fact]
    public void Enter_on_the_first_frame_stay_on_following_frames_exit_when_the_pointer_leaves()
    {
        var scene = Build();
        scene.Step(2);
        scene.Mouse = Corner;
        // Two frames in the corner yield a single exit: leaving is reported once, and then there
        // is silence until the pointer returns.
        scene.Step(2);
        scene.Mouse = Centre;
        scene.Step();
        Assert.Equal(["T enter", "T stay", "T stay", "T exit", "T enter"], PointerLines(scene.Journal));
    }

    [Fact]
    public void Pointer_events_come_after_physics_and_before_the_frames_updates()
    {
        var scene = Build();
        // The whole journal is compared, not just the pointer lines, because the place of the
        // enter among the other callbacks is what matters here.
        Assert.Equal(["T create", "T start", "T focus True", "T enter", "T update 1", "T late 1"], scene.Journal.Lines);
    }

    [Fact]
    public void Release_goes_to_where_the_press_went_down_wherever_the_pointer_is_then()
    {
        var scene = Build();
        scene.Button = true;
        scene.Step();
        // The button is still held while the pointer leaves, so the exit comes first. The release
        // follows a frame later, though the pointer is no longer on the box.
        scene.Mouse = Corner;
        scene.Step();
        scene.Button = false;
        scene.Step();
        Assert.Equal(["T enter", "T stay", "T down", "T exit", "T release"], PointerLines(scene.Journal));
    }

    [Fact]
    public void A_press_that_went_down_elsewhere_releases_nothing_over_the_object()
    {
        var scene = Build();
        scene.Mouse = Corner;
        scene.Button = true;
        scene.Step();
        scene.Mouse = Centre;
        scene.Step();
        // The pointer is on the box when the button comes up, but the press began in the corner,
        // so this frame adds only a stay.
        scene.Button = false;
        scene.Step();
        Assert.Equal(["T enter", "T exit", "T enter", "T stay"], PointerLines(scene.Journal));
    }

    [Fact]
    public void Switched_off_components_still_hear_the_pointer_but_inactive_objects_do_not()
    {
        var scene = Build();
        scene.Probe.Enabled = false;
        scene.Button = true;
        scene.Step();
        scene.Button = false;
        scene.Step();
        Assert.Equal(["T enter", "T stay", "T down", "T stay", "T release"], PointerLines(scene.Journal));

        scene.Journal.Lines.Clear();
        // The object is deactivated while hovered, and the empty list shows that it hears nothing
        // from then on, not even an exit.
        scene.Target.SetActive(false);
        scene.Button = true;
        scene.Step(2);
        Assert.Empty(PointerLines(scene.Journal));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("removed")]
    public void Losing_its_collider_under_the_pointer_is_an_exit(string how)
    {
        var scene = Build();
        var collider = scene.Target.Get<BoxCollider>()!;
        if (how == "disabled")
            collider.Enabled = false;
        else
            scene.Test.World.Destroy(collider);
        // The second frame makes sure the exit is not repeated.
        scene.Step(2);
        Assert.Equal(["T enter", "T exit"], PointerLines(scene.Journal));
    }

    [Fact]
    public void The_nearest_collider_takes_the_pointer_and_an_object_destroyed_in_its_handler_hears_no_more()
    {
        var scene = Build();
        var front = scene.Test.World.CreateObject("front");
        front.Position = new Vector3(0, 0, 2);
        front.Add(new SphereCollider { Radius = 0.3f });
        var frontProbe = front.Add(new Probe { Journal = scene.Journal, Tag = "F" });
        // The front object destroys itself in its first update, which runs after that frame's
        // pointer events. It therefore hears its enter but no stay, and the box behind gets an
        // exit in the first frame and a new enter in the second.
        frontProbe.OnUpdateDo = p => p.World.Destroy(p.Owner);
        scene.Step(2);
        Assert.Contains("F enter", scene.Journal.Lines);
        Assert.DoesNotContain("F stay", scene.Journal.Lines);
        Assert.Equal(["T enter", "T exit", "T enter"], PointerLines(scene.Journal));
    }

    [Fact]
    public void Without_a_main_camera_nothing_happens()
    {
        var scene = Build();
        // The camera still exists but no longer counts as main. Three frames with the button held
        // must yield no pointer events, not even an exit for the box hovered until now, and no
        // logged errors.
        scene.Camera.IsMain = false;
        scene.Journal.Lines.Clear();
        scene.Button = true;
        scene.Step(3);
        Assert.Empty(PointerLines(scene.Journal));
        Assert.Empty(scene.Test.Log.Errors);
    }

    [Fact]
    public void A_turned_camera_aims_the_pointer_ray()
    {
        var scene = Build();
        // A yaw of 90 turns the view from +z to +x. The pointer stays at the centre, so the box at
        // z = 5 drops out of its ray and one at x = 5 comes under it.
        scene.Camera.Owner.EulerAngles = new Vector3(0, 90, 0);
        scene.Step();
        Assert.Null(scene.Test.World.Pointer.Hovered);
        var side = scene.Test.World.CreateObject("side");
        side.Position = new Vector3(5, 0, 0);
        side.Add(new BoxCollider());
        scene.Step();
        Assert.Same(side, scene.Test.World.Pointer.Hovered);
    }

    // The stay, sent every frame, passes over components whose type does not listen to it: a listener that has its
    // handler from a base type, or joins the hovered object while it is hovered (beside one that does not listen),
    // still hears every frame of it.
    [Fact]
    public void The_stay_reaches_every_listener_of_the_hovered_object_however_it_got_its_handler()
    {
        var (test, target) = SilentBoxUnderPointer();
        // The hover is established before the listener joins, so a list of listeners gathered only
        // on enter would miss it.
        test.Step(2);
        var journal = new Journal();
        target.Add(new InheritedListener { Journal = journal, Tag = "D" });
        test.Step(2);
        Assert.Equal(["D stay", "D stay"], journal.Lines.Where(l => l.EndsWith(" stay", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Declares no handler of its own, so a check that looks only at methods declared on the
    /// component's own type would wrongly pass it over.
    /// </summary>
    private sealed class InheritedListener : Probe;

    [Fact]
    public void Hovering_allocates_nothing_frame_to_frame()
    {
        var (test, _) = SilentBoxUnderPointer();
        // Entering the box and other first-time work happen in these frames, leaving only steady
        // hovering to be measured.
        test.Step(5);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() => test.Step(100)));
    }

    /// <summary>A camera looking down +z at a box 5 units ahead with a component that does not listen; the pointer on it.</summary>
    private static (TestWorld Test, SceneObject Target) SilentBoxUnderPointer()
    {
        var test = new TestWorld();
        test.World.CreateObject("camera").Add(new Camera());
        var target = test.World.CreateObject("target");
        target.Position = new Vector3(0, 0, 5);
        target.Add(new BoxCollider());
        target.Add(new Silent());
        // Set once, since no caller moves the mouse. No frame has run yet, so callers must step
        // before the box counts as hovered.
        test.World.Input.MousePosition = Centre;
        return (test, target);
    }

    private sealed class Silent : Component;
}
