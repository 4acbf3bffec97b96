using Stillroom.Engine.Input;
using Stillroom.Game.Locale;

namespace Stillroom.Game.Player;

/// <summary>A colour-grading effect whose active flag the C key flips (the retro look provides one).</summary>
public interface IColorGradingEffect
{
    bool Active { get; set; }
}

/// <summary>The one-per-game manager: whether the survey has started, and the Escape and C keys.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>True once the survey moved past its opening rows; every usable prop waits for it.</summary>
    public bool surveyStarted;

    /// <summary>The language the player plays in: prompts, menus, captions and ad chrome follow it.</summary>
    public Language Language { get; set; } = Language.English;

    /// <summary>The language of the world's game manager, English when there is none yet; never makes one.</summary>
    public static Language LanguageOf(Stillroom.Engine.Core.World world) =>
        world.FindFirst<GameManager>() is { } manager ? manager.Language : Language.English;

    /// <summary>The effect C switches; wired in code, not in the scene.</summary>
    internal IColorGradingEffect? colorGrading;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape))
            World.App.Quit();
        if (Input.GetKeyDown(Key.C) && colorGrading is not null)
            colorGrading.Active = !colorGrading.Active;
    }
}
