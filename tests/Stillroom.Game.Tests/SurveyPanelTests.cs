/*
 * Drives the survey panel frame by frame on a simulated clock and checks its typing, answers,
 * languages, error logging and text size. A test builds a SurveyFixture with a frame time and a
 * start row, may choose a language, then steps the world and reads the panel's counters, the two
 * buttons and the question text. The panel advances once as it starts, so startQuestion 1 puts row
 * 2 on the screen. Times are measured from the last advance, and the displayed text trails the
 * typed letter count by one frame, which several loops and extra steps allow for.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Text;
using Stillroom.Game.Player;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

public class SurveyPanelTests
{
    /// <summary>
    /// The three frame times divide both 0.05 s and 1.5 s evenly, so the same deadlines hold at
    /// each rate. With ten letters the first comes at 1.5 s, the tenth at 1.5 + 9 × 0.05 = 1.95 s,
    /// and the buttons at 2.95 s.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.025f)]
    [InlineData(0.05f)]
    public void A_ten_letter_row_types_from_one_and_a_half_seconds_and_shows_its_buttons_a_second_after_the_last_letter(float frameTime)
    {
        // Row 33 is the user name and "?": nine letters of name make a ten-letter row.
        var f = new SurveyFixture(frameTime, startQuestion: 32, userName: "Ghostwood");
        f.Panel.englishtext();
        var start = f.LastAdvance;
        double? first = null, tenth = null, buttons = null;
        string? textAtFirst = null;
        while (f.Now < start + 4)
        {
            f.Test.Step();
            var t = f.Now - start;
            // Placed before the check that sets first, so the text is read one step after the
            // first letter was counted, when the display has caught up.
            if (first is not null && textAtFirst is null)
                textAtFirst = f.Question.Text;
            if (first is null && f.Panel.currentChar >= 1)
                first = t;

            if (tenth is null && f.Panel.currentChar >= 10)
                tenth = t;
            if (buttons is null && f.ButtonsShown)
                buttons = t;
            // The count must stop at the row's length, or it would run past the end of the text.
            Assert.True(f.Panel.currentChar <= 10);
        }

        Assert.Equal(1.5, first!.Value, 3);
        Assert.Equal(1.95, tenth!.Value, 3);
        Assert.Equal(2.95, buttons!.Value, 3);
        Assert.Equal("G", textAtFirst);
        Assert.Equal("Ghostwood?", f.Question.Text);
    }

    [Fact]
    public void Buttons_stay_hidden_while_a_row_is_typed()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        // The loop ends with the last letter, which is still a second before the buttons are due.
        while (f.Panel.currentChar < f.Panel.ShownText.Length)
        {
            Assert.False(f.ButtonYes.Owner.ActiveSelf || f.ButtonNo.Owner.ActiveSelf);
            f.Test.Step();
        }
    }

    /// <summary>
    /// The click patterns a player can produce before the panel gets its next frame to react.
    /// </summary>
    public enum Clicks
    {
        OneYes,
        TwoYesInOneFrame,
        YesAndNoInOneFrame,
        OneNo,
    }

    [Theory]
    [InlineData(Clicks.OneYes)]
    [InlineData(Clicks.TwoYesInOneFrame)]
    [InlineData(Clicks.YesAndNoInOneFrame)]
    [InlineData(Clicks.OneNo)]
    public void One_answer_advances_exactly_one_row_while_two_routines_wait(Clicks clicks)
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        Assert.Equal(2, f.Panel.currentQuestion);
        // The second round would expose anything left over from the first answer, such as a second
        // advance still pending.
        for (var round = 0; round < 2; round++)
        {
            var row = f.Panel.currentQuestion;
            f.StepUntilButtons();
            switch (clicks)
            {
                case Clicks.OneYes:
                    f.ButtonYes.Click();
                    break;
                case Clicks.TwoYesInOneFrame:
                    f.ButtonYes.Click();
                    f.ButtonYes.Click();
                    break;
                case Clicks.YesAndNoInOneFrame:
                    f.ButtonYes.Click();
                    f.ButtonNo.Click();
                    break;
                case Clicks.OneNo:
                    f.ButtonNo.Click();
                    break;
            }

            // Counted after the click and before the next frame, so the check below also proves
            // that the advance happens in a later step and not inside the click.
            var advances = f.Advances.Count;
            // Five frames are 0.25 s, far less than the 1.5 s before the next row's first letter,
            // so a second advance here could only come from the same click.
            f.Test.Step(5);
            Assert.Equal(row + 1, f.Panel.currentQuestion);
            Assert.Equal(advances + 1, f.Advances.Count);
            // The flag must be cleared by the answer it belongs to; left set, it would answer the
            // next row too.
            Assert.False(f.Panel.eitherButtonClicked);
        }

        Assert.True(f.Panel.IsAlive());
    }

    [Fact]
    public void No_on_the_first_row_still_advances_and_then_removes_the_survey_a_tenth_of_a_second_after_the_click()
    {
        var f = new SurveyFixture(0.02f);
        f.Panel.englishtext();
        f.StepUntilButtons();
        var clickedAt = f.Now;
        f.ButtonNo.Click();
        // One frame is enough for the advance, while the removal comes 0.1 s after the click, five
        // frames of 0.02 s.
        f.Test.Step();
        Assert.Equal(2, f.Panel.currentQuestion);
        Assert.True(GameManager.Instance.surveyStarted);
        f.Test.StepUntil(() => !f.Panel.IsAlive(), 1, "the panel's removal");
        Assert.Equal(clickedAt + 0.1, f.Now, 3);
        Assert.False(f.Panel.Owner.IsAlive());
        var advances = f.Advances.Count;
        // A routine that outlived the panel would show up here as another advance or a logged
        // error.
        f.Test.StepSeconds(5);
        Assert.Equal(advances, f.Advances.Count);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Russian_shows_the_second_table_with_russian_labels_every_frame()
    {
        var f = new SurveyFixture(0.05f);
        f.Panel.russiantext();
        f.Test.Step();
        Assert.Equal("Да", f.YesLabel.Text);
        Assert.Equal("Нет", f.NoLabel.Text);
        // Overwrites the label from outside to show that the panel writes it again in the next
        // frame and not just once when the language is chosen.
        f.YesLabel.Text = "Yes";
        f.Test.Step();
        Assert.Equal("Да", f.YesLabel.Text);

        // The clock for the row runs from the advance, not from the choice of language.
        var start = f.LastAdvance;
        f.Test.StepUntil(() => f.Panel.currentChar == 1);
        // The display shows the letter in the frame after it was typed.
        f.Test.Step();
        Assert.Equal("Н", f.Question.Text);
        f.StepUntilButtons();
        // "Начать опрос?" has 13 letters: the last at 1.5 + 12 × 0.05 s, the buttons a second later.
        Assert.Equal(start + 3.1, f.Now, 3);
        Assert.Equal("Начать опрос?", f.Question.Text);
        Assert.False(f.StartPanel.ActiveSelf);
        Assert.True(f.Panel.russian);
        Assert.False(f.Panel.english);
    }

    [Fact]
    public void English_keeps_the_scene_labels()
    {
        var f = new SurveyFixture(0.05f);
        f.Panel.englishtext();
        // Four seconds cover the whole row: 13 letters end at 2.1 s and the buttons follow at 3.1
        // s.
        f.Test.StepSeconds(4);
        Assert.Equal("Yes", f.YesLabel.Text);
        Assert.Equal("No", f.NoLabel.Text);
        Assert.Equal("Start Survey?", f.Question.Text);
    }

    [Fact]
    public void Before_a_language_is_chosen_the_row_is_typed_unseen_and_choosing_later_shows_all_of_it_at_once()
    {
        var f = new SurveyFixture(0.05f);
        // Typing runs without a language, so the letter count is already full when the buttons
        // appear although the question is blank.
        f.StepUntilButtons();
        Assert.Equal("", f.Question.Text);
        Assert.True(f.StartPanel.ActiveSelf);
        Assert.Equal("Yes", f.YesLabel.Text);

        // The start panel closes within the call itself, but the question text needs one more
        // frame.
        f.Panel.englishtext();
        Assert.False(f.StartPanel.ActiveSelf);
        f.Test.Step();
        Assert.Equal("Start Survey?", f.Question.Text);
    }

    /// <summary>
    /// Start 0 shows row 1, where the survey has not started yet, and one answer takes it to row 2.
    /// Starts 1 and 5 are past that point from the beginning.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void The_survey_counts_as_started_from_row_two(int startQuestion, bool startedAtOnce)
    {
        var f = new SurveyFixture(0.05f, startQuestion);
        Assert.Equal(startedAtOnce, GameManager.Instance.surveyStarted);
        if (!startedAtOnce)
        {
            f.Answer();
            Assert.Equal(2, f.Panel.currentQuestion);
            Assert.True(GameManager.Instance.surveyStarted);
        }
    }

    [Fact]
    public void The_empty_last_row_types_nothing_shows_no_buttons_and_is_never_left()
    {
        var f = new SurveyFixture(0.1f, startQuestion: 41);
        f.Panel.englishtext();
        // Long enough for any typed row to have shown its buttons, so their absence is not a
        // matter of waiting.
        f.Test.StepSeconds(20);
        Assert.Equal(42, f.Panel.currentQuestion);
        Assert.Equal("", f.Question.Text);
        Assert.False(f.ButtonYes.Owner.ActiveSelf || f.ButtonNo.Owner.ActiveSelf);
        // The one advance is the one made at the start that led to row 42.
        Assert.Single(f.Advances);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_start_past_the_last_row_logs_and_stays()
    {
        var f = new SurveyFixture(0.1f, startQuestion: 42);
        // Stepping on for two seconds shows that the error is logged once and not again in later
        // frames.
        f.Test.StepSeconds(2);
        Assert.Equal(42, f.Panel.currentQuestion);
        Assert.Single(f.Errors);
    }

    [Fact]
    public void A_row_naming_an_unknown_routine_logs_one_error_and_starts_nothing()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        // Replaced while row 2 is still showing, so the advance to row 3 meets the unknown name.
        f.Panel.questions[3] = new Question("Nothing answers here.", false, "NoSuchCompletion");
        f.Answer();
        Assert.Equal(3, f.Panel.currentQuestion);
        f.Test.StepSeconds(10);
        Assert.Equal(3, f.Panel.currentQuestion);
        var error = Assert.Single(f.Errors);
        Assert.Contains("NoSuchCompletion", error);
    }

    [Fact]
    public void The_best_fit_ceiling_is_measured_once_per_row_on_the_whole_text_so_letters_keep_one_size()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        f.Panel.englishtext();
        var text = f.Panel.questions[2].text;
        // Measures the largest size at which a whole line fits. The high ceiling lifts the limit
        // the panel has already put on the question's settings, which would otherwise cap the
        // result.
        int Fit(string line)
        {
            var layout = new LaidOutText();
            TextLayout.TryLayout(line, f.Question.Rect.Width, f.Question.Rect.Height, f.Question.Settings with { BestFitMaxSize = 99999 }, layout);
            return layout.FontSize;
        }

        // At most the language's one size, the longest row's.
        var expected = Math.Min(Fit(text), Fit(f.Panel.questions.MaxBy(q => q.text.Length)!.text));
        Assert.Equal(expected, f.Question.BestFitMaxSize);
        // If the ceiling sat at the minimum, the letters would keep one size for the wrong reason
        // and the check below would prove nothing.
        Assert.True(expected > f.Question.BestFitMinSize);

        // Every prefix is laid out at the size of the whole line.
        var sizes = new HashSet<int>();
        // Both conditions are needed, because the last letter is counted a frame before it is
        // displayed.
        while (f.Panel.currentChar < text.Length || f.Question.Text.Length < text.Length)
        {
            f.Test.Step();
            if (f.Question.Text.Length > 0)
                sizes.Add(f.Question.ChosenFontSize);
        }

        Assert.Equal([expected], sizes);
    }

    [Fact]
    public void A_line_too_long_for_the_terminal_logs_that_it_cannot_fit_and_the_survey_goes_on()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        // 400 repeats of 14 characters give 5,600 characters, too many even at the smallest size.
        f.Panel.questions[3] = new Question(string.Concat(Enumerable.Repeat("endless words ", 400)), true, "DefaultCompletion");
        f.Answer();
        Assert.Equal(3, f.Panel.currentQuestion);
        Assert.Equal(["Failed to generate fit size"], f.Errors);
        // With no size that fits, the ceiling drops to the minimum and the row is still shown.
        Assert.Equal(f.Question.BestFitMinSize, f.Question.BestFitMaxSize);
    }

    [Fact]
    public void No_on_a_later_row_is_an_ordinary_answer()
    {
        var f = new SurveyFixture(0.05f, startQuestion: 1);
        f.StepUntilButtons();
        f.ButtonNo.Click();
        // One second is well past the 0.1 s after which a No on the first row removes the panel.
        f.Test.StepSeconds(1);
        Assert.True(f.Panel.IsAlive());
        Assert.Equal(3, f.Panel.currentQuestion);
    }
}
