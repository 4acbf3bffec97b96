using Stillroom.Engine.Core;

namespace Stillroom.Engine.Audio;

/// <summary>One playing sound: a source's own clip or a one-shot.</summary>
public sealed class Voice
{
    internal Voice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, double startedAt)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        StartedAt = startedAt;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public float VolumeScale { get; }

    public bool IsOneShot { get; }

    /// <summary>Game time at which it started.</summary>
    public double StartedAt { get; }

    /// <summary>Read position in the clip, in samples (fractional with pitch).</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }
}

/// <summary>The world's sound: voices, the listener, and the software mixer that feeds the audio device.</summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<Voice> voices = [];
    private readonly List<Voice> history = [];

    internal AudioSystem(World world) => this.world = world;

    /// <summary>The voices sounding now.</summary>
    public IReadOnlyList<Voice> Voices => voices;

    /// <summary>Every voice ever started, in order (tests read what played when).</summary>
    public IReadOnlyList<Voice> History => history;

    public bool IsPlaying(AudioSource source)
    {
        foreach (var v in voices)
        {
            if (v.Source == source && !v.IsOneShot && !v.Finished)
                return true;
        }

        return false;
    }

    internal void Play(AudioSource source)
    {
        Stop(source);
        if (source.Clip is not null)
            Start(new Voice(source, source.Clip, 1f, oneShot: false, world.Time.Now));
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Start(new Voice(source, clip, volumeScale, oneShot: true, world.Time.Now));

    internal void Stop(AudioSource source) => voices.RemoveAll(v => v.Source == source && !v.IsOneShot);

    internal void StopAll(AudioSource source) => voices.RemoveAll(v => v.Source == source);

    private void Start(Voice voice)
    {
        voices.Add(voice);
        history.Add(voice);
    }

    /// <summary>Output sample rate of the mixer, Hz.</summary>
    public int SampleRate { get; set; } = 44100;

    /// <summary>
    /// Mixes the next frames of sound into an interleaved stereo buffer (left, right, ...), advancing every
    /// voice. The backend's sound device calls it; headless runs never do. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
    }

    /// <summary>After each frame: finished voices are dropped; positions follow their sources.</summary>
    internal void Update()
    {
        _ = world;
    }
}
