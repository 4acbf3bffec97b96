using Stillroom.Engine.Core;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

public class EndingTests
{
    /// <summary>Row 37 with the window used at once; returns the game time at which the ending began.</summary>
    private static double UseWindow(SurveyFixture f)
    {
        Assert.Equal(37, f.Panel.currentQuestion);
        Assert.True(f.Window!.Enabled);
        f.Test.StepSeconds(1);
        Assert.Equal(37, f.Panel.currentQuestion);
        f.Window.Enabled = false;
        f.Test.Step();
        Assert.Equal(38, f.Panel.currentQuestion);
        return f.Now;
    }

    [Theory]
    [InlineData(0.07f)]
    [InlineData(0.045f)]
    public void The_ending_sinks_the_house_by_its_frame_times_flings_the_camera_fades_and_quits(float dt)
    {
        var f = new SurveyFixture(dt, startQuestion: 36, props: true);
        var began = UseWindow(f);
        var song = Assert.Single(f.World.Audio.History, v => v.Clip == f.Song);
        Assert.True(song.IsOneShot);
        Assert.Same(f.Hud!.audioSource, song.Source);

        var houseY = f.House!.Position.Y;
        var cameraX = f.Eye.Position.X;
        f.Test.StepSeconds(9.9);
        Assert.Equal(houseY, f.House.Position.Y);

        f.Test.StepUntil(() => f.World.App.QuitRequested, 60, "the quit");
        var quitAt = f.Now - began;

        // Phase lengths are whole frames on the game clock: the first frame at or past each deadline ends it.
        var sinkFrames = (int)Math.Ceiling(12 / dt);
        var pushFrames = (int)Math.Ceiling(20 / dt);
        Assert.Equal(houseY - (sinkFrames * dt), f.House.Position.Y, 2);
        // Each push frame moves by the speed from before its increase: 40·dt·k for k = 0 … n − 1.
        var travel = 40.0 * dt * dt * pushFrames * (pushFrames - 1) / 2;
        Assert.Equal(cameraX + travel, f.Eye.Position.X, 0);
        Assert.InRange(travel, 7900, 8100);
        Assert.Equal(1f, f.Blackout!.Alpha);
        Assert.True(f.Hud.screenIsBlack);
        Assert.InRange(quitAt, 42.5, 42.5 + (5 * dt));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(36, true)]
    public void The_song_is_made_on_a_worker_only_once_the_survey_nears_the_window(int startQuestion, bool prepared)
    {
        var f = new SurveyFixture(0.05f, startQuestion: startQuestion, props: true);
        Assert.Equal(startQuestion + 1, f.Panel.currentQuestion);
        Assert.Equal(37 - SurveyPanel.SongLeadRows <= f.Panel.currentQuestion, prepared);
        if (prepared)
        {
            // A hang guard only: the worker makes the song in well under a second.
            Assert.True(SpinWait.SpinUntil(() => f.LateSong!.IsReady, TimeSpan.FromSeconds(60)), "the song was never made");
            Assert.Same(f.Song, f.LateSong!.Clip);
        }
        else
        {
            f.Test.StepSeconds(2);
            Assert.False(f.LateSong!.IsReady);
        }

        Assert.Equal(prepared ? 1 : 0, f.SongMakes);
    }

    [Fact]
    public void The_ending_waits_for_the_window_to_be_used()
    {
        var f = new SurveyFixture(0.1f, startQuestion: 36, props: true);
        f.Test.StepSeconds(30);
        Assert.Equal(37, f.Panel.currentQuestion);
        Assert.DoesNotContain(f.World.Audio.History, v => v.Clip == f.Song);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_row_38_the_dialog_line_mirrors_the_terminal_every_frame(bool russian)
    {
        var f = new SurveyFixture(0.05f, startQuestion: 36, props: true);
        if (russian)
            f.Panel.russiantext();
        else
            f.Panel.englishtext();
        var dialog = f.Hud!.dialogText!;
        dialog.Text = "untouched";
        f.Test.StepSeconds(3);
        Assert.Equal("untouched", dialog.Text);

        UseWindow(f);
        // Checked right after the panel's own per-frame display, where the mirror runs.
        // (A failed assert inside a frame would be caught and logged by the engine, so mismatches are counted.)
        var frames = 0;
        var mismatches = 0;
        f.World.CreateObject("Probe").Add(new FrameProbe
        {
            OnFrame = () =>
            {
                frames++;
                if (f.Question.Text != dialog.Text)
                    mismatches++;
            },
        });
        f.Test.StepSeconds(12);
        Assert.True(frames > 200);
        Assert.Equal(0, mismatches);

        Assert.True(f.Panel.currentQuestion >= 39);
        var table = russian ? f.Panel.questionss : f.Panel.questions;
        Assert.StartsWith(dialog.Text, table[f.Panel.currentQuestion].text);
        Assert.NotEqual("", dialog.Text);
    }

    [Fact]
    public void The_closing_rows_run_ten_seconds_each_and_the_survey_rests_on_the_empty_row()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 36, props: true);
        f.Panel.englishtext();
        var began = UseWindow(f);
        f.Test.StepSeconds(41);
        Assert.Equal(42, f.Panel.currentQuestion);
        var advances = f.Advances;
        Assert.Equal(began + 40, advances[^1], 2);
        Assert.Equal("", f.Question.Text);
        Assert.Empty(f.Test.Log.Errors);
    }
}
