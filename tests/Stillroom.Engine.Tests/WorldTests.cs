/*
 * Checks the world's rules for objects, components, frames, messages and scenes. Most tests put
 * Probe components into a TestWorld, give them small actions to run in their handlers, step some
 * frames and compare the Journal, in which the probes write what was called and in which frame.
 * Much of it is about timing: a destroy waits for the running handler to end, a start waits for a
 * component to be switched on, and a scene load waits for the next frame. Objects made earlier
 * have their handlers run earlier, and many tests lean on that order.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class DestructionTests
{
    [Fact]
    public void An_object_destroyed_in_a_handler_stays_readable_to_the_end_of_it_and_is_empty_after()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var victim = test.World.CreateObject("victim");
        // A child is there to show that destroying an object takes everything under it along.
        var child = test.World.CreateObject("child", victim);
        var victimProbe = victim.Add(new Probe { Journal = journal, Tag = "V" });
        var childProbe = child.Add(new Probe { Journal = journal, Tag = "C" });
        var seenInside = new List<bool>();
        var seenByNext = new List<bool>();
        // Made before the witness, so the witness's handler runs later in the same frame and sees
        // what the destroy has done by then.
        test.World.CreateObject("killer").Add(new Probe
        {
            Journal = journal,
            Tag = "K",
            OnUpdateDo = p =>
            {
                // Up to the end of this handler the destroy is just a request: the object, its
                // component and the child's link to it can all still be read.
                p.World.Destroy(victim);
                seenInside.Add(victim.IsAlive());
                seenInside.Add(victimProbe.IsAlive());
                seenInside.Add(victim.Get<Probe>() == victimProbe);
                seenInside.Add(child.Parent == victim);
            },
        });
        test.World.CreateObject("witness").Add(new Probe
        {
            Journal = journal,
            Tag = "W",
            OnUpdateDo = _ => seenByNext.AddRange([victim.IsAlive(), victimProbe.IsAlive(), child.IsAlive(), childProbe.IsAlive()]),
        });
        test.Step();

        Assert.Equal([true, true, true, true], seenInside);
        // All gone by the next handler: the destroy is carried out between two handlers, not at
        // the end of the frame.
        Assert.Equal([false, false, false, false], seenByNext);
        Assert.Contains("V destroyed", journal.Lines);
        Assert.Contains("C destroyed", journal.Lines);
        Assert.Null(test.World.FindObject("victim"));
        Assert.DoesNotContain(test.World.FindAll<Probe>(), p => p == victimProbe || p == childProbe);
    }

    [Fact]
    public void A_removed_component_goes_after_the_handler_and_its_object_stays()
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("obj");
        // Added first, so Get finds this one for as long as it lives and the other one afterwards.
        var doomed = obj.Add(new Probe { Tag = "D" });
        var keeper = obj.Add(new Probe { Tag = "K" });
        var readInside = false;
        keeper.OnUpdateDo = p =>
        {
            p.World.Destroy(doomed);
            readInside = obj.Get<Probe>() == doomed;
        };
        test.Step();
        Assert.True(readInside);
        Assert.False(doomed.IsAlive());
        Assert.True(obj.IsAlive());
        Assert.Equal(keeper, obj.Get<Probe>());
    }

    [Fact]
    public void A_destroy_waits_for_the_handler_even_when_it_then_starts_sequences()
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("obj");
        var seen = new List<string>();
        var stepsAfterFirst = 0;
        // The part before the yield runs inside StartSequence itself, which is why both routines
        // report before the handler does.
        IEnumerator<Timing.Wait> Routine(string name)
        {
            seen.Add($"{name} sees {obj.IsAlive()}");
            yield return Timing.Wait.NextFrame;
            stepsAfterFirst++;
        }

        obj.Add(new Probe
        {
            OnUpdateDo = p =>
            {
                // Starting a sequence runs other code inside this handler. The end of that inner
                // code must not be taken for the end of the handler, or the object would be gone
                // before the second routine starts.
                p.World.Destroy(p.Owner);
                p.StartSequence(Routine("a"));
                p.StartSequence(Routine("b"));
                seen.Add($"handler sees {obj.IsAlive()}");
            },
        });
        test.Step();

        Assert.Equal(["a sees True", "b sees True", "handler sees True"], seen);
        Assert.Empty(test.Log.Errors);
        Assert.False(obj.IsAlive());
        // The routines were due to go on in the next frame, but they end with their owner.
        test.Step(3);
        Assert.Equal(0, stepsAfterFirst);
    }

    [Fact]
    public void A_destroy_waits_for_the_handler_even_when_it_then_adds_a_component()
    {
        var test = new TestWorld();
        var victim = test.World.CreateObject("victim");
        var host = test.World.CreateObject("host");
        var seen = new List<string>();
        host.Add(new Probe
        {
            OnUpdateDo = p =>
            {
                if (seen.Count > 0)
                    return;
                p.World.Destroy(victim);
                // Outside a scene build, Add runs the creation step at once, so this is again code
                // run inside a handler with a destroy still waiting.
                host.Add(new Probe { Tag = "new", OnCreateDo = _ => seen.Add($"created, victim {victim.IsAlive()}") });
                seen.Add($"after add, victim {victim.IsAlive()}");
            },
        });
        test.Step();

        Assert.Equal(["created, victim True", "after add, victim True"], seen);
        Assert.False(victim.IsAlive());
        Assert.True(host.IsAlive());
        Assert.Empty(test.Log.Errors);
    }

    /// <summary>
    /// With frames of 0.05 and a delay of 0.12, two frames make 0.10 and the object lives; the
    /// third makes 0.15 and it is gone.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.1, 5)]
    [InlineData(0.05f, 0.12, 3)]
    public void A_delayed_destroy_takes_effect_in_the_first_frame_after_the_delay(float frameTime, float delay, int frames)
    {
        var test = new TestWorld(frameTime);
        var obj = test.World.CreateObject("obj");
        test.World.Destroy(obj, delay);
        test.Step(frames - 1);
        Assert.True(obj.IsAlive());
        test.Step();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void Empty_references_read_as_not_alive()
    {
        var test = new TestWorld();
        SceneObject? none = null;
        Probe? noProbe = null;
        var obj = test.World.CreateObject("obj");
        var probe = obj.Add(new Probe());
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(none.IsAlive());
        Assert.False(noProbe.IsAlive());
        Assert.True(obj.IsAlive());
        Assert.Same(probe, probe.OrNull());
        test.World.Destroy(obj);
        test.Step();
        Assert.False(obj.IsAlive());
        Assert.False(probe.IsAlive());
        // OrNull turns a reference to something destroyed into a real null, and gives back the
        // same object while it is alive.
        Assert.Null(probe.OrNull());
    }
}

public class FrameCallTests
{
    [Fact]
    public void A_switched_off_component_gets_no_frame_calls_and_starts_when_switched_on()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var off = test.World.CreateObject("off").Add(new Probe { Journal = journal, Tag = "O" });
        // Switched off after Add, so the creation step has already run; the start is still to
        // come.
        off.Enabled = false;
        var inactive = test.World.CreateObject("inactive").Add(new Probe { Journal = journal, Tag = "I" });
        inactive.Owner.SetActive(false);
        test.Step(3);
        Assert.Equal(["O create", "I create"], journal.Lines);
        Assert.Equal(0, off.FixedSteps);

        off.Enabled = true;
        test.Step();
        // All the missed first calls come in one frame and in this order. The 4 is the frame
        // number: three frames passed while the component was off.
        Assert.Equal(["O create", "I create", "O start", "O focus True", "O update 4", "O late 4"], journal.Lines);
    }

    [Fact]
    public void A_failing_handler_is_one_error_line_and_the_others_still_run()
    {
        var test = new TestWorld();
        var journal = new Journal();
        // Made before the good one, so its failure comes first and could stop the other if it were
        // not caught for each handler.
        test.World.CreateObject("bad").Add(new Probe { Journal = journal, Tag = "X", OnUpdateDo = _ => throw new InvalidOperationException("bad") });
        test.World.CreateObject("good").Add(new Probe { Journal = journal, Tag = "G" });
        test.Step();
        var error = Assert.Single(test.Log.Errors);
        Assert.Contains("OnUpdate", error.Message);
        Assert.Contains("G update 1", journal.Lines);
    }

    [Fact]
    public void Focus_is_told_after_start_to_every_started_component_including_ones_that_start_later()
    {
        var test = new TestWorld();
        var early = test.World.CreateObject("early").Add(new Probe { Tag = "E" });
        test.Step();
        Assert.Equal([true], early.FocusChanges);
        Assert.Equal(["E create", "E start", "E focus True"], early.Journal.Lines.Take(3));

        // A change of focus is told in the next frame, once, and not at the moment it is set.
        test.World.App.HasFocus = false;
        test.Step();
        test.World.App.HasFocus = true;
        test.Step();
        Assert.Equal([true, false, true], early.FocusChanges);

        // Created while the game already has focus (a later scene): it still learns of it, once, after its start.
        var late = test.World.CreateObject("late").Add(new Probe { Tag = "L" });
        // Two frames, to show that the news comes once and is not repeated in the second.
        test.Step(2);
        Assert.Equal([true], late.FocusChanges);
        Assert.Equal([true, false, true], early.FocusChanges);

        // Not started yet (switched off) when focus goes: no notification until it has started.
        var sleeper = test.World.CreateObject("sleeper").Add(new Probe { Tag = "S" });
        sleeper.Enabled = false;
        test.World.App.HasFocus = false;
        test.Step();
        // It was switched off before its first frame, so it has not started, and the loss of focus
        // passes it by.
        Assert.Empty(sleeper.FocusChanges);
    }

    /// <summary>
    /// A physics step is 0.02. Frames of 0.05 go like this: the start-up frame leaves 0.01, the
    /// next has 0.06 and runs 3 steps, the one after has 0.05, runs 2 and leaves 0.01 again. A
    /// frame of 1.0 holds 50 steps and runs 8.
    /// </summary>
    [Theory]
    [InlineData(0.01f, new[] { 1, 0, 1, 0 })] // the start-up frame left half a step
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 3, 2, 3, 2 })] // 0.01 carried over each time
    [InlineData(1.0f, new[] { 8, 8, 8, 8 })] // the cap; the backlog is dropped, not carried
    public void Each_frame_runs_as_many_physics_steps_as_its_time_holds_up_to_the_cap(float frameTime, int[] stepsPerFrame)
    {
        var test = new TestWorld(frameTime);
        var probe = test.World.CreateObject("p").Add(new Probe());
        test.Step(); // start-up frame: its time is in the accumulator, the component starts after its steps
        var seen = new List<int>();
        for (var i = 0; i < stepsPerFrame.Length; i++)
        {
            var before = probe.FixedSteps;
            test.Step();
            seen.Add(probe.FixedSteps - before);
        }

        Assert.Equal(stepsPerFrame, seen);
        // A physics step gets the fixed time however long the frame was.
        Assert.All(probe.FixedDeltas, d => Assert.Equal(test.World.Time.FixedDeltaTime, d));
    }

    [Fact]
    public void After_a_stall_at_the_cap_the_next_normal_frame_runs_one_step()
    {
        var test = new TestWorld();
        var probe = test.World.CreateObject("p").Add(new Probe());
        test.Step();
        test.FrameTime = 1f;
        test.Step();
        Assert.Equal(World.MaxFixedStepsPerFrame + 1, probe.FixedSteps);
        test.FrameTime = 0.02f;
        test.Step();
        // One step more than before the normal frame. Had the rest of the one-second frame been
        // kept, this frame would have run up to the cap again.
        Assert.Equal(World.MaxFixedStepsPerFrame + 2, probe.FixedSteps);
    }
}

public class MessageTests
{
    /// <summary>
    /// Root, middle and leaf in one line, each with a probe. No frame is run, so the tests also
    /// show that messages reach components that have not started; that is the 0 in "ping 0".
    /// </summary>
    private static (TestWorld Test, SceneObject Root, SceneObject Middle, SceneObject Leaf, Journal Journal) Tree()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var root = test.World.CreateObject("root");
        var middle = test.World.CreateObject("middle", root);
        var leaf = test.World.CreateObject("leaf", middle);
        root.Add(new Probe { Journal = journal, Tag = "R" });
        middle.Add(new Probe { Journal = journal, Tag = "M" });
        leaf.Add(new Probe { Journal = journal, Tag = "L" });
        // Drops the creation lines, so the journal holds nothing but what the messages cause.
        journal.Lines.Clear();
        return (test, root, middle, leaf, journal);
    }

    [Fact]
    public void Broadcast_goes_down_the_tree_and_send_upwards_goes_up_it()
    {
        var (test, _, middle, _, journal) = Tree();
        // The object itself is served first, then what is below it; upwards it is the object and
        // then its parents. The result says whether anyone received the message.
        Assert.True(test.World.BroadcastMessage(middle, "Ping"));
        Assert.Equal(["M ping 0", "L ping 0"], journal.Lines);
        journal.Lines.Clear();
        Assert.True(test.World.SendMessageUpwards(middle, "Ping"));
        Assert.Equal(["M ping 0", "R ping 0"], journal.Lines);
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void Private_operations_are_reached_and_inactive_objects_are_not()
    {
        var (test, root, _, leaf, journal) = Tree();
        // Switching off the object is enough to keep the message from its components.
        leaf.SetActive(false);
        test.World.BroadcastMessage(root, "Hidden");
        Assert.Equal(["R hidden", "M hidden"], journal.Lines);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_message_nobody_receives_is_an_error_line_only_when_a_receiver_is_required(bool required, int errors)
    {
        var (test, root, _, _, _) = Tree();
        Assert.False(test.World.BroadcastMessage(root, "NoSuchOperation", required));
        Assert.False(test.World.SendMessageUpwards(root, "NoSuchOperation", required));
        // Both sends find no receiver, so there are two error lines when one is required and none
        // otherwise. The result is false either way.
        Assert.Equal(errors * 2, test.Log.Errors.Count());
        if (required)
            Assert.Contains("NoSuchOperation", test.Log.Errors.First().Message);
    }

    private sealed class Grumpy : Component
    {
        public void Ping() => throw new InvalidOperationException("no");
    }

    [Fact]
    public void A_receivers_failure_reaches_the_sender_as_itself()
    {
        var (test, root, _, _, _) = Tree();
        root.Add(new Grumpy());
        // Throws accepts this exact type alone, so an exception wrapped by a call through
        // reflection would fail the test.
        Assert.Throws<InvalidOperationException>(() => test.World.BroadcastMessage(root, "Ping"));
    }

    [Fact]
    public void A_delayed_call_by_name_runs_in_the_first_frame_after_its_delay()
    {
        var test = new TestWorld(0.1f);
        var journal = new Journal();
        var probe = test.World.CreateObject("p").Add(new Probe { Journal = journal, Tag = "P" });
        test.Step();
        // Asked for after frame 1, with frames of 0.1. After two more frames 0.2 has passed and
        // nothing runs; the third makes 0.3, past the 0.25, so the call comes in frame 4.
        probe.Invoke("Ping", 0.25f);
        Assert.Equal(1, test.World.Sequences.PendingCallCount(probe, "Ping"));
        test.Step(2);
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("P ping", StringComparison.Ordinal));
        test.Step();
        Assert.Contains("P ping 4", journal.Lines);
        Assert.Equal(0, test.World.Sequences.PendingCallCount(probe, "Ping"));
    }

    [Fact]
    public void A_delayed_call_of_zero_waits_for_the_next_frame_an_unknown_name_is_an_error_and_a_destroyed_owner_is_skipped()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var probe = test.World.CreateObject("p").Add(new Probe { Journal = journal, Tag = "P" });
        var doomed = test.World.CreateObject("d").Add(new Probe { Journal = journal, Tag = "D" });
        test.Step();
        // A delay of 0 does not call at once: the ping is written in frame 2, the next one.
        probe.Invoke("Ping", 0);
        doomed.Invoke("Ping", 0);
        probe.Invoke("Nope", 0);
        // The unknown name is reported by Invoke itself, before any frame has run.
        Assert.Single(test.Log.Errors);
        // The call is already waiting when its owner is destroyed; it is dropped without another
        // error.
        test.World.Destroy(doomed.Owner);
        test.Step();
        Assert.Contains("P ping 2", journal.Lines);
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("D ping", StringComparison.Ordinal));
    }
}

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_replaces_every_object_but_the_survivors_at_the_start_of_the_next_frame()
    {
        var test = new TestWorld();
        var journal = new Journal();
        // Filled by the scene's builder below, so the test can still ask about these components
        // once the next scene has replaced their own.
        Probe? keeper = null;
        Probe? survivingChild = null;
        Probe? local = null;
        test.World.Scenes.Register(0, "loader", w =>
        {
            var root = w.CreateObject("keeper");
            keeper = root.Add(new Probe { Journal = journal, Tag = "K" });
            survivingChild = w.CreateObject("keeper child", root).Add(new Probe { Journal = journal, Tag = "KC" });
            // Marking the root is enough: the child below it survives too, although it is not
            // marked itself.
            root.KeepAcrossSceneLoads();
            local = w.CreateObject("local").Add(new Probe { Journal = journal, Tag = "Lo" });
        });
        test.World.Scenes.Register(1, "room", w => w.CreateObject("room").Add(new Probe { Journal = journal, Tag = "Ro" }));
        test.World.Scenes.LoadNow(0);
        test.Step();

        // Load only asks for the scene. The old objects are still alive on the next line and go
        // when the following frame begins.
        test.World.Scenes.Load(1);
        Assert.True(local.IsAlive());
        test.Step();
        Assert.Equal(1, test.World.Scenes.ActiveIndex);
        Assert.False(local.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(survivingChild.IsAlive());
        Assert.NotNull(test.World.FindObject("room"));
        // A survivor is carried over, not made again: its creation and its start are each written
        // exactly once.
        Assert.Single(journal.Lines, "K create");
        Assert.Single(journal.Lines, "K start");
        Assert.Contains("Ro start", journal.Lines);
        Assert.Contains("Lo destroyed", journal.Lines);

        // No scene has this index. The request ends in an error line and not in an exception.
        test.World.Scenes.Load(7);
        Assert.Single(test.Log.Errors);
    }

    [Fact]
    public void While_a_scene_is_built_creation_steps_wait_for_the_whole_scene_and_run_in_order_of_adding()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var foundDuringCreate = new List<string>();
        // Creation steps are held back until the builder returns. That is why A's step finds "b",
        // which is made after it, and why the builder's own line comes first.
        test.World.Build(w =>
        {
            w.CreateObject("a").Add(new Probe
            {
                Journal = journal,
                Tag = "A",
                OnCreateDo = p => foundDuringCreate.Add(p.World.FindObject("b") is { } b ? b.Get<Probe>()!.Tag : "none"),
            });
            journal.Add("builder between");
            w.CreateObject("b").Add(new Probe { Journal = journal, Tag = "B" });
        });
        Assert.Equal(["builder between", "A create", "B create"], journal.Lines);
        Assert.Equal(["B"], foundDuringCreate);

        journal.Lines.Clear();
        // Outside a build there is no waiting: the creation step has run by the time Add returns.
        test.World.CreateObject("c").Add(new Probe { Journal = journal, Tag = "C" });
        journal.Add("after add");
        Assert.Equal(["C create", "after add"], journal.Lines);
    }

    [Fact]
    public void Finds_follow_scene_order_and_skip_inactive_objects()
    {
        var test = new TestWorld();
        var a = test.World.CreateObject("a");
        var hidden = test.World.CreateObject("hidden");
        var c = test.World.CreateObject("c");
        var underHidden = test.World.CreateObject("under hidden", hidden);
        // Components are added against the objects' order: scene order is the objects' order.
        var onC = c.Add(new Probe { Tag = "c" });
        var onHidden = hidden.Add(new Probe { Tag = "hidden" });
        var onUnderHidden = underHidden.Add(new Probe { Tag = "under" });
        var onA1 = a.Add(new Probe { Tag = "a1" });
        var onA2 = a.Add(new Probe { Tag = "a2" });
        var offOnC = c.Add(new Probe { Tag = "c off" });
        // A component that is switched off is still found; what hides a component is an inactive
        // object, its own or one above it.
        offOnC.Enabled = false;
        hidden.SetActive(false);

        Assert.Same(onA1, test.World.FindFirst<Probe>());
        // Objects come in the order they were made, and components of one object in the order they
        // were added.
        Assert.Equal(new[] { onA1, onA2, onC, offOnC }, test.World.FindAll<Probe>());
        Assert.DoesNotContain(onHidden, test.World.FindAll<Probe>());
        Assert.DoesNotContain(onUnderHidden, test.World.FindAll<Probe>());

        a.SetActive(false);
        // With "a" inactive the search goes on to the next active object in scene order; with none
        // left it gives null.
        Assert.Same(onC, test.World.FindFirst<Probe>());
        c.SetActive(false);
        Assert.Null(test.World.FindFirst<Probe>());
    }

    /// <summary>
    /// An interface, a class with it and a derived class, so that finds can be asked for by each
    /// wider kind and must include the narrower ones.
    /// </summary>
    private interface IMarked;

    private class Marked : Component, IMarked;

    private sealed class MarkedMore : Marked;

    // A find that fills a reused list, and one that makes an array: both read the kind's list, which is kept between
    // finds; each must still see every change made since the last one.
    public static TheoryData<bool> FindForms => new() { true, false };

    [Theory]
    [MemberData(nameof(FindForms))]
    public void Repeated_finds_see_every_change_since_the_last(bool intoList)
    {
        var test = new TestWorld();
        var world = test.World;
        var reused = new List<Marked>();
        Marked[] Find()
        {
            if (!intoList)
                return world.FindAll<Marked>();
            world.FindAll(reused);
            // Handed back as a copy, because the list is filled again by the next find and an
            // earlier answer would change with it. The list is not cleared here: FindAll must
            // replace its old contents.
            return [.. reused];
        }

        var first = world.CreateObject("first");
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent);
        var onChild = child.Add(new Marked());
        // A component of another kind, which no find for Marked may return.
        world.CreateObject("other").Add(new Probe());
        Assert.Equal([onChild], Find());

        // A component of a derived kind, added later on an earlier object, comes first.
        var onFirst = first.Add(new MarkedMore());
        Assert.Equal([onFirst, onChild], Find());

        // Switching the parent off and on adds and removes no component, yet the kept list has to
        // follow it.
        parent.SetActive(false);
        Assert.Equal([onFirst], Find());
        parent.SetActive(true);
        Assert.Equal([onFirst, onChild], Find());

        // Destroyed in one handler: gone for the next handler of the same frame (the world's lists close up only at
        // the frame's end), and still gone after.
        Marked[] seenLater = [];
        // Made before the looker, so within the one frame the destroy is over when the looker
        // searches.
        world.CreateObject("killer").Add(new Probe { OnUpdateDo = p => p.World.Destroy(onFirst) });
        world.CreateObject("looker").Add(new Probe { OnUpdateDo = _ => seenLater = Find() });
        test.Step();
        Assert.Equal([onChild], seenLater);
        Assert.Equal([onChild], Find());

        var late = world.CreateObject("late").Add(new Marked());
        Assert.Equal([onChild, late], Find());
        // Asking by the interface reaches the same components in the same order.
        Assert.Equal(new IMarked[] { onChild, late }, world.FindAll<IMarked>());
    }
}

public class QuietDestroyTests
{
    [Fact]
    public void A_destroy_asked_for_outside_any_handler_takes_effect_at_the_next_frame_even_in_a_quiet_scene()
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("alone");
        var probe = obj.Add(new Probe());
        probe.Enabled = false; // nothing in the scene runs a handler
        // Takes the object past its first frame, so the later step has nothing new to start that
        // could carry the destroy out by the way.
        test.Step();
        test.World.Destroy(obj);
        Assert.True(obj.IsAlive());
        test.Step();
        Assert.False(obj.IsAlive());
        // The component was switched off before it could start, and is still told of its end.
        Assert.Contains("p destroyed", probe.Journal.Lines);
    }
}
