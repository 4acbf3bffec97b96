/*
 * Checks two shortcuts the frame loop takes: a table of the frame handlers each component type
 * has, and lists of components by kind. The first class compares the table's text with the
 * handlers a type declares or inherits, then runs two real frames to show that skipping components
 * leaves call order and destruction alone. The second class follows one kind's list while objects
 * are made, destroyed and switched off.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

/// <summary>The frame calls only the handlers a component's type has; the others are passed over.</summary>
public class FrameHandlerTests
{
    /// <summary>
    /// Its method has the name of a frame handler but takes an argument, so it overloads and does
    /// not override. The table must therefore give "None" for this type.
    /// </summary>
    private sealed class Quiet : Component
    {
        // A handler of another shape is not the frame's.
        public void OnUpdate(int times) => _ = times;
    }

    private class LateOnly : Component
    {
        /// <summary>
        /// Holds the frame number of each late update, so a missed or doubled call shows as a gap
        /// or a repeat.
        /// </summary>
        public List<long> Frames { get; } = [];

        protected internal override void OnLateUpdate() => Frames.Add(Time.FrameCount);
    }

    private sealed class InheritsLate : LateOnly;

    private sealed class UpdateOnly : Component
    {
        protected internal override void OnUpdate() { }
    }

    private class FixedOnly : Component
    {
        protected internal override void OnFixedUpdate() { }
    }

    private sealed class UpdateAndLate : Component
    {
        protected internal override void OnUpdate() { }

        protected internal override void OnLateUpdate() { }
    }

    // One handler here, the other on the base type.
    private sealed class UpdateOverFixed : FixedOnly
    {
        protected internal override void OnUpdate() { }
    }

    private sealed class FixedOverLate : LateOnly
    {
        protected internal override void OnFixedUpdate() { }
    }

    private sealed class StayOnly : Component
    {
        protected internal override void OnPointerStay() { }
    }

    private sealed class StayOverLate : LateOnly
    {
        protected internal override void OnPointerStay() { }
    }

    /// <summary>
    /// Overrides a handler its base type already overrides. The expected set is the same as for
    /// Probe, so a handler found at two levels is still listed once.
    /// </summary>
    private sealed class ProbeAgain : Probe
    {
        protected internal override void OnUpdate() => base.OnUpdate();
    }

    /// <summary>
    /// The expected text names handlers in one fixed order: Update, LateUpdate, FixedUpdate,
    /// PointerStay. Where a handler is declared does not matter: FixedOverLate declares the fixed
    /// one itself and inherits the late one, yet reads "LateUpdate, FixedUpdate".
    /// </summary>
    public static TheoryData<Type, string> Types => new()
    {
        { typeof(Quiet), "None" },
        { typeof(LateOnly), "LateUpdate" },
        { typeof(InheritsLate), "LateUpdate" },
        { typeof(UpdateOnly), "Update" },
        { typeof(FixedOnly), "FixedUpdate" },
        { typeof(UpdateAndLate), "Update, LateUpdate" },
        { typeof(UpdateOverFixed), "Update, FixedUpdate" },
        { typeof(FixedOverLate), "LateUpdate, FixedUpdate" },
        { typeof(StayOnly), "PointerStay" },
        { typeof(StayOverLate), "LateUpdate, PointerStay" },
        { typeof(Probe), "Update, LateUpdate, FixedUpdate, PointerStay" },
        { typeof(ProbeAgain), "Update, LateUpdate, FixedUpdate, PointerStay" },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_types_handlers_are_found_on_it_or_on_a_base_type(Type type, string handlers) =>
        Assert.Equal(handlers, FrameCallTable.Of(type).ToString());

    [Fact]
    public void Components_without_a_handler_between_others_change_nothing_of_the_order_or_the_destructions()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var a = test.World.CreateObject("a").Add(new Probe { Journal = journal, Tag = "a" });
        test.World.CreateObject("quiet").Add(new Quiet());
        var late = test.World.CreateObject("late").Add(new InheritsLate());
        // Stands between "late" and "b" in the world's order, so destroying it during a's update
        // removes an entry from the middle while b's update is still to come.
        var doomed = test.World.CreateObject("doomed");
        doomed.Add(new Quiet());
        test.World.CreateObject("b").Add(new Probe { Journal = journal, Tag = "b" });
        // The hook runs in each of a's updates, so in the second frame Destroy is called on an
        // object that is already gone, and the journal must still come out the same.
        a.OnUpdateDo = _ => test.World.Destroy(doomed);

        test.Step(2);

        // Both probes finish one phase before either enters the next: starts, then updates, then
        // late updates, with a before b in each. The starts appear in the first frame only. Focus
        // lines are filtered out because this test is about the order of the frame handlers.
        Assert.Equal(["a create", "b create", "a start", "b start", "a update 1", "b update 1", "a late 1", "b late 1", "a update 2", "b update 2", "a late 2", "b late 2"],
            journal.Lines.Where(l => !l.Contains("focus", StringComparison.Ordinal)));
        Assert.Equal([1, 2], late.Frames);
        Assert.False(doomed.IsAlive());
    }
}

/// <summary>The world's lists by kind, which the per-frame subsystems read instead of every component.</summary>
public class ComponentKindTests
{
    private sealed class Shape : Component;

    private sealed class Round : Component;

    [Fact]
    public void A_kinds_list_keeps_the_worlds_order_and_follows_components_coming_and_going()
    {
        var test = new TestWorld();
        var world = test.World;
        var a = world.CreateObject("a").Add(new Shape());
        world.CreateObject("r").Add(new Round());
        var b = world.CreateObject("b").Add(new Shape());
        var list = world.ComponentsOf<Shape>();
        Assert.Equal([a, b], list);
        // Asking twice gives the same list object, so a caller that reads it each frame doesn't
        // make a new one.
        Assert.Same(list, world.ComponentsOf<Shape>());

        // The step after Destroy lets the removal finish before the list is read again; c is then
        // made and must come after b.
        world.Destroy(a.Owner);
        test.Step();
        var c = world.CreateObject("c").Add(new Shape());
        Assert.Equal([b, c], world.ComponentsOf<Shape>());
        Assert.Same(b, world.FindFirst<Shape>());
        // Switching an object off hides its component from FindFirst but does not take it out of
        // the kind's list: FindFirst moves on from b to c, while the count below is still 2.
        b.Owner.SetActive(false);
        Assert.Same(c, world.FindFirst<Shape>());
        // Asks by the base type, which also brings in the Round component; the filter leaves b and
        // c, since a was destroyed.
        Assert.Equal(2, world.ComponentsOf<Component>().Count(x => x is Shape));
    }
}
