/*
 * Checks how GameManager and MainUI are reached through Instance, and the manager's handling of
 * Escape and C. A lookup returns the component already in the current world, or makes one if there
 * is none. Creating a TestWorld makes it the current world, so each test creates its own before
 * the first lookup. Removing a duplicate or a destroyed object is checked only after a step.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Game.Player;
using Stillroom.Game.Render;

namespace Stillroom.Game.Tests;

public class SingletonTests
{
    /// <summary>
    /// Starts active, so the first flip reads as false.
    /// </summary>
    private sealed class Grading : IColorGradingEffect
    {
        public bool Active { get; set; } = true;
    }

    /// <summary>
    /// A bystander on the second manager's object: its end shows that the whole object goes, not
    /// just the manager component.
    /// </summary>
    private sealed class Extra : Component;

    [Fact]
    public void A_lookup_with_none_makes_exactly_one_named_after_the_type_and_then_keeps_it()
    {
        var test = new TestWorld();
        var first = GameManager.Instance;
        Assert.Equal("GameManager", first.Owner.Name);
        Assert.False(first.surveyStarted);
        Assert.Same(first, GameManager.Instance);
        Assert.Single(test.World.FindAll<GameManager>());
        Assert.True(first.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void A_lookup_finds_the_one_in_the_scene()
    {
        var test = new TestWorld();
        GameManager? placed = null;
        test.World.Build(w => placed = w.CreateObject("Manager").Add(new GameManager()));
        // The placed manager was never looked up before, so the lookup has to find it in the world
        // instead of making another.
        Assert.Same(placed, GameManager.Instance);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_leaves_the_first_alone()
    {
        var test = new TestWorld();
        var first = test.World.CreateObject("First").Add(new GameManager());
        // Marks the first manager, so the last assertion can tell that its state was kept as well
        // as its object.
        first.surveyStarted = true;
        var secondObj = test.World.CreateObject("Second");
        var extra = secondObj.Add(new Extra());
        secondObj.Add(new GameManager());
        test.Step();
        Assert.False(secondObj.IsAlive());
        Assert.False(extra.IsAlive());
        Assert.Same(first, GameManager.Instance);
        Assert.True(GameManager.Instance.surveyStarted);
    }

    [Fact]
    public void After_the_registered_one_is_destroyed_a_lookup_searches_again_or_makes_a_new_one()
    {
        var test = new TestWorld();
        var a = test.World.CreateObject("HUD A").Add(new MainUI());
        var b = test.World.CreateObject("HUD B").Add(new MainUI());
        Assert.Same(a, MainUI.Instance);
        // With A gone the lookup must drop its remembered instance and find B. Once B is gone too,
        // nothing is left to find and a new object named after the type is made.
        test.World.Destroy(a.Owner);
        test.Step();
        Assert.Same(b, MainUI.Instance);
        test.World.Destroy(b.Owner);
        test.Step();
        var made = MainUI.Instance;
        Assert.True(made.IsAlive());
        Assert.Equal("MainUI", made.Owner.Name);
    }

    [Fact]
    public void The_manager_survives_a_scene_load_and_the_newcomer_gives_way()
    {
        var test = new TestWorld();
        test.World.Scenes.Register(0, "A", w => w.CreateObject("Manager A").Add(new GameManager()));
        test.World.Scenes.Register(1, "B", w => w.CreateObject("Manager B").Add(new GameManager()));
        test.World.Scenes.LoadNow(0);
        var first = GameManager.Instance;
        first.surveyStarted = true;
        // Scene B brings a manager of its own while the one from scene A is still alive. After the
        // step only the older one remains, with its flag still set.
        test.World.Scenes.LoadNow(1);
        test.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.Single(test.World.FindAll<GameManager>());
        Assert.True(GameManager.Instance.surveyStarted);
    }

    [Fact]
    public void Lookups_in_another_world_do_not_see_this_worlds_manager()
    {
        var one = new TestWorld();
        var inOne = GameManager.Instance;
        var two = new TestWorld();
        var inTwo = GameManager.Instance;
        Assert.NotSame(inOne, inTwo);
        Assert.Same(two.World, inTwo.World);
        // Making the second world does not move the first manager, which still belongs to the
        // world it was made in.
        Assert.Same(one.World, inOne.World);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the desktop default: Escape is the pause menu's, the manager does not quit on it
    public void Escape_quits_only_when_asked_to_and_C_flips_the_grading_in_the_same_frame(bool escapeQuits)
    {
        var test = new TestWorld();
        var manager = test.World.CreateObject("Manager").Add(new GameManager { escapeQuits = escapeQuits });
        var grading = new Grading();
        manager.colorGrading = grading;
        // Both keys go down in one frame, so with escapeQuits on, the quit request must not keep C
        // from being handled.
        test.Step(1, () =>
        {
            test.World.Input.SetKey(Key.Escape, true);
            test.World.Input.SetKey(Key.C, true);
        });
        Assert.Equal(escapeQuits, test.World.App.QuitRequested);
        Assert.False(grading.Active);
        // C is still held, and holding it does not flip again. Only a release seen for a frame and
        // a new press do, so Active goes true, false, false, true.
        test.Step();
        Assert.False(grading.Active);
        test.Step(1, () => test.World.Input.SetKey(Key.C, false));
        test.Step(1, () => test.World.Input.SetKey(Key.C, true));
        Assert.True(grading.Active);
    }

    [Fact]
    public void C_without_a_grading_effect_changes_nothing()
    {
        var test = new TestWorld();
        test.World.CreateObject("Manager").Add(new GameManager());
        // colorGrading is left unset here, so the key press has nothing to flip and must log no
        // error.
        test.Step(1, () => test.World.Input.SetKey(Key.C, true));
        Assert.False(test.World.App.QuitRequested);
        Assert.Empty(test.Log.Errors);
    }
}
