namespace Stillroom.Engine.Audio;

/// <summary>Hears every buffer the mixer makes, after the limiter.</summary>
public interface IMixTap
{
    void Mixed(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// Records the game's mixed output into a WAV file. With a sound device playing in real time it keeps a copy of what
/// the device pulls. Otherwise (no device, or a fixed frame time that runs faster than real time) the recorder is the
/// device: after each frame it mixes exactly that frame's game time of sound, so the file lasts as long as the game did.
/// </summary>
public sealed class MixRecorder : IMixTap, IDisposable
{
    // Mixed in chunks of this many frames: a long frame needs no larger buffer, and the frame allocates nothing.
    private const int ChunkFrames = 1024;
    private readonly AudioSystem audio;
    private readonly WavWriter writer;
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private double seconds;
    private long mixed;

    public MixRecorder(AudioSystem audio, WavWriter writer, bool pacedByFrames)
    {
        this.audio = audio;
        this.writer = writer;
        PacedByFrames = pacedByFrames;
        audio.SampleRate = writer.SampleRate;
        audio.PacedByFrames = pacedByFrames;
        audio.Tap = this;
    }

    /// <summary>Whether the game's frames pace the mix (true) or a sound device does (false).</summary>
    public bool PacedByFrames { get; }

    public WavWriter Writer => writer;

    /// <summary>After a frame: when the frames pace the mix, mixes and writes the frame's share of sound.</summary>
    public void AfterFrame(float frameSeconds)
    {
        if (!PacedByFrames)
            return;
        // Counted from the total time, rounded: float frame times then neither lose nor gain a sample over a run.
        seconds += frameSeconds;
        var frames = (long)Math.Round(seconds * writer.SampleRate) - mixed;
        mixed += Math.Max(0, frames);
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, ChunkFrames);
            // The tap writes what the mixer makes.
            audio.Mix(chunk.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    void IMixTap.Mixed(ReadOnlySpan<float> interleavedStereo) => writer.Write(interleavedStereo);

    public void Dispose()
    {
        if (audio.Tap == this)
            audio.Tap = null;
        audio.PacedByFrames = false;
        writer.Dispose();
    }
}
