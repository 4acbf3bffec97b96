/*
 * Tests the survey rows that end by something the player does or by time passing, along with what
 * some rows do to the room. A fixture started at startQuestion n is on row n + 1, so 3 means row
 * 4. Tests then turn the eye, press a key, change a prop or let time pass, and read
 * currentQuestion and the time of the last advance. Frames last 0.05 s, and that is the finest
 * timing these tests can tell apart.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

public class CompletionRoutineTests
{
    [Theory]
    [InlineData(3, 139.9f, false)]
    [InlineData(3, 140f, true)]
    [InlineData(3, 175f, true)]
    [InlineData(23, 119.9f, false)]
    [InlineData(23, 120f, true)]
    public void Turning_away_completes_the_look_rows_at_their_angle(int startQuestion, float degrees, bool completes)
    {
        // Row 4 waits for 140 degrees away from the terminal, row 24 for 120.
        var f = new SurveyFixture(0.05f, startQuestion, props: true);
        var row = f.Panel.currentQuestion;
        f.TurnAway(degrees);
        f.Test.Step();
        // The row advances one frame after the first frame that sees the turn: turned at t, done
        // at t + 0.05. The angle itself counts, so 140 passes and 139.9 does not.
        var turnedAt = f.Now;
        f.Test.StepSeconds(3);
        Assert.Equal(completes ? row + 1 : row, f.Panel.currentQuestion);
        if (completes)
            Assert.Equal(turnedAt + 0.05, f.LastAdvance, 3);
    }

    [Fact]
    public void Looking_up_counts_as_turning_away()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 3);
        // Two turns about the same axis add up, 90 + 60 = 150 degrees, which is past the vertical
        // and beyond the 140 that row 4 asks for.
        f.Eye.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        f.Eye.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 3f);
        f.Test.StepSeconds(1);
        Assert.Equal(5, f.Panel.currentQuestion);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(23)]
    public void A_look_standing_at_the_terminal_never_completes_its_row(int startQuestion)
    {
        // The direction is taken when the row starts, so the eye stands there before the survey starts.
        var f = new SurveyFixture(0.05f, startQuestion, props: true, startNow: false);
        // From the terminal's own position the direction to it has no length. AngleFrom answers 0
        // for that, which is below both rows' angles, so even a half turn leaves the row waiting.
        f.Eye.Position = SurveyFixture.PanelPosition;
        f.TurnAway(180f);
        f.Test.Step();
        var row = startQuestion + 1;
        f.Test.StepSeconds(5);
        Assert.Equal(row, f.Panel.currentQuestion);
        Assert.Equal(0f, SurveyPanel.AngleFrom(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void The_figures_come_out_when_the_shadow_row_is_done()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 23, props: true);
        Assert.All(f.Figures, g => Assert.False(g.Owner.ActiveSelf));
        f.TurnAway(150f);
        // Two frames are enough: one sees the turn and the next completes the row, which brings
        // the figures out.
        f.Test.Step(2);
        Assert.Equal(25, f.Panel.currentQuestion);
        Assert.All(f.Figures, g => Assert.True(g.Owner.ActiveSelf));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(39)]
    public void A_wait_row_lasts_ten_seconds_from_its_start_whether_or_not_it_has_been_typed(int startQuestion)
    {
        var f = new SurveyFixture(0.05f, startQuestion, props: true);
        f.Panel.englishtext();
        var start = f.LastAdvance;
        // Stops at 9.9 s and then at 10.1 s, on either side of the limit; the recorded advance
        // pins it to 10 s from the row's start.
        f.Test.StepSeconds(9.9);
        Assert.Equal(startQuestion + 1, f.Panel.currentQuestion);
        f.Test.StepSeconds(0.2);
        Assert.Equal(startQuestion + 2, f.Panel.currentQuestion);
        Assert.Equal(start + 10, f.LastAdvance, 3);
    }

    [Fact]
    public void Backspace_completes_key_rows_only_in_the_frame_it_went_down()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        // currentQuestion indexes this array directly. Rows 3 and 4 become key rows, 5 stays a
        // plain row that needs an answer, and 6 is a key row again.
        f.Panel.questions[3] = new Question("Press the key.", false, "KeyPressCompletion");
        f.Panel.questions[4] = new Question("Press it again.", false, "KeyPressCompletion");
        f.Panel.questions[6] = new Question("And once more.", false, "KeyPressCompletion");
        f.Answer();
        Assert.Equal(3, f.Panel.currentQuestion);

        // Both key rows pass in the frame the key goes down; the plain row after them stops the run.
        f.Test.Step(1, () => f.World.Input.SetKey(Key.Backspace, true));
        Assert.Equal(5, f.Panel.currentQuestion);

        // Held down, the key does not complete the next key row.
        f.Answer();
        Assert.Equal(6, f.Panel.currentQuestion);
        // A whole second with the key still down must change nothing, because only the frame in
        // which it goes down counts.
        f.Test.Step(20);
        Assert.Equal(6, f.Panel.currentQuestion);

        // The release needs a frame of its own, so that the next press is a new one.
        f.Test.Step(1, () => f.World.Input.SetKey(Key.Backspace, false));
        f.Test.Step(1, () => f.World.Input.SetKey(Key.Backspace, true));
        Assert.Equal(7, f.Panel.currentQuestion);
    }

    [Fact]
    public void The_alarm_rings_a_second_into_row_seven_and_stays_on_after_the_answer()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 6, props: true);
        var start = f.LastAdvance;
        f.Test.StepSeconds(1.2);
        Assert.Equal(start + 1, f.Test.TimeOf("Alarm activated!")!.Value, 3);
        // Typing starts 1.5 s into a row, so at 1.2 s the alarm is already ringing before the
        // first letter.
        Assert.Equal(0, f.Panel.currentChar);
        f.Answer();
        Assert.Equal(8, f.Panel.currentQuestion);
        Assert.True(f.Clock!.alarmActive);
    }

    [Fact]
    public void Lights_off_sounds_the_door_a_second_later_and_takes_no_answer_before_three_seconds()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 13, props: true);
        var start = f.LastAdvance;
        // The lights go out in the very frame the row begins, not one frame later.
        Assert.Equal(start, f.Test.TimeOf("Lights off!")!.Value, 3);
        Assert.All(f.Lights, l => Assert.False(l.ActiveSelf));

        // Stops one frame short of the second, so that the next frame alone must start the door's
        // sound.
        f.Test.StepSeconds(0.95);
        Assert.Equal(0, f.DoorSound!.PlayCount);
        f.Test.StepSeconds(0.05);
        Assert.Equal(1, f.DoorSound.PlayCount);
        Assert.Equal(start + 1, f.Now, 3);

        // The buttons cannot be used before the row is typed, well after the three seconds.
        f.Test.StepSeconds(2);
        Assert.Equal(14, f.Panel.currentQuestion);
        Assert.False(f.ButtonsShown);
        f.Answer();
        Assert.Equal(15, f.Panel.currentQuestion);
        // Still 1: the door opens with the next row, but that does not play its sound again.
        Assert.Equal(1, f.DoorSound.PlayCount);

        // Row 15 begins inside that advance: lights back and the door open at once.
        Assert.Equal(f.Now, f.Test.TimeOf("Lights on!")!.Value, 3);
        Assert.All(f.Lights, l => Assert.True(l.ActiveSelf));
        Assert.True(f.Door!.isOpen);
        Assert.False(f.DarkLight!.ActiveSelf);
    }

    [Fact]
    public void The_folder_can_be_opened_only_from_its_row_and_its_opening_completes_the_row()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 14, props: true);
        Assert.False(f.FolderInteractable!.canInteract);
        f.Answer();
        Assert.Equal(16, f.Panel.currentQuestion);
        Assert.True(f.FolderInteractable.canInteract);
        // Time alone must not complete the row. The typing is long over or under way here, and
        // only the folder's isOpen lets the survey go on.
        f.Test.StepSeconds(3);
        Assert.Equal(16, f.Panel.currentQuestion);
        f.Folder!.isOpen = true;
        f.Test.Step();
        Assert.Equal(17, f.Panel.currentQuestion);
    }

    [Fact]
    public void A_picture_thrown_away_before_its_row_completes_the_row_as_soon_as_it_is_typed()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 17, props: true);
        // The row's condition holds from the start, so what still delays it is the typing.
        f.Folder!.hasImage = false;
        var start = f.LastAdvance;
        f.Test.StepUntil(() => f.Panel.currentQuestion == 19, 10);
        // "Throw away the contents of the folder." has 38 letters: the last at 1.5 + 37 × 0.05 s.
        Assert.Equal(start + 3.35, f.LastAdvance, 3);
    }

    [Fact]
    public void The_picture_row_waits_for_the_picture_to_go()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 17, props: true);
        // Six seconds are well past the 3.35 s the row takes to type, so only the picture can be
        // holding it.
        f.Test.StepSeconds(6);
        Assert.Equal(18, f.Panel.currentQuestion);
        f.Folder!.hasImage = false;
        f.Test.Step();
        Assert.Equal(19, f.Panel.currentQuestion);
    }

    [Fact]
    public void The_wiring_hides_the_figures_and_locks_the_window_and_folder()
    {
        var f = new SurveyFixture(0.05f, props: true);
        Assert.Same(f.Look, f.Panel.player);
        Assert.Same(f.Clock, f.Panel.alarmClock);
        Assert.Same(f.Door, f.Panel.door);
        Assert.Equal(2, f.Panel.powerGrid.Length);
        Assert.False(f.Window!.Enabled);
        Assert.False(f.FolderInteractable!.canInteract);
        Assert.All(f.Figures, g => Assert.False(g.Owner.ActiveSelf));
        // One call flips the figures and a second flips them back, so an even number of calls
        // leaves them hidden.
        f.Panel.ToggleHiddenGuys();
        f.Panel.ToggleHiddenGuys();
        Assert.All(f.Figures, g => Assert.False(g.Owner.ActiveSelf));
        Assert.Empty(f.Test.Log.Errors);
    }

    [Fact]
    public void A_room_without_its_props_logs_one_line_and_the_survey_goes_on()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 13);
        // The missing props are reported together in one line. The same check at the end shows
        // that the later rows, which would use the lights, door and folder, add no errors of their
        // own.
        var error = Assert.Single(f.Test.Log.Errors);
        Assert.StartsWith("Room wiring:", error.Message);
        f.Answer();
        f.Test.StepSeconds(3);
        // Without a folder the folder row cannot hold the game: it passes at once.
        f.Answer();
        Assert.Equal(17, f.Panel.currentQuestion);
        Assert.Single(f.Test.Log.Errors);
    }
}
