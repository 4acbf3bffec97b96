/*
 * Tests the game's generated sounds, from single samples up to a whole recorded game. The bank
 * tests measure levels, sample steps and frequency bands, reading a static table of played samples
 * that is built once and must stay unmodified. The room tests step a small world and look in the
 * audio history for what started, when and on which bus. The game test runs the autoplayer through
 * a headless host while a recorder writes each frame's mix to memory, then checks both history and
 * mix. The memory tests compare a clip's stored size with its playback rate.
 */
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;
using Stillroom.Game.Autoplay;
using Stillroom.Game.Content;
using Stillroom.Game.Props;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

public class SoundBankTests
{
    /// <summary>
    /// Static fields initialise in the order they are written, so Bank must stay above Heard, which
    /// reads it.
    /// </summary>
    private static readonly Sounds Bank = Sounds.Shared;

    // What the player hears of each clip: a half-rate clip as the mixer doubles it.
    private static readonly Dictionary<string, float[]> Heard = Bank.All.ToDictionary(c => c.Name, c => c.Played());

    private static double Dbfs(float amplitude) => WavWriter.Dbfs(amplitude);

    /// <summary>
    /// Root mean square, summed in double so that a long clip does not lose small samples to
    /// rounding. The divisor is at least 1, so an empty span gives 0 rather than NaN. For samples 3
    /// and 4 the result is sqrt(25 / 2), about 3.54.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var x in s)
            sum += x * (double)x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Fact]
    public void Every_clip_is_finite_audible_and_peaks_below_minus_one_dBFS()
    {
        foreach (var clip in Bank.All)
        {
            // The played samples are judged, not the stored ones, and their count must match
            // FrameCount even for a clip that is doubled on playback.
            var heard = Heard[clip.Name];
            Assert.Equal(clip.FrameCount, heard.Length);
            Assert.All(heard, s => Assert.True(float.IsFinite(s), $"{clip.Name} holds a non-number"));
            // The peak has to fall between 0.5 (about -6 dBFS) and about 0.891 (-1 dBFS). Taking
            // absolute values lets a negative swing count as much as a positive one.
            var peak = heard.Max(MathF.Abs);
            Assert.True(Dbfs(peak) < -1.0, $"{clip.Name} peaks at {Dbfs(peak):0.00} dBFS");
            Assert.True(peak > 0.5f, $"{clip.Name} is too quiet ({peak})");
            Assert.InRange(clip.SampleRate, 8000, 48000);
        }

        // Names are the keys of Heard and of the lookups by name, so two clips may not share one.
        Assert.Equal(Bank.All.Count(), Bank.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void The_bank_is_a_pure_function_the_same_samples_every_time()
    {
        var again = Sounds.Generate();
        // Generate must hand back a new bank, or the comparison below would only set the shared
        // one against itself.
        Assert.NotSame(Bank, again);
        // Clips are paired by position, so the order of the bank has to repeat as well. The
        // samples are compared exactly, with no tolerance.
        foreach (var (a, b) in Bank.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(Heard[a.Name].AsSpan().SequenceEqual(b.Played()), $"{a.Name} came out differently");
        }
    }

    public static TheoryData<string> Loops => ["roomtone", "rain", "hum", "alarm"];

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_clip_runs_from_its_end_into_its_start_without_a_click(string name)
    {
        // When the clip loops, the last sample is followed by the first, so that jump is compared
        // with the usual step between neighbours inside the clip. With an RMS step of 0.01 the
        // seam may be at most 0.0401. The added 1e-4 leaves a little room when the clip itself
        // hardly moves.
        var s = Heard[name];
        var steps = new float[s.Length - 1];
        for (var i = 0; i < steps.Length; i++)
            steps[i] = s[i + 1] - s[i];
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= 4 * Rms(steps) + 1e-4, $"{name}: a jump of {seam} at the seam against {Rms(steps)} within the clip");
    }

    [Fact]
    public void The_ending_song_lasts_well_over_45_seconds_and_never_falls_silent_before_its_last_chord()
    {
        var song = Bank.EndingSong;
        Assert.True(song.Length >= 45f, $"{song.Length} s");
        var second = song.SampleRate;
        // The closing four seconds are left out, as is the first second, because the loop starts
        // at one second. Only whole one-second windows are measured: for a 50 s song they start at
        // seconds 1 to 45, the last one ending at 46.
        var lastChordEnds = (int)((song.Length - 4f) * second);
        for (var at = second; at + second <= lastChordEnds; at += second)
        {
            // Each window is judged alone, so a short gap cannot hide in the average of the whole
            // song. The floor of -30 dBFS is an RMS of about 0.032.
            var level = Dbfs((float)Rms(Heard[song.Name].AsSpan(at, second)));
            Assert.True(level > -30, $"the song drops to {level:0.0} dBFS at {at / second} s");
        }

        // Restrained: a soft piece, not a wall of sound.
        Assert.InRange(Dbfs((float)Rms(Heard[song.Name])), -24, -9);
    }

    [Fact]
    public void Thunder_cracks_bright_first_and_rumbles_low_after()
    {
        foreach (var clip in Bank.Thunder)
        {
            var (high, low) = Bands(clip);
            var rate = clip.SampleRate;
            // Where the bright crack peaks, and how long the low rumble goes on afterwards.
            var crackAt = Array.IndexOf(high, high.Max()) / (float)rate;
            // The rumble is measured over one second, starting half a second after the crack's
            // peak so that the crack itself is left out. The clip must therefore last at least 1.5
            // s beyond that peak, otherwise the slice throws and the test fails.
            var rumbleLevel = Rms(low.AsSpan((int)((crackAt + 0.5f) * rate), rate));
            Assert.True(crackAt < 1.5f, $"{clip.Name}: its crack comes at {crackAt} s");
            Assert.True(rumbleLevel > 0.05, $"{clip.Name}: no rumble after the crack ({rumbleLevel})");
            Assert.True(Rms(low) > Rms(high), $"{clip.Name} is mostly crack");
        }

        var near = Bands(Bank.Thunder[0]);
        var far = Bands(Bank.Thunder[2]);
        // Each crack is divided by its own clip's rumble, so how loud either clip is overall does
        // not matter. If the far ratio is 3, the near one must exceed 4.5.
        var nearCrack = near.High.Max() / Rms(near.Low);
        var farCrack = far.High.Max() / Rms(far.Low);
        Assert.True(nearCrack > 1.5 * farCrack, $"the near strike cracks harder over its rumble ({nearCrack:0.0}) than the far one ({farCrack:0.0})");
    }

    /// <summary>Above about 2 kHz and below about 200 Hz, split by one-pole filters.</summary>
    private static (float[] High, float[] Low) Bands(AudioClip clip)
    {
        var s = Heard[clip.Name];
        var high = new float[s.Length];
        var low = new float[s.Length];
        // Smoothing factor of a one-pole low-pass, 1 - e^(-2π · cutoff / rate). At 44.1 kHz it is
        // about 0.248 for 2 kHz and 0.028 for 200 Hz; the smaller factor follows the signal more
        // slowly and so keeps only the lower sounds.
        var kHigh = 1f - MathF.Exp(-2f * MathF.PI * 2000f / clip.SampleRate);
        var kLow = 1f - MathF.Exp(-2f * MathF.PI * 200f / clip.SampleRate);
        float a = 0, b = 0;
        for (var i = 0; i < s.Length; i++)
        {
            a += kHigh * (s[i] - a);
            b += kLow * (s[i] - b);
            // What the 2 kHz low-pass fails to follow is the high band. It is stored as an
            // absolute value so that Max finds a peak of either sign, which leaves its RMS
            // unchanged; the low band keeps its sign.
            high[i] = MathF.Abs(s[i] - a);
            low[i] = b;
        }

        return (high, low);
    }
}

