namespace Stillroom.Game.Player;

/// <summary>Stand-in: the flag that gates every usable prop.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    public bool surveyStarted;
}
