namespace Stillroom.Engine.Audio;

/// <summary>
/// Mono PCM samples (-1 to 1) made in code, at a sample rate. A clip may be kept at half the rate it plays at, as
/// 16-bit steps (<see cref="HalfRate"/>): a dark, low sound needs no top octave, so it takes a quarter of the memory,
/// and is doubled as it is read with the band-limited filter of <see cref="Upsampler"/>. Never changed once made, so
/// the sound device's thread may read it while the game runs.
/// </summary>
public sealed class AudioClip
{
    private const float Steps = short.MaxValue;

    private readonly short[] kept = [];
    private readonly float keptScale;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        FrameCount = samples.Length;
    }

    private AudioClip(string name, short[] kept, int sampleRate, float scale, bool seamless)
    {
        Name = name;
        this.kept = kept;
        keptScale = scale;
        SampleRate = 2 * sampleRate;
        FrameCount = 2 * kept.Length;
        IsHalfRate = true;
        Seamless = seamless;
    }

    public string Name { get; }

    /// <summary>The samples of a clip kept as it plays; empty for a half-rate clip (see <see cref="Played"/>).</summary>
    public float[] Samples { get; } = [];

    /// <summary>The rate the clip plays at.</summary>
    public int SampleRate { get; }

    /// <summary>Samples as played, at <see cref="SampleRate"/>.</summary>
    public int FrameCount { get; }

    /// <summary>Kept at half its rate in 16 bits, and doubled as it is read.</summary>
    public bool IsHalfRate { get; }

    /// <summary>A half-rate clip made as a loop: doubled around its seam, so it loops without a click.</summary>
    public bool Seamless { get; }

    /// <summary>Bytes its samples take.</summary>
    public long SampleBytes => IsHalfRate ? kept.Length * sizeof(short) : Samples.Length * sizeof(float);

    /// <summary>Length at normal pitch, seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>
    /// A clip made at <paramref name="sampleRate"/> that plays at twice it, kept in 16 bits and scaled so that the
    /// doubled signal peaks at <paramref name="peak"/>. <paramref name="seamless"/>: doubled around its seam (a loop).
    /// </summary>
    public static AudioClip HalfRate(string name, ReadOnlySpan<float> samples, int sampleRate, float peak, bool seamless)
    {
        var largest = 0f;
        foreach (var s in samples)
            largest = MathF.Max(largest, MathF.Abs(s));
        var kept = new short[samples.Length];
        if (largest > 0f)
        {
            for (var i = 0; i < kept.Length; i++)
                kept[i] = (short)MathF.Round(samples[i] / largest * Steps);
        }

        var doubledPeak = Upsampler.Peak<short>(kept, seamless);
        return new AudioClip(name, kept, sampleRate, doubledPeak > 0f ? peak / doubledPeak : 0f, seamless);
    }

    /// <summary>The sample played at <paramref name="frame"/> (0 to <see cref="FrameCount"/> - 1).</summary>
    public float Read(int frame) => IsHalfRate ? Upsampler.At<short>(kept, frame, Seamless) * keptScale : Samples[frame];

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