public class RoomSoundTests
{
    [Fact]
    public void The_hum_plays_while_any_light_is_on_winds_down_when_they_go_out_and_returns_with_them()
    {
        var test = new TestWorld(0.02f);
        SceneObject? lamp = null, ceiling = null;
        AudioSource? hum = null;
        test.World.Build(w =>
        {
            lamp = w.CreateObject("Lamp");
            lamp.Add(new PowerGrid());
            ceiling = w.CreateObject("Ceiling");
            ceiling.Add(new PowerGrid());
            // The hum source is added first because PoweredHum takes it as a field. Neither is
            // told about the lamps, which carry only a PowerGrid.
            var computer = w.CreateObject("Computer");
            hum = computer.Add(new AudioSource { Clip = Sounds.Shared.Hum, Loop = true });
            computer.Add(new PoweredHum { hum = hum, powerDown = Sounds.Shared.PowerDown });
        });
        test.Step(3);
        Assert.True(hum!.IsPlaying);

        lamp!.SetActive(false);
        test.Step(3);
        Assert.True(hum.IsPlaying, "one light still burns");
        ceiling!.SetActive(false);
        // A single frame must be enough to stop the hum and start the power-down sound once the
        // last light is out.
        test.Step();
        Assert.False(hum.IsPlaying);
        Assert.Single(test.World.Audio.History, v => v.Clip == Sounds.Shared.PowerDown);
        // Two more seconds in the dark (100 frames of 0.02 s) must not bring the hum back.
        test.Step(100);
        Assert.False(hum.IsPlaying);

        lamp.SetActive(true);
        test.Step();
        Assert.True(hum.IsPlaying);
        // Two plays are the first start and this return. The power-down clip still counts one, so
        // the lights coming back did not trigger it again.
        Assert.Equal(2, hum.PlayCount);
        Assert.Single(test.World.Audio.History, v => v.Clip == Sounds.Shared.PowerDown);
    }

