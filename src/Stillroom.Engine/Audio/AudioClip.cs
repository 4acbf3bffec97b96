namespace Stillroom.Engine.Audio;

/// <summary>
/// Mono PCM samples (-1 to 1) made in code, at a sample rate. A clip may be kept at half the rate it plays at
/// (<see cref="HalfRate"/>): a dark, low sound needs no top octave, so it takes half the memory, and is doubled as it
/// is read with the band-limited filter of <see cref="Upsampler"/>, exactly as if it had been doubled when made.
/// Never changed once made, so the sound device's thread may read it while the game runs.
/// </summary>
public sealed class AudioClip
{
    private readonly float gain;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        FrameCount = samples.Length;
        gain = 1f;
    }

    private AudioClip(string name, float[] samples, int sampleRate, float gain, bool seamless)
    {
        Name = name;
        Samples = samples;
        SampleRate = 2 * sampleRate;
        FrameCount = 2 * samples.Length;
        IsHalfRate = true;
        Seamless = seamless;
        this.gain = gain;
    }

    public string Name { get; }

    /// <summary>The samples as kept: at <see cref="SampleRate"/>, or at half of it for a half-rate clip.</summary>
    public float[] Samples { get; }

    /// <summary>The rate the clip plays at.</summary>
    public int SampleRate { get; }

    /// <summary>Samples as played, at <see cref="SampleRate"/>.</summary>
    public int FrameCount { get; }

    /// <summary>Kept at half its rate and doubled as it is read.</summary>
    public bool IsHalfRate { get; }

    /// <summary>A half-rate clip made as a loop: doubled around its seam, so it loops without a click.</summary>
    public bool Seamless { get; }

    /// <summary>Length at normal pitch, seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>
    /// A clip kept at <paramref name="sampleRate"/> that plays at twice it: each sample read is the doubled signal
    /// times <paramref name="gain"/>. <paramref name="seamless"/>: doubled around its seam (a loop).
    /// </summary>
    public static AudioClip HalfRate(string name, float[] samples, int sampleRate, float gain, bool seamless) =>
        new(name, samples, sampleRate, gain, seamless);

    /// <summary>The sample played at <paramref name="frame"/> (0 to <see cref="FrameCount"/> - 1).</summary>
    public float Read(int frame) => IsHalfRate ? Upsampler.At(Samples, frame, Seamless) * gain : Samples[frame];

    /// <summary>Every sample as played (checks and analysis; the mixer reads them one by one).</summary>
    public float[] Played()
    {
        if (!IsHalfRate)
            return (float[])Samples.Clone();
        var played = new float[FrameCount];
        for (var i = 0; i < played.Length; i++)
            played[i] = Read(i);
        return played;
    }
}
