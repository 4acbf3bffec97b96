using Stillroom.Game;
using Stillroom.Game.Menus;

namespace Stillroom;

/// <summary>The player's options when there is no user settings file to keep them in: they hold for this run.</summary>
internal sealed class RunOnlyOptions(Action<string> reportError) : IOptionsStore
{
    public bool HasSavedOptions => false;

    public bool Save(GameSettings settings)
    {
        reportError("The options cannot be saved without a home folder; they hold for this run.");
        return false;
    }
}