    [Fact]
    public void A_key_clicks_for_each_letter_as_it_appears_never_for_a_space_and_the_typing_keeps_its_pace()
    {
        var test = RoomRig.Open(frameTime: 0.01f);
        var panel = test.World.FindFirst<SurveyPanel>()!;
        // Presses the first child of the start panel that has a button; children without one give
        // null and are passed over.
        panel.startpanel!.Children.Select(c => c.Get<UIButton>()).First(b => b is not null)!.Click();
        // The yes button appearing is the sign that the row is complete, so ShownText can be read
        // as the full row afterwards.
        test.StepUntil(() => panel.buttonYes!.Owner.ActiveSelf, 20, "the first row is typed");

        var row = panel.ShownText;
        var keys = Sounds.Shared.KeyClicks.ToHashSet();
        var clicks = test.World.Audio.History.Where(v => keys.Contains(v.Clip)).ToList();
        Assert.Equal(row.Count(c => !char.IsWhiteSpace(c)), clicks.Count);
        Assert.All(clicks, c => Assert.Equal(AudioBus.Effects, c.Source.Bus));
        // Zipping the list with itself shifted by one gives each pair of neighbouring clicks, and
        // the same clip may not sound twice running.
        Assert.All(clicks.Zip(clicks.Skip(1)), p => Assert.NotSame(p.First.Clip, p.Second.Clip));
        // The clicks follow the letters: never closer than a letter's time, and no click is left once the row is typed.
        Assert.All(clicks.Zip(clicks.Skip(1)), p => Assert.True(p.Second.StartedAt - p.First.StartedAt >= SurveyPanel.LetterTime - 1e-6));
        var count = clicks.Count;
        test.StepSeconds(2);
        Assert.Equal(count, test.World.Audio.History.Count(v => keys.Contains(v.Clip)));
    }
}

/// <summary>The whole game played by the built-in player with its sound recorded, as --audio-out does.</summary>
public class GameSoundTests
{
    private const int Rate = 8000;

