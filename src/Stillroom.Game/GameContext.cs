namespace Stillroom.Game;

/// <summary>What scenes need to know about this run: settings and launch options.</summary>
public sealed record GameContext(GameSettings Settings, LaunchOptions Options)
{
    /// <summary>Where the player's options are kept between runs; null: nowhere, they last for this run only.</summary>
    public IOptionsStore? Store { get; init; }
}
