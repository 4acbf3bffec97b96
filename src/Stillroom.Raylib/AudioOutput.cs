using Raylib_cs;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Diagnostics;

namespace Stillroom.Raylib;

/// <summary>
/// The sound device: a 44.1 kHz stereo float stream refilled from the engine's mixer whenever the device has
/// played a buffer. Without a device the game runs silently.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;

    // Frames per refill: about 46 ms, comfortably above the device's own period so refills never gap.
    private const int BufferFrames = 2048;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private readonly AudioStream stream;

    public AudioOutput(Log log)
    {
        var mayHaveDevice = MayHaveDevice();
        if (mayHaveDevice)
            Raylib_cs.Raylib.InitAudioDevice();
        if (!mayHaveDevice || !Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device: the game runs silently.");
            return;
        }

        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        IsOpen = true;
    }

    public bool IsOpen { get; }

    /// <summary>
    /// On Linux, whether any sound card or sound server exists. Without one, opening the device would only fill
    /// standard error with the sound library's complaints before failing anyway.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Refills every buffer the device has finished with.</summary>
    public void Feed(AudioSystem audio)
    {
        if (!IsOpen)
            return;
        // Two buffers at most: the stream has two halves, so more would only overwrite sound not yet heard.
        for (var i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(stream); i++)
        {
            // While the game's frames pace the mix (a recording with a fixed frame time) the device plays silence.
            if (audio.PacedByFrames)
                Array.Clear(buffer);
            else
                audio.Mix(buffer);
            fixed (float* p = buffer)
                Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
