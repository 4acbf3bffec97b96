using Stillroom.Engine.Core;
using Stillroom.Engine.UI;

namespace Stillroom.Game.Survey;

// Placeholder until the survey lands.
public sealed class SurveyPanel : Component
{
    public SceneObject startpanel = null!;
    public UIButton buttonYes = null!;
    public UIButton buttonNo = null!;
    public int currentQuestion;
    public List<Question> questions = [];
}

public struct Question
{
    public string text;
    public bool showChoices;
    public string enumerator;
}
