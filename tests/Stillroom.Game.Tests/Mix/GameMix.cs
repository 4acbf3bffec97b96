using System.Buffers.Binary;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Testing;
using Stillroom.Game.Autoplay;
using Stillroom.Game.Content;
using Stillroom.Game.Menus;

namespace Stillroom.Game.Tests.Mix;

/// <summary>
/// A whole English game played by the built-in player (seed 7) and its mix recorded at the device's rate, with a
/// pause of one second in the middle: made once and shared by the mix tests. The recorder follows the frames' real
/// time, so the pause is in the file as a listener hears it.
/// </summary>
public sealed class GameMix
{
    public const int Rate = 44100;
    public const float FrameSeconds = 1f / 60f;

    /// <summary>When the test pauses the game, and for how many frames.</summary>
    public const double PauseAt = 14.0; // rows typing over the rain: nothing else starts or stops near it
    public const int PauseFrames = 60;

    public GameMix()
    {
        var world = new World(new WorldOptions { Seed = 7, Platform = new FakePlatform() });
        var options = new LaunchOptions { Headless = true, FixedDeltaTime = FrameSeconds, Autoplay = true, NoAds = true };
        var context = new GameContext(OfflineSettings.Create(), options);
        StillroomGame.Install(world, context);
        world.Scenes.LoadNow(StillroomGame.FirstScene(context));
        var hands = AutoplaySetup.Attach(world, options);
        var file = new MemoryStream();
        var recorder = new MixRecorder(world.Audio, new WavWriter(file, Rate, leaveOpen: true));
        var seconds = 0.0;
        var pausedFrames = -1;
        var host = new GameHost(world, new HeadlessBackend(), new HostOptions
        {
            FixedDeltaTime = FrameSeconds,
            QuitAfter = 900,
            BeforeFrame = w =>
            {
                if (pausedFrames < 0 && w.Time.Now >= PauseAt && w.FindFirst<PauseMenu>() is { } menu)
                {
                    menu.Pause();
                    PausedFrom = seconds;
                    pausedFrames = 0;
                }
                else if (pausedFrames >= 0 && pausedFrames < PauseFrames && ++pausedFrames == PauseFrames)
                {
                    w.FindFirst<PauseMenu>()!.Resume();
                    ResumedAt = seconds;
                }

                if (pausedFrames < 0 || pausedFrames >= PauseFrames)
                    hands.Apply(w);
            },
            AfterFrame = w =>
            {
                recorder.AfterFrame(w.Time.UnscaledDeltaTime);
                seconds += w.Time.UnscaledDeltaTime;
                // Game time of each frame's end against the file's time, so a cue's game time finds its place.
                fileTimes.Add((w.Time.Now, seconds));
            },
        });
        ExitCode = host.Run();
        EndedAt = seconds;
        recorder.FadeOut();
        recorder.Dispose();
        History = [.. world.Audio.History];
        Samples = Decode(file.ToArray());
        Seconds = Samples.Length / 2 / (double)Rate;
    }

    private readonly List<(double Game, double File)> fileTimes = [];

    public int ExitCode { get; }

    /// <summary>Interleaved stereo, as the file holds it.</summary>
    public float[] Samples { get; }

    public double Seconds { get; }

    public double PausedFrom { get; private set; } = double.NaN;

    public double ResumedAt { get; private set; } = double.NaN;

    /// <summary>When the game ended, file seconds (the fade-out follows).</summary>
    public double EndedAt { get; }

    public IReadOnlyList<PlayedSound> History { get; }

    public Sounds Bank => Sounds.Shared;

    /// <summary>Where a game time falls in the file, seconds.</summary>
    public double FileTime(double gameTime)
    {
        foreach (var (game, at) in fileTimes)
        {
            if (game >= gameTime)
                return at - (game - gameTime);
        }

        return Seconds;
    }

    /// <summary>File times at which a clip started.</summary>
    public IReadOnlyList<double> Starts(Func<AudioClip, bool> clip) =>
        [.. History.Where(p => clip(p.Clip)).Select(p => FileTime(p.StartedAt))];

    public BandLevel Band(double lowHz, double highHz) => new(Samples, Rate, lowHz, highHz);

    private static float[] Decode(byte[] wav)
    {
        var samples = new float[(wav.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i))) / (float)short.MaxValue;
        return samples;
    }
}
