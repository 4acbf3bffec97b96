using Stillroom.Game.Locale;
using Stillroom.Game.Render;

namespace Stillroom.Game.Player;

/// <summary>The one-per-game manager: whether the survey has started, the quit, and the colour-grade key.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>True once the survey moved past its opening rows; every usable prop waits for it.</summary>
    public bool surveyStarted;

    /// <summary>The language the player plays in: prompts, menus, captions and ad chrome follow it.</summary>
    public Language Language { get; set; } = Language.English;

    /// <summary>The language of the world's game manager, English when there is none yet; never makes one.</summary>
    public static Language LanguageOf(Stillroom.Engine.Core.World world) =>
        Registered(world)?.Language ?? Language.English;

    /// <summary>The effect C switches; wired in code, not in the scene.</summary>
    internal IColorGradingEffect? colorGrading;

    /// <summary>Escape quits at once (<c>input.escapeQuits</c>); off, Escape pauses instead.</summary>
    public bool escapeQuits;

    protected override void OnStart() => GameActions.EnsureDefined(World.Actions);

    protected override void OnUpdate()
    {
        // The player asked for Escape's quit: it quits over a full-screen ad too (else Escape closes the ad).
        if (escapeQuits && World.Actions.WentDown(GameActions.Quit))
            Quit();
        if (World.Actions.WentDown(GameActions.ColorGrade) && colorGrading is not null)
            colorGrading.Active = !colorGrading.Active;
    }

    /// <summary>The game's one way out: the quit key and every menu's Quit come here.</summary>
    public void Quit() => World.App.Quit();
}
