namespace Stillroom.Game;

/// <summary>What scenes need to know about this run: settings and launch options.</summary>
public sealed record GameContext(GameSettings Settings, LaunchOptions Options)
{
    /// <summary>Where the player's options are kept between runs; null: nowhere, they last for this run only.</summary>
    public IOptionsStore? Store { get; init; }

    /// <summary>The game's version as players see it ("1.0.0"), shown in the title's corner; empty: none is shown.</summary>
    public string Version { get; init; } = "";
}
