namespace Stillroom.Game.Survey;

/// <summary>One row of the survey: the line, whether it is answered with the buttons, and its completion routine's name.</summary>
public readonly struct Question
{
    public readonly string text;
    public readonly bool showChoices;
    public readonly string enumerator;

    public Question(string _text, bool _showChoices, string _enumerator)
    {
        text = _text;
        showChoices = _showChoices;
        enumerator = _enumerator;
    }

    public override string ToString() => $"{text} ({(showChoices ? "answer" : "no answer")}, {enumerator})";
}