    [Fact]
    public void A_whole_game_plays_every_cue_on_its_bus_and_the_recording_lasts_the_game_and_never_clips()
    {
        var world = new World(new WorldOptions { Seed = 7, Platform = new FakePlatform() });
        var log = new MemoryLogSink();
        // The sink is attached before the game is installed, so errors logged during installation
        // and scene loading also reach the final check.
        world.Log.AddSink(log);
        var options = new LaunchOptions { Headless = true, FixedDeltaTime = 0.05f, Autoplay = true, NoAds = true };
        var context = new GameContext(OfflineSettings.Create(), options);
        StillroomGame.Install(world, context);
        world.Scenes.LoadNow(StillroomGame.FirstScene(context));
        var hands = AutoplaySetup.Attach(world, options);
        var file = new MemoryStream();
        var writer = new WavWriter(file, Rate);
        var recorder = new MixRecorder(world.Audio, writer);
        // The autoplayer acts before each frame and the recorder takes the mix after it, using
        // that frame's delta time. This keeps the recording as long as the game.
        var host = new GameHost(world, new HeadlessBackend(), new HostOptions
        {
            FixedDeltaTime = 0.05f,
            QuitAfter = 900,
            BeforeFrame = hands.Apply,
            AfterFrame = w => recorder.AfterFrame(w.Time.DeltaTime),
        });
        Assert.Equal(0, host.Run());
        // The host's cutoff is 900, so a clock below 800 shows that the game finished rather than
        // being cut off.
        Assert.True(world.Time.Now < 800, "the game ended itself");

        var bank = Sounds.Shared;
        (AudioClip Clip, AudioBus Bus)[] expected =
        [
            (bank.RoomTone, AudioBus.Ambience), (bank.Rain, AudioBus.Ambience), (bank.Hum, AudioBus.Ambience),
            (bank.Alarm, AudioBus.Effects), (bank.Press, AudioBus.Effects), (bank.Door, AudioBus.Effects),
            (bank.PowerDown, AudioBus.Ambience), (bank.Figure, AudioBus.Effects), (bank.Bounce, AudioBus.Effects),
            (bank.KeyClicks[0], AudioBus.Effects), (bank.EndingSong, AudioBus.Music),
        ];
        var history = world.Audio.History;
        foreach (var (clip, bus) in expected)
        {
            var played = history.Where(v => v.Clip == clip).ToList();
            Assert.True(played.Count > 0, $"{clip.Name} never played");
            Assert.All(played, v => Assert.Equal(bus, v.Source.Bus));
        }

        // Thunder has several clips, so a strike with any of them counts, but each must use the
        // ambience bus.
        var thunder = history.Where(v => bank.Thunder.Contains(v.Clip)).ToList();
        Assert.NotEmpty(thunder);
        Assert.All(thunder, v => Assert.Equal(AudioBus.Ambience, v.Source.Bus));

        // Length, peak and RMS are read from the writer before the recorder is disposed.
        Assert.Equal(world.Time.Now, writer.Seconds, 0.01);
        Assert.True(WavWriter.Dbfs(writer.Peak) < -1.0, $"the mix peaks at {WavWriter.Dbfs(writer.Peak):0.0} dBFS");
        Assert.InRange(WavWriter.Dbfs(writer.Rms), -30, -14);
        recorder.Dispose();
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}

public class SoundBankMemoryTests
{
    /// <summary>The dark, low sounds are kept at 22.05 kHz in 16 bits (a quarter of the memory) and doubled as they play; the bright ones are not.</summary>
    [Theory]
    [InlineData("roomtone", true)]
    [InlineData("rain", true)]
    [InlineData("thunder1", true)]
    [InlineData("door", true)]
    [InlineData("sting", true)]
    [InlineData("bounce", true)]
    [InlineData("ending", true)]
    [InlineData("alarm", false)]
    [InlineData("key1", false)]
    [InlineData("hum", false)]
    [InlineData("press", false)]
    public void A_low_sound_is_kept_at_its_own_rate_and_plays_at_the_devices(string name, bool halfRate)
    {
        var clip = Sounds.Shared.All.Single(c => c.Name == name);
        Assert.Equal(halfRate, clip.IsHalfRate);
        Assert.Equal(Sounds.HighRate, clip.SampleRate);
        // Bytes per second of sound: 22050 × 2 = 44100 for a half-rate clip, and 44100 × 4 =
        // 176400 for a full-rate one stored as floats. The tolerance of 4 bytes absorbs rounding
        // in the clip's length.
        Assert.Equal(halfRate ? Sounds.LowRate * sizeof(short) : Sounds.HighRate * sizeof(float), clip.SampleBytes / clip.Length, 4.0);
    }
}
