/*
 * Sends simulated pointer events to interactable props and checks the effect on the prompt, the
 * hold point, animators, colliders, bodies and the camera. A test builds a Room, adds props of
 * chosen kinds and steps the world so that they are set up before it acts on them. Most effects of
 * a release are checked straight after it, while following the hand, turning and fading need
 * further frames. The outcome also depends on shared state: surveyStarted on the GameManager, and
 * the item held by the HoldPoint.
 */
using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Player;
using Kind = Stillroom.Game.Player.Interactable.InteractionTypes;

namespace Stillroom.Game.Tests;

public class InteractableTests
{
    private sealed class Room
    {
        public Room(bool surveyStarted = true)
        {
            Test = new TestWorld(frameTime: 1f / 60f);
            Hold = Test.World.CreateObject("HoldPoint").Add(new HoldPoint());
            Hold.Owner.Position = new Vector3(0, 1, 0.5f);
            // Props ignore the pointer until this is true, so it is on by default and only the
            // tests of the inert state turn it off.
            GameManager.Instance.surveyStarted = surveyStarted;
        }

        public TestWorld Test { get; }

        public HoldPoint Hold { get; }

        public MainUI Hud => MainUI.Instance;

        public Interactable Prop(Kind kind, string name = "prop", bool withBody = false)
        {
            var obj = Test.World.CreateObject(name);
            // Props share this spot. The pointer helpers are given their target directly, so the
            // overlap does not affect which prop reacts; the sound test and the distance to the
            // hold point do rely on the position.
            obj.Position = new Vector3(1, 0, 2);
            obj.Add(new BoxCollider());
            if (withBody)
                obj.Add(new Rigidbody());
            var animator = obj.Add(new Animator());
            animator.AddState(new AnimationState("Bounce", 0.4f, false, []));
            animator.AddState(new AnimationState("Open", 0.5f, false, []));
            animator.AddState(new AnimationState("Close", 0.5f, false, []));
            // Added last, so the collider, optional body and animator are already on the object
            // when the interactable joins it.
            return obj.Add(new Interactable { interactionType = kind });
        }

        /// <summary>A pick-up prop that is already in the hands.</summary>
        public Interactable HoldSomething()
        {
            var held = Prop(Kind.Pickup, "held");
            // The prop needs a frame to be set up before the release. The release works only while
            // the survey is on and the hands are empty.
            Test.Step();
            Test.PointerRelease(held);
            return held;
        }
    }

    /// <summary>
    /// Counts the calls a prop makes to other components. It implements no interface, so the prop
    /// has to find these methods by their names; renaming them here would silently leave the counts
    /// at zero.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Pushes;
        public int Opens;
        public bool Throws;

        public void ListenButtonPush()
        {
            // Counted before the throw, so a failing receiver still shows that it was reached.
            Pushes++;
            if (Throws)
                throw new InvalidOperationException("broken receiver");
        }

