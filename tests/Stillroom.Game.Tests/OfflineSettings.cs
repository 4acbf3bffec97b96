namespace Stillroom.Game.Tests;

/// <summary>
/// The game's default settings with nothing that reaches beyond the machine (tests never touch the network), and
/// the title's scripted wait: it goes on to the room by itself after 3 s, as tests that are about the room need.
/// A test about the title itself, or about who chooses Play, sets <see cref="LoaderSettings.AutoContinueSeconds"/> back.
/// </summary>
internal static class OfflineSettings
{
    public const float TitleWaitSeconds = 3f;

    public static GameSettings Create()
    {
        var settings = new GameSettings();
        settings.Retro.VersionHost = "";
        settings.Loader.AutoContinueSeconds = TitleWaitSeconds;
        return settings;
    }
}
