namespace Stillroom.Game;

/// <summary>Keeps the player's options between runs (the user's settings file).</summary>
public interface IOptionsStore
{
    /// <summary>The player has saved options before (on a first start the brightness calibration shows).</summary>
    bool HasSavedOptions { get; }

    /// <summary>Saves the options; false (after one error line) when they could not be written.</summary>
    bool Save(GameSettings settings);
}
