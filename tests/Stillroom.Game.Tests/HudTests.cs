/*
 * Checks the HUD's text lines, prompt animation and fade to and from black on a small hand-built
 * scene. The nested rig wires two text meshes, a fade group and an animator to a MainUI, then
 * steps once so that creation work is done before a test begins. Tests that count fade frames
 * start the fade inside a frame through the rig's probe; the others call the HUD directly between
 * steps.
 */
using Stillroom.Engine.Animation;
using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Player;

namespace Stillroom.Game.Tests;

public class HudTests
{
    private sealed class Hud
    {
        public Hud(float frameTime = 0.1f)
        {
            Test = new TestWorld(frameTime);
            Test.World.Build(w =>
            {
                var obj = w.CreateObject("MainUI");
                Prompt = w.CreateObject("Prompt", obj).Add(new TextMesh { Text = "scene prompt" });
                Dialog = w.CreateObject("Dialog", obj).Add(new TextMesh { Text = "scene dialog" });
                Blackout = w.CreateObject("Blackout", obj).Add(new FadeGroup { Alpha = 0f });
                Animator = obj.Add(new Animator());
                Animator.AddState(new AnimationState("In", 0.1f, false, []));
                Animator.AddState(new AnimationState("Out", 0.1f, false, []));
                UI = obj.Add(new MainUI { interactText = Prompt, dialogText = Dialog, blackout = Blackout });
                // Created last so that its per-frame call comes after MainUI's; a fade started
                // from it therefore begins at a fixed point in the frame.
                Probe = w.CreateObject("Probe").Add(new FrameProbe());
            });
            Test.Step();
        }

        public TestWorld Test { get; }

        public MainUI UI { get; private set; } = null!;

        public TextMesh Prompt { get; private set; } = null!;

        public TextMesh Dialog { get; private set; } = null!;

        public FadeGroup Blackout { get; private set; } = null!;

        public Animator Animator { get; private set; } = null!;

        public FrameProbe Probe { get; private set; } = null!;

        /// <summary>Runs an action inside the next frame's per-frame work, as a prop or the ending would.</summary>
        public void InNextFrame(Action action)
        {
            // The handler stays attached after this step, so the flag keeps later frames from
            // running the action again.
            var done = false;
            Probe.OnFrame = () =>
            {
                if (!done)
                    action();
                done = true;
            };
            Test.Step();
        }
    }

    [Fact]
    public void Creation_empties_both_lines_and_the_prompt_shows_only_the_action()
    {
        var h = new Hud();
        Assert.Equal("", h.Prompt.Text);
        Assert.Equal("", h.Dialog.Text);
        h.UI.SetInteractText("Look", "NAME");
        Assert.Equal("Look", h.Prompt.Text);
        h.UI.SetDialogText("words");
        Assert.Equal("words", h.Dialog.Text);
        Assert.Same(h.Animator, h.UI.animator);
    }

    [Fact]
    public void The_prompt_plays_In_and_Out_only_on_a_change()
    {
        var h = new Hud();
        h.UI.SetInteractVisible(false);
        // The prompt starts hidden, so hiding it is no change and must start no state.
        Assert.Empty(h.Animator.StartedStates);
        h.UI.SetInteractVisible(true);
        h.UI.SetInteractVisible(true);
        h.UI.SetInteractVisible(false);
        Assert.Equal(["In", "Out"], h.Animator.StartedStates.Select(s => s.State));
    }

    [Fact]
    public void A_fade_to_black_moves_two_units_a_second_and_reports_black_in_the_frame_after()
    {
        var h = new Hud(0.1f);
        var alphas = new List<float>();
        var black = new List<bool>();
        h.InNextFrame(() => h.UI.ScreenFade(true));
        alphas.Add(h.Blackout.Alpha);
        black.Add(h.UI.screenIsBlack);
        for (var i = 0; i < 6; i++)
        {
            h.Test.Step();
            alphas.Add(h.Blackout.Alpha);
            black.Add(h.UI.screenIsBlack);
        }

        // Two units a second at 0.1 s a frame is 0.2 a frame, the starting frame included: the
        // fifth sample reaches 1, and the flag follows in the sixth.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f], alphas, (a, b) => MathF.Abs(a - b) < 1e-5f);
        // The list above allows a small error; this demands exactly 1, so rounding left over from
        // the added steps must not survive the end of the fade.
        Assert.Equal(1f, alphas[4]);
        Assert.Equal([false, false, false, false, false, true, true], black);
    }

    [Fact]
    public void A_fade_to_the_state_already_reached_reports_at_once()
    {
        var h = new Hud();
        h.Blackout.Alpha = 1f;
        h.UI.ScreenFade(true);
        // No step comes between the call and this check, so the flag must be set inside ScreenFade
        // itself.
        Assert.True(h.UI.screenIsBlack);
        h.Test.Step(2);
        Assert.Equal(1f, h.Blackout.Alpha);

        h.Blackout.Alpha = 0f;
        h.UI.ScreenFade(false);
        Assert.False(h.UI.screenIsBlack);
    }

    [Fact]
    public void A_new_fade_takes_over_from_where_the_old_one_stopped()
    {
        var h = new Hud(0.1f);
        h.InNextFrame(() => h.UI.ScreenFade(true));
        h.Test.Step(2);
        Assert.Equal(0.6f, h.Blackout.Alpha, 5);
        h.InNextFrame(() => h.UI.ScreenFade(false));
        // One step of 0.2 down from 0.6. If the old fade still ran beside the new one, its upward
        // step would spoil this value.
        Assert.Equal(0.4f, h.Blackout.Alpha, 5);
        h.Test.Step(10);
        Assert.Equal(0f, h.Blackout.Alpha);
        Assert.False(h.UI.screenIsBlack);
    }

    [Fact]
    public void A_hud_made_on_an_empty_scene_still_fades_and_reports()
    {
        var test = new TestWorld(0.1f);
        test.Step();
        // Nothing has built a HUD in this world, so reading Instance has to supply one, and the
        // calls below must work on it without logging an error.
        var ui = MainUI.Instance;
        Assert.Equal("MainUI", ui.Owner.Name);
        ui.ScreenFade(true);
        // Five frames of 0.2 bring the overlay to black and a sixth lets the flag follow.
        test.Step(6);
        Assert.True(ui.screenIsBlack);
        ui.SetInteractVisible(true);
        ui.SetInteractText("Use", "x");
        ui.SetDialogText("x");
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void The_hud_is_found_in_its_scene_and_is_not_kept_across_loads()
    {
        var h = new Hud();
        Assert.Same(h.UI, MainUI.Instance);
        Assert.False(h.UI.Owner.SurvivesSceneLoad);
    }
}
