namespace Stillroom.Engine.Audio;

/// <summary>The mix groups a player sets apart in the options: every source sounds on one of them.</summary>
public enum AudioBus
{
    Effects,
    Music,
    Ambience,
}
