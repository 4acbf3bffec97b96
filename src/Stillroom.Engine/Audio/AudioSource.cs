using Stillroom.Engine.Core;

namespace Stillroom.Engine.Audio;

/// <summary>
/// Plays clips at its object's position. Its own clip plays with <see cref="Play"/> and stops with <see cref="Stop"/>;
/// one-shots sound over it and are not stopped by it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>The mix group whose volume scales this source.</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>0: plain stereo, the same everywhere; 1: fully positional (attenuated and panned).</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Within this distance the sound is at full volume, world units.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance the sound fades no further.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Starts the clip when the source first runs.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the source's own clip is playing.</summary>
    public bool IsPlaying => World.Audio.IsPlaying(this);

    /// <summary>How many times <see cref="Play"/> has been called (tests and diagnostics).</summary>
    public int PlayCount { get; private set; }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    /// <summary>Plays the source's clip from its beginning (restarting it if it plays).</summary>
    public void Play()
    {
        PlayCount++;
        World.Audio.Play(this);
    }

    public void Stop() => World.Audio.Stop(this);

    /// <summary>Plays a clip once over whatever the source plays, at a volume scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => World.Audio.PlayOneShot(this, clip, volumeScale);

    protected internal override void OnDestroyed() => World.Audio.StopAll(this);
}

/// <summary>Marks where the ears are (on the main camera).</summary>
public sealed class AudioListener : Component;