        public void Open() => Opens++;
    }

    /// <summary>
    /// A pick-up is offered only with empty hands and trash only with full ones, while the button
    /// row shows that other kinds need no empty hands. The rows with one of the first three flags
    /// false each turn off a single condition and expect no prompt.
    /// </summary>
    public static TheoryData<Kind, bool, bool, bool, bool, bool> GuardCases => new()
    {
        // kind, switched on, survey started, canInteract, hands full, prompt offered
        { Kind.Pickup, true, true, true, false, true },
        { Kind.Pickup, true, true, true, true, false },
        { Kind.Trash, true, true, true, false, false },
        { Kind.Trash, true, true, true, true, true },
        { Kind.Button, true, true, true, true, true },
        { Kind.OpenClose, true, true, true, false, true },
        { Kind.Look, false, true, true, false, false },
        { Kind.Button, true, false, true, false, false },
        { Kind.Folder, true, true, false, false, false },
        { Kind.Folder, true, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void The_pointer_guard_decides_whether_enter_stay_and_leave_touch_the_prompt(
        Kind kind, bool enabled, bool surveyStarted, bool canInteract, bool handsFull, bool offered)
    {
        var room = new Room();
        // The hands are filled while the survey is still on; once surveyStarted is set to false
        // below, the release inside HoldSomething would do nothing.
        if (handsFull)
            room.HoldSomething();
        var prop = room.Prop(kind);
        room.Test.Step();
        prop.Enabled = enabled;
        prop.canInteract = canInteract;
        GameManager.Instance.surveyStarted = surveyStarted;
        // Clears what the setup may have left on the HUD, so a prompt seen later can only come
        // from the pointer event.
        room.Hud.SetInteractVisible(false);
        room.Hud.SetInteractText("", "");

        room.Test.PointerEnter(prop);
        Assert.Equal(offered, room.Hud.PromptVisible);
        Assert.Equal(offered ? prop.Action : "", room.Hud.PromptText);

        // Hidden again so that staying on the prop has to show the prompt by itself, not keep the
        // one from entering.
        room.Hud.SetInteractVisible(false);
        room.Test.PointerStay(prop);
        Assert.Equal(offered, room.Hud.PromptVisible);

        // Leaving hides the prompt only when the guard holds; otherwise the prompt is left as it was.
        room.Hud.SetInteractVisible(true);
        room.Test.PointerExit(prop);
        Assert.Equal(!offered, room.Hud.PromptVisible);
    }

    [Fact]
    public void A_destroyed_held_prop_counts_as_empty_hands()
    {
        var room = new Room();
        var held = room.HoldSomething();
        var other = room.Prop(Kind.Pickup, "other");
        room.Test.Step();
        // The test does not clear the hold point's item itself; destroying the prop must be enough
        // for the guard to see empty hands.
        held.Owner.World.Destroy(held.Owner);
        room.Test.Step();

        room.Test.PointerEnter(other);
        Assert.True(room.Hud.PromptVisible);
        Assert.Equal("Pick Up", room.Hud.PromptText);
    }

    /// <summary>
    /// The value 9 matches none of the kinds listed above it, so the last row covers the fallback
    /// word.
    /// </summary>
    [Theory]
    [InlineData(Kind.Pickup, "Pick Up")]
    [InlineData(Kind.Button, "Press")]
    [InlineData(Kind.Trash, "Trash")]
    [InlineData(Kind.Folder, "Open")]
    [InlineData(Kind.OpenClose, "Toggle")]
    [InlineData(Kind.Look, "Look")]
    [InlineData((Kind)9, "Use")]
    public void Each_kind_shows_its_prompt_word(Kind kind, string word)
    {
        var room = new Room();
        var prop = room.Prop(kind);
        room.Test.Step();
        Assert.Equal(word, prop.Action);
    }

    [Fact]
    public void Pick_up_then_trash_then_pick_up_again()
    {
        var room = new Room();
        var first = room.Prop(Kind.Pickup, "first", withBody: true);
        var second = room.Prop(Kind.Pickup, "second");
        var bin = room.Prop(Kind.Trash, "bin");
        room.Test.Step();

        room.Test.PointerRelease(first);
        Assert.Same(first, room.Hold.currentHeldItem);
        // The prop starts about 2.06 units away, from (1, 0, 2) to (0, 1, 0.5), and thirty frames,
        // half a second, must bring it within 0.2. The body is kinematic and the collider off
        // while it is held.
        room.Test.Step(30);
        Assert.Same(room.Hold.Owner, first.Owner.Parent);
        Assert.True(first.Owner.Get<Rigidbody>()!.IsKinematic);
        Assert.False(first.Owner.Get<BoxCollider>()!.Enabled);
        Assert.True(first.Owner.LocalPosition.Length() < 0.2f, "the held prop closes in on the hold point");

        // Hands full: another pick-up does nothing but hide the prompt.
        room.Hud.SetInteractVisible(true);
        room.Test.PointerRelease(second);
        Assert.Same(first, room.Hold.currentHeldItem);
        Assert.False(second.IsHeld);
        Assert.False(room.Hud.PromptVisible);

        room.Test.PointerRelease(bin);
        // Checked without a step in between: the release itself must destroy the held prop and
        // empty the hold point, or the next pick-up would be refused.
        Assert.False(first.Owner.IsAlive());
        Assert.Null(room.Hold.currentHeldItem);
        Assert.Equal("Bounce", bin.Owner.Get<Animator>()!.CurrentState());

        room.Test.PointerRelease(second);
        Assert.Same(second, room.Hold.currentHeldItem);
    }

    [Fact]
    public void Trash_with_empty_hands_plays_nothing_and_only_hides_the_prompt()
    {
        var room = new Room();
        var bin = room.Prop(Kind.Trash, "bin");
        room.Test.Step();
        room.Hud.SetInteractVisible(true);
        room.Test.PointerRelease(bin);
        Assert.Empty(bin.Owner.Get<Animator>()!.StartedStates);
        Assert.False(room.Hud.PromptVisible);
    }

    [Fact]
    public void Three_releases_on_an_open_close_prop_play_open_close_open()
    {
        var room = new Room();
        var drawer = room.Prop(Kind.OpenClose, "drawer");
        room.Test.Step();
        for (var i = 0; i < 3; i++)
        {
            room.Test.PointerRelease(drawer);
            room.Test.Step();
        }

        // Each release flips the state, so an odd number of them leaves the drawer open.
        Assert.Equal(["Open", "Close", "Open"], drawer.Owner.Get<Animator>()!.StartedStates.Select(s => s.State));
        Assert.True(drawer.IsOpen);
    }

    [Fact]
    public void A_folder_reacts_once_and_its_component_is_gone()
    {
        var room = new Room();
        var folder = room.Prop(Kind.Folder, "folder");
        var receiver = folder.Owner.Add(new Receiver());
        room.Test.Step();

        room.Test.PointerRelease(folder);
        Assert.Equal(1, receiver.Opens);
        Assert.False(folder.IsAlive());
        // Only the interactable is removed. Its object lives on, which is why the owner can still
        // be asked for components.
        Assert.Null(folder.Owner.Get<Interactable>());
        room.Test.Step();
        Assert.Equal(1, receiver.Opens);
    }

    [Fact]
    public void A_button_press_goes_down_then_up_and_a_failing_receiver_stops_neither()
    {
        var room = new Room();
        var parent = room.Test.World.CreateObject("clock");
        var above = parent.Add(new Receiver());
        var button = room.Prop(Kind.Button, "button");
        button.Owner.SetParent(parent);
        var own = button.Owner.Add(new Receiver());
        // The throwing receiver sits below the button, so the counts on the button and its parent
        // show that the remaining calls still go out after the exception.
        var child = room.Test.World.CreateObject("inner", button.Owner).Add(new Receiver { Throws = true });
        room.Test.Step();

        room.Test.PointerRelease(button);
        Assert.Equal(1, child.Pushes);
        // The message travels down through the button and its children, then up through the button
        // and its parents. The button's own object lies on both paths and is called twice: once
        // down, once up.
        Assert.Equal(2, own.Pushes);
        Assert.Equal(1, above.Pushes);
    }

    [Fact]
    public void Before_the_survey_starts_no_release_does_anything()
    {
        var room = new Room(surveyStarted: false);
        var prop = room.Prop(Kind.Pickup);
        var drawer = room.Prop(Kind.OpenClose, "drawer");
        room.Test.Step();
        room.Hud.SetInteractVisible(true);
        room.Test.PointerRelease(prop);
        room.Test.PointerRelease(drawer);
        Assert.Null(room.Hold.currentHeldItem);
        Assert.Empty(drawer.Owner.Get<Animator>()!.StartedStates);
        // Unlike a refused pick-up with full hands, which hides the prompt, a release stopped by
        // the guard must not touch it.
        Assert.True(room.Hud.PromptVisible, "an inert prop leaves the prompt alone");
    }

    private static (Room Room, Interactable Window, Camera Camera, SceneObject LookPoint) LookRoom()
    {
        var room = new Room();
        var camera = room.Test.World.CreateObject("Camera").Add(new Camera());
        // A rotation other than the default lets a test notice if the look prop copies the look
        // point's rotation as well as its position.
        camera.Owner.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var lookPoint = room.Test.World.CreateObject("LookPoint");
        lookPoint.Position = new Vector3(1.55f, 1.4f, -0.4f);
        var window = room.Prop(Kind.Look, "window");
        window.lookPoint = lookPoint;
        room.Test.Step();
        return (room, window, camera, lookPoint);
    }

    [Fact]
    public void A_look_prop_with_the_overlay_already_black_moves_the_camera_inside_the_release()
    {
        var (room, window, camera, lookPoint) = LookRoom();
        room.Hud.ScreenFade(true);
        room.Test.StepUntil(() => room.Hud.screenIsBlack, 2);
        var rotation = camera.Owner.Rotation;

        room.Test.PointerRelease(window);
        // With the overlay already black there is nothing to wait for, so the move must be
        // finished when the release returns, with no frame stepped.
        Assert.Equal(lookPoint.Position, camera.Owner.Position);
        Assert.Equal(rotation, camera.Owner.Rotation);
        Assert.False(window.Enabled);
        room.Test.Step(3);
        Assert.True(room.Hud.Opacity < 1f, "the fade back to clear has begun");
    }

    [Fact]
    public void A_look_prop_moves_the_camera_once_the_fade_is_black_and_stays_switched_off()
    {
        var (room, window, camera, lookPoint) = LookRoom();
        room.Test.PointerRelease(window);
        // Here the overlay is still clear, so the release only starts the fade; moving the camera
        // now would show the jump to the player.
        Assert.Equal(Vector3.Zero, camera.Owner.Position);
        room.Test.StepUntil(() => camera.Owner.Position == lookPoint.Position, 2);
        // The fade covers one unit at two a second, so 0.5 s. The remaining 0.1 s, six frames,
        // allows for the setup step and the frames around the fade.
        Assert.InRange(room.Test.Now, 0.5, 0.6);

        // Put back to the origin so that a second move, from a late repeat or from the release on
        // the switched-off prop, would show up.
        camera.Owner.Position = Vector3.Zero;
        room.Test.Step(60);
        room.Test.PointerRelease(window);
        room.Test.Step(60);
        Assert.Equal(Vector3.Zero, camera.Owner.Position);
    }

    [Fact]
    public void One_scroll_notch_in_a_sixtieth_of_a_second_turns_the_held_prop_by_2000_over_60_degrees()
    {
        var room = new Room();
        var prop = room.HoldSomething();
        room.Test.Step();
        Assert.Equal(0f, prop.HeldRotation);

        room.Test.Step(1, () => room.Test.World.Input.ScrollDelta = 1f);
        // One notch turns at 2000 degrees a second, so one frame of 1/60 s adds 2000 / 60, about
        // 33.3 degrees.
        Assert.Equal(2000f / 60f, prop.HeldRotation, 3);
        var before = prop.Owner.LocalRotation;
        room.Test.Step(10);
        // The prop is still turning towards its target after the scroll, so its actual rotation
        // changes while HeldRotation, the target, stays put.
        Assert.NotEqual(before, prop.Owner.LocalRotation);
        Assert.Equal(2000f / 60f, prop.HeldRotation, 3);
    }

    [Fact]
    public void With_can_interact_off_a_held_prop_stays_but_stops_following_and_turning()
    {
        var room = new Room();
        var prop = room.HoldSomething();
        room.Test.Step();
        // Taken one frame after the pick-up, early in the approach to the hold point, so any
        // further following would change it.
        var local = prop.Owner.LocalPosition;
        prop.canInteract = false;
        room.Test.Step(10, () => room.Test.World.Input.ScrollDelta = 1f);
        Assert.Same(room.Hold.Owner, prop.Owner.Parent);
        Assert.Equal(local, prop.Owner.LocalPosition);
        Assert.Equal(0f, prop.HeldRotation);
    }

    [Fact]
    public void Props_that_are_not_pick_ups_keep_their_collider_on_and_their_body_dynamic()
    {
        var room = new Room();
        var bin = room.Prop(Kind.Trash, "bin", withBody: true);
        // Both values are set wrong before the first step, so the prop's own setup in that step
        // has to put them right.
        bin.Owner.Get<Rigidbody>()!.IsKinematic = true;
        bin.Owner.Get<BoxCollider>()!.Enabled = false;
        room.Test.Step();
        Assert.False(bin.Owner.Get<Rigidbody>()!.IsKinematic);
        Assert.True(bin.Owner.Get<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_sound_effect_plays_once_where_the_prop_stands_and_does_not_follow_it()
    {
        var room = new Room();
        var prop = room.Prop(Kind.Trash, "bin");
        prop.soundEffect = Content.Sounds.Shared.Bounce;
        room.Test.Step();
        prop.PlaySoundEffect();
        // Single also fails if the effect was played twice. The voice has its own object, which
        // stays where the prop stood and is destroyed once the sound has run out.
        var voice = room.Test.World.Audio.History.Single();
        Assert.Equal(new Vector3(1, 0, 2), voice.Source.Owner.Position);
        prop.Owner.Position = Vector3.Zero;
        Assert.Equal(new Vector3(1, 0, 2), voice.Source.Owner.Position);
        room.Test.StepSeconds(prop.soundEffect.Length + 0.05);
        Assert.False(voice.Source.Owner.IsAlive());
    }
}
