namespace Stillroom.Game.Menus;

/// <summary>Keeps the player's options between runs (the user's settings file).</summary>
public interface IOptionsStore
{
    void Save(GameSettings settings);
}
