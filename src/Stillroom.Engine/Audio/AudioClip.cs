namespace Stillroom.Engine.Audio;

/// <summary>Mono PCM samples (-1 to 1) made in code, at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length at normal pitch, seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}
