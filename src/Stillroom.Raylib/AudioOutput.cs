using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Diagnostics;

namespace Stillroom.Raylib;

/// <summary>
/// The sound device: a 44.1 kHz stereo float stream that the device's own thread fills, whenever it wants sound,
/// from a <see cref="Mixer"/> the game feeds through its command ring. A slow frame therefore never leaves the device
/// waiting: the voices it already has go on sounding. Without a device the game runs silently.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>
    /// The sound library balances every stream with a pan law whose centre is 0.5 * 0.5 * (3 - 0.25) = 0.6875 on each
    /// channel (-3.25 dB). The mix is already stereo and balanced, so the stream's volume gives that back.
    /// </summary>
    private const float CentrePanGain = 0.6875f;

    // The one stream's mixer, as the device's thread sees it: a function pointer carries no object, and nothing but
    // this field reaches the mixer from there (it stays alive while the field holds it).
    private static Mixer? deviceMixer;

    /// <summary>
    /// How much sound a PulseAudio (or PipeWire) server is asked to hold ahead. The sound library asks for about
    /// 30 ms, which a busy machine's scheduler can leave its thread without: each time it played silence. A tenth of
    /// a second is still well under what a player notices between a click and its sound. The player's own
    /// PULSE_LATENCY_MSEC, when set, wins.
    /// </summary>
    private const string ServerLatencyMilliseconds = "100";
    private static int faults;

    // Closing: set once the device has played this much silence after the mix faded out, so the fade was heard
    // (the server holds a tenth of a second ahead of what is heard).
    private const int DrainedFrames = SampleRate * 15 / 100;
    private static readonly ManualResetEventSlim drained = new();
    private static long heldFrames;
    private AudioSystem? fedAudio;

    private readonly AudioStream stream;
    private readonly Log log;
    private Mixer? mixer;
    private int faultsReported;

    public AudioOutput(Log log)
    {
        this.log = log;
        var mayHaveDevice = MayHaveDevice();
        if (mayHaveDevice)
        {
            if (OperatingSystem.IsLinux())
                _ = SetEnvironment("PULSE_LATENCY_MSEC", ServerLatencyMilliseconds, overwrite: 0);
            Raylib_cs.Raylib.InitAudioDevice();
        }
        if (!mayHaveDevice || !Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device: the game runs silently.");
            return;
        }

        stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib_cs.Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &Fill);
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

    // The sound server's client library reads the process's own environment, which .NET's setter does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Once a frame, on the game's thread: the first call hands the device a mixer of the game's sound; while the game
    /// mutes the device it hears nothing. Reports a fault of the device's thread once.
    /// </summary>
    public void Feed(AudioSystem audio)
    {
        if (!IsOpen)
            return;
        fedAudio = audio;
        if (audio.DeviceMuted)
        {
            if (mixer is not null)
            {
                audio.DetachMixer(mixer);
                Volatile.Write(ref deviceMixer, null);
                mixer = null;
            }
        }
        else if (mixer is null)
        {
            mixer = audio.AttachMixer();
            Volatile.Write(ref deviceMixer, mixer);
        }

        var seen = Volatile.Read(ref faults);
        if (seen != faultsReported)
        {
            faultsReported = seen;
            log.Error("The sound device's mixing failed; it plays silence meanwhile.");
        }
    }

    /// <summary>The device's thread asks for frames: it gets the mix, or silence. Nothing may escape from here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2);
        try
        {
            if (Volatile.Read(ref deviceMixer) is { } m)
            {
                m.Render(output);
                heldFrames = m.Held ? heldFrames + frames : 0;
                if (heldFrames >= DrainedFrames)
                    drained.Set();
            }
            else
            {
                output.Clear();
            }
        }
        catch (Exception)
        {
            output.Clear();
            Interlocked.Increment(ref faults);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        // The end fades out like a pause, and the device plays that fade before it closes (bounded: a device that
        // stopped asking for sound does not hold the game's exit).
        if (mixer is not null && fedAudio is not null)
        {
            drained.Reset();
            Interlocked.Exchange(ref heldFrames, 0);
            fedAudio.Paused = true;
            drained.Wait(TimeSpan.FromMilliseconds(500));
        }

        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        Volatile.Write(ref deviceMixer, null);
    }
}
