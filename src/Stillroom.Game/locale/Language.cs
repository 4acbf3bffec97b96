namespace Stillroom.Game.Locale;

/// <summary>The languages the game is played in.</summary>
public enum Language
{
    English,
    Russian,
}
