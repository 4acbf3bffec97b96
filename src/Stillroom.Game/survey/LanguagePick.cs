using Stillroom.Engine.Core;
using Stillroom.Engine.Timing;
using Stillroom.Engine.UI;
using Stillroom.Game.Locale;

namespace Stillroom.Game.Survey;

/// <summary>
/// The language given on the command line (--lang): picked on the terminal's start panel as soon as the panel
/// takes clicks, by clicking its button, so everything a player's click sets off follows (the app-open ad too).
/// </summary>
public sealed class LanguagePick : Component
{
    /// <summary>The labels of the start panel's buttons, as the player reads them.</summary>
    public static string ButtonLabel(Language language) => language == Language.Russian ? "Русский" : "English";

    public Language language;

    /// <summary>"en" or "ru" as the command line gives it.</summary>
    public static Language Parse(string code) => code == "ru" ? Language.Russian : Language.English;

    /// <summary>Adds the pick to the room when this run names a language and no built-in player picks it by hand.</summary>
    public static void AddTo(World world, GameContext context)
    {
        if (context.Options.Language is { } code && !context.Options.Autoplay)
            world.CreateObject("Language Pick").Add(new LanguagePick { language = Parse(code) });
    }

    protected override void OnStart() => StartSequence(Pick());

    private IEnumerator<Wait> Pick()
    {
        // The panel takes clicks once the survey has set itself up (its tables are filled then), and only while
        // nothing drawn over the whole game (a full-screen ad) keeps the player's clicks from it.
        yield return Wait.Until(() => World.FindFirst<SurveyPanel>() is not { } p || (p.questions.Count > 0 && !World.App.FocusSuppressed));
        var panel = World.FindFirst<SurveyPanel>();
        if (panel?.startpanel is not { ActiveInHierarchy: true } startPanel)
            yield break;
        var button = FindButton(startPanel, ButtonLabel(language));
        if (button is null)
        {
            Log.Error($"The start panel has no \"{ButtonLabel(language)}\" button; the language is left to the player.");
            yield break;
        }

        Log.Info($"Language from the command line: {language}");
        button.Click();
    }

    private static UIButton? FindButton(SceneObject root, string label)
    {
        var buttons = new List<UIButton>();
        root.GetAllInChildren(buttons);
        foreach (var button in buttons)
        {
            if (button.Owner.GetInChildren<UIText>() is { } text && text.Text == label)
                return button;
        }

        return null;
    }
}
