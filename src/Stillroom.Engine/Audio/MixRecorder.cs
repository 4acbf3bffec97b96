namespace Stillroom.Engine.Audio;

/// <summary>Hears every buffer the mixer makes, after the limiter.</summary>
public interface IMixTap
{
    void Mixed(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// Records the game's mixed output into a WAV file. After each frame it mixes exactly that frame's game time of sound
/// with a mixer of its own, so the file lasts as long as the game did and two runs of the same frames give the same
/// bytes, whatever a sound device does meanwhile (the device mixes the same commands on its own thread).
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

    /// <param name="muteDevice">Whether the sound device plays nothing meanwhile (frames faster than real time).</param>
    public MixRecorder(AudioSystem audio, WavWriter writer, bool muteDevice = false)
    {
        this.audio = audio;
        this.writer = writer;
        audio.SampleRate = writer.SampleRate;
        audio.DeviceMuted = muteDevice;
        audio.Tap = this;
    }

    public WavWriter Writer => writer;

    /// <summary>After a frame: mixes and writes the frame's share of sound.</summary>
    public void AfterFrame(float frameSeconds)
    {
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

    /// <summary>
    /// The end of the run: the sound fades out as a pause does, and the file ends on that fade instead of cutting off
    /// mid-sound.
    /// </summary>
    public void FadeOut()
    {
        audio.Paused = true;
        var frames = (int)MathF.Ceiling(Mixer.PauseRampSeconds * writer.SampleRate) + 1;
        while (frames > 0)
        {
            var n = Math.Min(frames, ChunkFrames);
            audio.Mix(chunk.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    void IMixTap.Mixed(ReadOnlySpan<float> interleavedStereo) => writer.Write(interleavedStereo);

    public void Dispose()
    {
        if (audio.Tap == this)
            audio.Tap = null;
        audio.DeviceMuted = false;
        writer.Dispose();
    }
}
