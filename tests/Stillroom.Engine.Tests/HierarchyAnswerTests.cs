/*
 * Compares answers the engine stores about the object tree with answers recomputed by plain walks,
 * for a table of named changes. Each case builds a fresh Tree, steps once so the answers are
 * stored, and applies one change inside the driver's update. Disagreements is then asked in the
 * same handler, in a later component's update and after the frame. The walks use only parents,
 * children, components and their own flags, so they don't depend on the stored answers they check.
 * Two further tests cover a late start and a parent from another world.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;

namespace Stillroom.Engine.Tests;

/// <summary>
/// The answers the engine keeps about the tree (an object's active-in-hierarchy flag, a canvas's elements, a collider's
/// body, whether any component waits for its start) against the same questions answered by walking the tree, after
/// every kind of change, made in the middle of a frame. A kept answer that missed a change would show a hidden button,
/// hide a live one, or leave a collider moving with a body it has left.
/// </summary>
public class HierarchyAnswerTests
{
    /// <summary>
    /// root
    ///   ui (Canvas, fade 0.5): a (image), b (button, fade 0.8 blocking) > b1 (text), hidden (inactive) > [hiddenKid (image, probe), hiddenEmpty],
    ///                nested (Canvas) > n1 (image)
    ///   body (Rigidbody) > shape (box)
    ///   loose (box)
    ///   plank (kinematic body, box switched off)
    ///   sleeper (probe, switched off)
    /// away (inactive, top level) > awayKid (box, probe)
    /// </summary>
    public sealed class Tree
    {
        /// <summary>
        /// Creation order matters here: it sets the order of siblings, and with it the draw order,
        /// and the order in which the probes' handlers run.
        /// </summary>
        public Tree()
        {
            Root = World.CreateObject("root");
            Ui = World.CreateObject("ui", Root);
            Canvas = Ui.Add(new Canvas());
            UiFade = Ui.Add(new FadeGroup { Alpha = 0.5f });
            A = World.CreateObject("a", Ui);
            Image = A.Add(new UIImage());
            B = World.CreateObject("b", Ui);
            Button = B.Add(new UIButton());
            BFade = B.Add(new FadeGroup { Alpha = 0.8f, BlocksPointer = true });
            B1 = World.CreateObject("b1", B);
            B1.Add(new UIText());
            Hidden = World.CreateObject("hidden", Ui);
            HiddenKid = World.CreateObject("hiddenKid", Hidden);
            HiddenKid.Add(new UIImage());
            HiddenKid.Add(new Probe { Journal = Journal, Tag = "hiddenKid" });
            HiddenEmpty = World.CreateObject("hiddenEmpty", Hidden);
            // Switched off only after its children and their components are in place, so the whole
            // subtree becomes inactive through its parent while the children's own flags stay on.
            Hidden.SetActive(false);
            Nested = World.CreateObject("nested", Ui);
            Inner = Nested.Add(new Canvas());
            N1 = World.CreateObject("n1", Nested);
            N1.Add(new UIImage());
            Body = World.CreateObject("body", Root);
            Rigidbody = Body.Add(new Rigidbody { UseGravity = false });
            Shape = World.CreateObject("shape", Body);
            Shape.Add(new BoxCollider());
            Loose = World.CreateObject("loose", Root);
            Loose.Add(new BoxCollider());
            Plank = World.CreateObject("plank", Root);
            PlankBody = Plank.Add(new Rigidbody { UseGravity = false, IsKinematic = true });
            PlankBox = Plank.Add(new BoxCollider { Enabled = false });
            Sleeper = World.CreateObject("sleeper", Root).Add(new Probe { Journal = Journal, Tag = "sleeper", Enabled = false });
            Away = World.CreateObject("away");
            AwayKid = World.CreateObject("awayKid", Away);
            AwayKid.Add(new BoxCollider());
            AwayKid.Add(new Probe { Journal = Journal, Tag = "awayKid" });
            Away.SetActive(false);
            // The driver must be made before the witness, because updates run in creation order
            // and the witness has to look after the change was made.
            Driver = World.CreateObject("driver").Add(new Probe { Journal = Journal, Tag = "driver" });
            Witness = World.CreateObject("witness").Add(new Probe { Journal = Journal, Tag = "witness" });
        }

        public TestWorld Test { get; } = new();

        public World World => Test.World;

        public Journal Journal { get; } = new();

        public SceneObject Root { get; }

        public SceneObject Ui { get; }

        public Canvas Canvas { get; }

        public FadeGroup UiFade { get; }

        public FadeGroup BFade { get; }

        public SceneObject A { get; }

        public UIImage Image { get; }

        public SceneObject B { get; }

        public UIButton Button { get; }

        public SceneObject B1 { get; }

        public SceneObject Hidden { get; }

        public SceneObject HiddenKid { get; }

        /// <summary>No components: its destruction is seen by its own answer only (it leaves its inactive parent).</summary>
        public SceneObject HiddenEmpty { get; }

        public SceneObject Nested { get; }

        public Canvas Inner { get; }

        public SceneObject N1 { get; }

        public SceneObject Body { get; }

        public Rigidbody Rigidbody { get; }

        public SceneObject Shape { get; }

        public SceneObject Loose { get; }

        public SceneObject Plank { get; }

        public Rigidbody PlankBody { get; }

        public BoxCollider PlankBox { get; }

        public Probe Sleeper { get; }

        public SceneObject Away { get; }

        public SceneObject AwayKid { get; }

        /// <summary>Makes the change in its update: first of the frame's handlers.</summary>
        public Probe Driver { get; }

        /// <summary>Looks in its update, after the change and after the destructions it held back.</summary>
        public Probe Witness { get; }

        /// <summary>Every kept answer that differs from the walk's, one line each (empty when all agree).</summary>
        public List<string> Disagreements()
        {
            var found = new List<string>();
            // HiddenEmpty is appended because the world's list may no longer hold it once it is
            // destroyed, and its stored flag must still be checked. Distinct removes the duplicate
            // while it is still listed.
            foreach (var o in World.Objects.Append(HiddenEmpty).Distinct())
            {
                if (o.ActiveInHierarchy != WalkActive(o))
                    found.Add($"{o.Name}: active in hierarchy {o.ActiveInHierarchy}, the walk says {WalkActive(o)}");
                foreach (var c in o.Components)
                {
                    if (c is Canvas canvas)
                    {
                        var kept = new List<UIElement>();
                        canvas.CollectElements(kept);
                        var walked = WalkElements(canvas);
                        // The comparison is by sequence, so the right elements in the wrong draw
                        // order also count as a disagreement.
                        if (!kept.SequenceEqual(walked))
                            found.Add($"{o.Name}: canvas elements [{string.Join(", ", kept)}], the walk says [{string.Join(", ", walked)}]");
                    }

                    if (c is UIElement e)
                    {
                        if (e.Canvas != WalkUp<Canvas>(o))
                            found.Add($"{e}: canvas {e.Canvas}, the walk says {WalkUp<Canvas>(o)}");
                        var (alpha, blocks) = WalkFades(o);
                        // Alphas are compared for exact equality, with no tolerance, so a stored
                        // product must match the walk's to the last bit.
                        if (e.EffectiveAlpha != alpha || e.BlocksPointer != blocks)
                            found.Add($"{e}: alpha {e.EffectiveAlpha} blocking {e.BlocksPointer}, the walk says {alpha} {blocks}");
                    }

                    if (c is Collider collider && collider.AttachedBody != WalkBody(o))
                        found.Add($"{o.Name}: body {collider.AttachedBody}, the walk says {WalkBody(o)}");
                }
            }

            found.AddRange(PhysicsDisagreements());
            return found;
        }

        // What a physics step would take part in, in the world's order: bodies that are switched on, alive, on an
        // active object and not kinematic; colliders switched on, alive and on an active object, each with its body.
        private IEnumerable<string> PhysicsDisagreements()
        {
            // Participants gives colliders and their bodies as parallel lists: the entry at one
            // index of colliderBodies belongs to the collider at the same index.
            var (bodies, colliders, colliderBodies) = World.Physics.Participants();
            var walkedBodies = World.ComponentsOf<Rigidbody>().Where(b => b.Enabled && !b.IsDestroyed && !b.IsKinematic && WalkActive(b.Owner)).ToList();
            var walkedColliders = World.ComponentsOf<Collider>().Where(c => c.Enabled && !c.IsDestroyed && WalkActive(c.Owner)).ToList();
            if (!bodies.SequenceEqual(walkedBodies))
                yield return $"physics bodies [{Names(bodies)}], the walk says [{Names(walkedBodies)}]";
            // A collider's body is looked up without the filters used for the body list. With the
            // plank's box switched on, the box is paired with the plank's body although that body,
            // being kinematic, is not among the walked bodies.
            if (!colliders.SequenceEqual(walkedColliders) || !colliderBodies.SequenceEqual(walkedColliders.Select(c => WalkBody(c.Owner))))
                yield return $"physics colliders [{Names(colliders)}] on [{Names(colliderBodies)}], the walk says [{Names(walkedColliders)}] on [{Names(walkedColliders.Select(c => WalkBody(c.Owner)))}]";
        }

        /// <summary>
        /// A null entry stands for a collider that has no body above it and is printed as "-".
        /// </summary>
        private static string Names(IEnumerable<Component?> components) => string.Join(", ", components.Select(c => c?.Owner.Name ?? "-"));

        /// <summary>Components that are live, switched on, on an active object and have not said they started.</summary>
        public List<string> NotStarted() =>
            World.Objects.SelectMany(o => o.Components).OfType<Probe>()
                .Where(p => p.Enabled && WalkActive(p.Owner) && !Journal.Lines.Contains($"{p.Tag} start"))
                .Select(p => p.Tag).ToList();

        /// <summary>
        /// An object is active only if its own flag and the flag of each ancestor are on; the first
        /// one found off settles it.
        /// </summary>
        private static bool WalkActive(SceneObject o)
        {
            for (var p = o; p is not null; p = p.Parent)
            {
                if (!p.ActiveSelf)
                    return false;
            }

            return true;
        }

        /// <summary>
        /// Finds the nearest live component of the type, starting on the object itself and then
        /// going up. It ignores Enabled, so a canvas or body that is switched off still owns what
        /// lies below it.
        /// </summary>
        private static T? WalkUp<T>(SceneObject o)
            where T : Component
        {
            for (var p = o; p is not null; p = p.Parent)
            {
                foreach (var c in p.Components)
                {
                    // A component destroyed earlier in the same handler can still be in its
                    // object's list, because destructions are held back; without this check the
                    // walk would return it.
                    if (c is T t && !c.IsDestroyed)
                        return t;
                }
            }

            return null;
        }

        /// <summary>
        /// Multiplies the alphas from the object up to the root and blocks the pointer if one group
        /// on the way does. In the fresh tree b1 gets 0.8 × 0.5 = 0.4 and blocks, while a gets 0.5
        /// and does not. An object adds at most one group, its first live one.
        /// </summary>
        private static (float Alpha, bool Blocks) WalkFades(SceneObject o)
        {
            var alpha = 1f;
            var blocks = false;
            for (var p = o; p is not null; p = p.Parent)
            {
                if (p.Components.OfType<FadeGroup>().FirstOrDefault(g => !g.IsDestroyed) is { } group)
                {
                    alpha *= group.Alpha;
                    blocks |= group.BlocksPointer;
                }
            }

            return (alpha, blocks);
        }

        private static Rigidbody? WalkBody(SceneObject o) => WalkUp<Rigidbody>(o);

        /// <summary>
        /// Gives the elements a canvas should draw, in draw order. In the fresh tree the outer
        /// canvas gives those of a, b and b1, in that order.
        /// </summary>
        private static List<UIElement> WalkElements(Canvas canvas)
        {
            var found = new List<UIElement>();
            // A canvas that is off, destroyed or under an inactive ancestor has no elements. The
            // ancestors must be checked here, since Visit looks only at the canvas's owner and
            // below.
            if (!canvas.Enabled || canvas.IsDestroyed || !WalkActive(canvas.Owner))
                return found;

            void Visit(SceneObject o)
            {
                // Leaving here drops the whole subtree, which matches the rule that children of an
                // inactive object are inactive too.
                if (!o.ActiveSelf)
                    return;
                foreach (var c in o.Components)
                {
                    // The walk does go down into a nested canvas, but its elements name that
                    // canvas as their nearest and are left out. Once the nested canvas is
                    // destroyed, n1's image counts for the outer one.
                    if (c is UIElement e && !e.IsDestroyed && e.Enabled && WalkUp<Canvas>(o) == canvas)
                        found.Add(e);
                }

                // Children come after their parent's own elements and in sibling order, depth
                // first; this is the draw order the stored list is held to.
                foreach (var child in o.Children)
                    Visit(child);
            }

            Visit(canvas.Owner);
            return found;
        }
    }

    /// <summary>
    /// Only the key goes to the test runner, as a readable case name; the test looks up the action
    /// by it. A new entry in the table thus becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    /// <summary>
    /// Each action gets a tree of its own and runs inside the driver's update, so it must not rely
    /// on what another entry did.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> ChangeTable = new()
    {
        ["an ancestor switched off"] = t => t.Root.SetActive(false),
        ["a parent inside the canvas switched off"] = t => t.B.SetActive(false),
        ["an inactive parent switched on"] = t => t.Hidden.SetActive(true),
        ["an inactive tree switched on"] = t => t.Away.SetActive(true),
        ["switched off and on again in one handler"] = t =>
        {
            // The flag ends where it began, so an answer dropped or stored at the first call must
            // not outlive the second.
            t.Ui.SetActive(false);
            t.Ui.SetActive(true);
        },
        ["an element moved into an inactive parent"] = t => t.A.SetParent(t.Hidden),
        ["an element moved out of an inactive parent"] = t => t.HiddenKid.SetParent(t.Ui),
        ["an element moved to the end of its canvas (draw order)"] = t =>
        {
            // Detaching and attaching again puts a behind its former siblings: the canvas's order
            // goes from a, b, b1 to b, b1, a with the same set of elements.
            t.A.SetParent(null);
            t.A.SetParent(t.Ui);
        },
        ["an element moved under the nested canvas"] = t => t.A.SetParent(t.Nested),
        ["an element added"] = t => t.B.Add(new UIImage()),
        ["an object with an element made under the canvas"] = t => t.World.CreateObject("new", t.B).Add(new UIImage()),
        ["a child made in an inactive parent"] = t => t.World.CreateObject("late", t.Hidden).Add(new UIImage()),
        ["an element removed"] = t => t.World.Destroy(t.Image),
        ["an object with elements destroyed"] = t => t.World.Destroy(t.B),
        ["an empty object in an inactive parent destroyed"] = t => t.World.Destroy(t.HiddenEmpty),
        ["an element switched off"] = t => t.Button.Enabled = false,
        ["a canvas switched off"] = t => t.Canvas.Enabled = false,
        ["the nested canvas removed"] = t => t.World.Destroy(t.Inner),
        ["a canvas added on a parent of elements"] = t => t.B.Add(new Canvas()),
        ["a fade group added above elements"] = t => t.A.Add(new FadeGroup { Alpha = 0.25f, BlocksPointer = true }),
        ["a fade group removed between two others"] = t =>
        {
            // For b1 the product would be 0.5 × 0.8 × 0.5 = 0.2 with all three groups; with the
            // middle one destroyed it must be 0.5 × 0.5 = 0.25, and the pointer block goes with
            // it.
            t.B1.Add(new FadeGroup { Alpha = 0.5f });
            t.World.Destroy(t.BFade);
        },
        ["a fading parent's fade changed"] = t =>
        {
            // Only values change here, not the tree: the button's alpha goes from 0.8 × 0.5 = 0.4
            // to 0.8 × 0.1 = 0.08, and it stops blocking.
            t.UiFade.Alpha = 0.1f;
            t.BFade.BlocksPointer = false;
        },
        ["a text moved out of a fading parent"] = t => t.B1.SetParent(t.Ui),
        ["a collider moved onto a body"] = t => t.Loose.SetParent(t.Body),
        ["a collider moved off its body"] = t => t.Shape.SetParent(t.Root),
        ["a body removed"] = t => t.World.Destroy(t.Rigidbody),
        ["a body added to a static collider"] = t => t.Loose.Add(new Rigidbody()),
        ["a body's object destroyed"] = t => t.World.Destroy(t.Body),
        ["a collider made on a body"] = t => t.World.CreateObject("new shape", t.Body).Add(new SphereCollider()),
        ["a component switched on"] = t => t.Sleeper.Enabled = true,
        ["a body switched off"] = t => t.Rigidbody.Enabled = false,
        ["a body made kinematic"] = t => t.Rigidbody.IsKinematic = true,
        ["a kinematic body let go"] = t => t.PlankBody.IsKinematic = false,
        ["a collider switched off"] = t => t.Loose.Get<BoxCollider>()!.Enabled = false,
        ["a switched-off collider switched on"] = t => t.PlankBox.Enabled = true,
        ["a body switched off and on again in one handler"] = t =>
        {
            // Asking for the participants between the two writes stores a list without the body,
            // so the second write has to make that list invalid again.
            t.Rigidbody.Enabled = false;
            t.World.Physics.Participants(); // kept with the body off
            t.Rigidbody.Enabled = true;
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Kept_answers_follow_every_change_made_in_a_frame(string change)
    {
        var tree = new Tree();
        tree.Test.Step();
        Assert.Empty(tree.Disagreements()); // every answer asked for once, so kept
        // Differences are collected in the handlers and asserted outside, because an exception
        // thrown in a component's update ends up in the world's log and does not reach the test.
        var inHandler = new List<string>();
        var byNextHandler = new List<string>();
        var changed = false;
        tree.Driver.OnUpdateDo = _ =>
        {
            // The driver updates again in the last step; without this guard the change would be
            // applied twice, for example destroying or adding a second time.
            if (changed)
                return;
            changed = true;
            ChangeTable[change](tree);
            // Asked straight after the change, while destroyed components may still be in their
            // objects' lists.
            inHandler.AddRange(tree.Disagreements());
        };
        tree.Witness.OnUpdateDo = _ => byNextHandler.AddRange(tree.Disagreements());
        tree.Test.Step();

        Assert.Empty(inHandler);
        Assert.Empty(byNextHandler);
        Assert.Empty(tree.Disagreements());
        // A component switched on during a frame may have missed that frame's starts, so one more
        // step is allowed before each live probe must have reported its start.
        tree.Test.Step();
        Assert.Empty(tree.NotStarted());
    }

    [Fact]
    public void A_component_switched_on_by_a_later_start_starts_in_the_next_frame()
    {
        var test = new TestWorld();
        var journal = new Journal();
        // Made before the switcher, so the first frame's starts have already gone past it when the
        // switcher turns it on. That start must be remembered for the next frame and not lost.
        var first = test.World.CreateObject("first").Add(new Probe { Journal = journal, Tag = "first", Enabled = false });
        test.World.CreateObject("second").Add(new Switcher { Target = first });
        test.Step();
        Assert.DoesNotContain("first start", journal.Lines); // passed over before the second started
        test.Step();
        Assert.Contains("first start", journal.Lines);
    }

    [Fact]
    public void An_object_cannot_be_put_under_another_worlds_object()
    {
        var here = new TestWorld().World.CreateObject("here");
        var there = new TestWorld().World.CreateObject("there");
        Assert.Throws<InvalidOperationException>(() => here.SetParent(there));
        // The refused call must leave the object as it was, still without a parent.
        Assert.Null(here.Parent);
    }

    /// <summary>
    /// Turns its target on once, from its own start, which puts the change in the middle of the
    /// frame's round of starts.
    /// </summary>
    private sealed class Switcher : Component
    {
        public Component Target { get; init; } = null!;

        protected internal override void OnStart() => Target.Enabled = true;
    }
}
