using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Game;

namespace Stillroom;

/// <summary>--audio-out: the file is opened before anything else starts, so a bad path stops the run at once.</summary>
internal static class MixRecording
{
    public const int SampleRate = 44100;

    /// <summary>Opens the recording's file if one was asked for; false (after one line) when it cannot be written.</summary>
    public static bool TryOpen(LaunchOptions options, out WavWriter? writer)
    {
        writer = null;
        if (options.AudioOutPath is not { } path)
            return true;
        try
        {
            if (Directory.Exists(path))
                throw new IOException("it is a folder");
            writer = WavWriter.Create(path, SampleRate);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the sound to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Starts recording once the backend has said whether a sound device plays the mix.</summary>
    public static MixRecorder? Start(WavWriter? writer, World world, LaunchOptions options)
    {
        if (writer is null)
            return null;
        // A fixed frame time runs faster than real time: the device could only play it in bursts.
        var muteDevice = options.FixedDeltaTime is not null && world.Audio.DeviceOpen;
        world.Log.Info($"Recording the sound to '{options.AudioOutPath}' (frame by frame{(muteDevice ? ", the sound device silent" : "")})");
        return new MixRecorder(world.Audio, writer, muteDevice);
    }

    /// <summary>Runs the recorder after each frame, then whatever else was to run there.</summary>
    public static Action<World>? AfterFrame(MixRecorder? recorder, Action<World>? then)
    {
        if (recorder is null)
            return then;
        return world =>
        {
            recorder.AfterFrame(world.Time.DeltaTime);
            then?.Invoke(world);
        };
    }

    /// <summary>Closes the file and says how long and how loud the recording is.</summary>
    public static void Finish(MixRecorder? recorder, Log log)
    {
        if (recorder is null)
            return;
        var w = recorder.Writer;
        recorder.FadeOut();
        recorder.Dispose();
        log.Info($"Sound recorded: {w.Seconds:0.0} s, peak {WavWriter.Dbfs(w.Peak):0.0} dBFS, RMS {WavWriter.Dbfs(w.Rms):0.0} dBFS");
    }
}
