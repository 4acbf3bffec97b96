/*
 * Pins the survey's script, which the game addresses by row number: 43 rows in English and
 * Russian, their buttons, their completion routines and some of the wording. Tables fills both
 * lists afresh for each test. The routine names are also checked against a live panel from
 * SurveyFixture. Inserting or removing a row shifts the numbers after it, so the row lists here
 * must move with the script.
 */
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

public class QuestionScriptTests
{
    /// <summary>
    /// The user name ends up in row 33 of both tables.
    /// </summary>
    private static (List<Question> English, List<Question> Russian) Tables(string userName = "tester")
    {
        var english = new List<Question>();
        var russian = new List<Question>();
        QuestionScript.FillRussian(russian, userName);
        QuestionScript.FillEnglish(english, userName);
        return (english, russian);
    }

    [Fact]
    public void Both_tables_have_43_rows_with_the_same_buttons()
    {
        var (english, russian) = Tables();
        Assert.Equal(43, english.Count);
        Assert.Equal(43, russian.Count);
        for (var i = 0; i < 43; i++)
            Assert.Equal(english[i].showChoices, russian[i].showChoices);
        // Having no buttons is not the same as having a special routine. Rows 7, 14 and 15 name
        // one and still show buttons, while rows 0 and 42 have neither.
        int[] withoutButtons = [0, 4, 16, 18, 24, 26, 37, 38, 39, 40, 41, 42];
        for (var i = 0; i < 43; i++)
            Assert.Equal(!withoutButtons.Contains(i), english[i].showChoices);
    }

    [Theory]
    [InlineData(4, "LookAroundCompletion")]
    [InlineData(7, "PanicAttackCompletion")]
    [InlineData(14, "LightsOffCompletion")]
    [InlineData(15, "LightsOnCompletion")]
    [InlineData(16, "OpenFolderCompletion")]
    [InlineData(18, "ThrowAwayImageCompletion")]
    [InlineData(24, "ShadowSeenCompletion")]
    [InlineData(26, "WaitCompletion")]
    [InlineData(37, "WindowCompletion")]
    [InlineData(38, "WaitCompletion")]
    [InlineData(39, "WaitCompletion")]
    [InlineData(40, "WaitCompletion")]
    [InlineData(41, "WaitCompletion")]
    public void Event_rows_name_their_routines(int row, string routine)
    {
        var (english, _) = Tables();
        Assert.Equal(routine, english[row].enumerator);
    }

    [Fact]
    public void Every_other_row_waits_for_an_answer_and_every_named_routine_exists()
    {
        var (english, _) = Tables();
        // The same rows as in the cases of Event_rows_name_their_routines, so the two lists have
        // to change together. Routines are named by plain strings, which the compiler cannot
        // check, hence the question to the panel.
        int[] events = [4, 7, 14, 15, 16, 18, 24, 26, 37, 38, 39, 40, 41];
        var f = new SurveyFixture();
        for (var i = 0; i < 43; i++)
        {
            if (!events.Contains(i))
                Assert.Equal("DefaultCompletion", english[i].enumerator);
            Assert.True(f.Panel.HasRoutine(english[i].enumerator), english[i].enumerator);
        }
    }

    [Fact]
    public void The_fixed_lines_read_as_written()
    {
        var (english, russian) = Tables();
        Assert.Equal("ERROR AT GAME LOAD", english[0].text);
        Assert.Equal("Start Survey?", english[1].text);
        Assert.Equal("Look around for a moment.", english[4].text);
        Assert.Equal("Open the folder on your desk.", english[16].text);
        Assert.Equal("Throw away the contents of the folder.", english[18].text);
        Assert.Equal("Look out your window.", english[37].text);
        Assert.Equal("ОШИБКА ПРИ ЗАГРУЗКЕ ИГРЫ", russian[0].text);
        Assert.Equal("Начать опрос?", russian[1].text);
        // Rows 22 and 25 ask the same thing twice, so a change of wording has to be made in both.
        Assert.Equal(english[22].text, english[25].text);
        Assert.Equal(russian[22].text, russian[25].text);
        Assert.Equal("", english[42].text);
        Assert.Equal("", russian[42].text);
    }

    [Theory]
    [InlineData("Ghostwood", "Ghostwood?")]
    [InlineData("", "?")]
    public void Row_33_is_the_user_name_and_a_question_mark_in_both_languages(string userName, string expected)
    {
        var (english, russian) = Tables(userName);
        Assert.Equal(expected, english[33].text);
        Assert.Equal(expected, russian[33].text);
    }

    [Fact]
    public void Every_line_can_be_drawn_by_the_terminal_font_and_the_russian_lines_are_russian()
    {
        var (english, russian) = Tables();
        // English is held to printable ASCII, from space to tilde.
        foreach (var q in english)
            Assert.All(q.text, c => Assert.True(c is >= ' ' and <= '~', $"'{c}' in \"{q.text}\""));
        for (var i = 0; i < 43; i++)
        {
            // Row 33 holds the user name, which need not be Russian, and an empty line has no
            // letter for the last check to find.
            if (i == 33 || russian[i].text.Length == 0)
                continue;
            // The letters А to я are contiguous in Unicode, but Ё and ё lie outside that run and
            // must be allowed by name.
            Assert.All(russian[i].text, c => Assert.True(
                c is (>= ' ' and <= '~') or (>= 'А' and <= 'я') or 'Ё' or 'ё', $"'{c}' in \"{russian[i].text}\""));
            Assert.Contains(russian[i].text, c => c is >= 'А' and <= 'я');
        }
    }

    [Fact]
    public void Row_40_is_the_longest_closing_line()
    {
        var (english, _) = Tables();
        // Row 40 is compared with itself too, and a tie is accepted.
        for (var i = 38; i <= 41; i++)
            Assert.True(english[i].text.Length <= english[40].text.Length);
    }
}
