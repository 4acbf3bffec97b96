namespace Stillroom.Game.Tests;

/// <summary>The game's default settings with nothing that reaches beyond the machine: tests never touch the network.</summary>
internal static class OfflineSettings
{
    public static GameSettings Create()
    {
        var settings = new GameSettings();
        settings.Retro.VersionHost = "";
        return settings;
    }
}
