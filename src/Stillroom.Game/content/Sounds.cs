using Stillroom.Engine.Audio;

namespace Stillroom.Game.Content;

/// <summary>
/// Every sound of the room, synthesised in code from oscillators, noise, resonators and a small reverb.
/// <see cref="Generate"/> is a pure function of nothing: the same bank every time, immutable, quick to make, so it can
/// be made once while the title shows and handed to the room; only the ending's song is made later, when it is wanted. Every clip peaks at <see cref="Synth.ClipPeak"/>.
/// </summary>
public sealed partial class Sounds
{
    /// <summary>Rate of the dark, low sounds: it halves the work and the memory.</summary>
    public const int LowRate = 22050;

    /// <summary>Rate of the bright sounds (beeper, keys, the tube's whine), which need the top octave.</summary>
    public const int HighRate = 44100;

    private static readonly Lazy<Sounds> SharedBank = new(() => new Sounds(SideBySide));

    private Sounds(bool sideBySide)
    {
        Func<AudioClip>[] makers =
        [
            MakeRoomTone,
            MakeRain,
            () => MakeThunder("thunder1", 5.5f, 11, crackAt: 0.05f, crackStrength: 1f, rolls: 3),
            () => MakeThunder("thunder2", 7f, 23, crackAt: 0.35f, crackStrength: 0.7f, rolls: 4),
            () => MakeThunder("thunder3", 8f, 37, crackAt: 0.9f, crackStrength: 0.4f, rolls: 5),
            MakeSting,
            MakeDoor,
            MakePowerDown,
            MakeHum,
            () => Make("bounce", 0.45f, LowRate, BounceSamples),
            MakeAlarm,
            () => MakeKeyClick("key1", 31, 3900f, 1.0f),
            () => MakeKeyClick("key2", 47, 3400f, 0.9f),
            () => MakeKeyClick("key3", 59, 4300f, 0.95f),
            () => MakeKeyClick("key4", 71, 3650f, 0.85f),
            () => Make("press", 0.1f, HighRate, PressSamples),
        ];
        var clips = sideBySide ? MakeSideBySide(makers) : Array.ConvertAll(makers, make => make());
        RoomTone = clips[0];
        Rain = clips[1];
        Thunder = clips[2..5];
        Figure = clips[5];
        Door = clips[6];
        PowerDown = clips[7];
        Hum = clips[8];
        Bounce = clips[9];
        Alarm = clips[10];
        KeyClicks = clips[11..15];
        Press = clips[15];
        LateEndingSong = new LateClip("ending", MakeSong);
    }

    /// <summary>
    /// Whether the shared bank, when it is made, makes its clips side by side on the pool: each is a pure function of
    /// its own seed, so the samples are the same either way. A run without a window opens the room at once and waits
    /// for the bank (about 0.1 s less side by side); a window's title shows for seconds while it is made clip after
    /// clip, which keeps the peak memory lower (side by side every clip's scratch samples are alive at once: 4-5 MB).
    /// </summary>
    public static bool SideBySide { get; set; }

    /// <summary>The clips, in order, made on the pool; this thread makes those no worker has started.</summary>
    private static AudioClip[] MakeSideBySide(Func<AudioClip>[] makers)
    {
        var making = new Task<AudioClip>[makers.Length];
        for (var i = 0; i < makers.Length; i++)
            making[i] = Task.Run(makers[i]);
        var clips = new AudioClip[makers.Length];
        for (var i = 0; i < making.Length; i++)
            clips[i] = making[i].GetAwaiter().GetResult();
        return clips;
    }

    /// <summary>The bank, generated on first use and kept.</summary>
    public static Sounds Shared => SharedBank.Value;

    /// <summary>Makes a fresh bank: no input, no state, the same samples every time.</summary>
    public static Sounds Generate() => new(sideBySide: false);

    /// <summary>The room's own air: a soft low breath of the house in the wind; loops seamlessly.</summary>
    public AudioClip RoomTone { get; }

    /// <summary>Rain on the roof and the window, with a gutter dripping; loops seamlessly.</summary>
    public AudioClip Rain { get; }

    /// <summary>Thunder from near to far: a crack that tears, then rolling rumble; each different.</summary>
    public IReadOnlyList<AudioClip> Thunder { get; }

    /// <summary>A second of a bedside beeper: four quick beeps and a pause; loops.</summary>
    public AudioClip Alarm { get; }

    /// <summary>The latch, a slow dry creak of the hinges, the door against its stop.</summary>
    public AudioClip Door { get; }

    /// <summary>The sting when a figure is seen: a low hit, a dissonant swell and a whisper in the air.</summary>
    public AudioClip Figure { get; }

    /// <summary>A few quiet key clicks, one after another while the terminal types.</summary>
    public IReadOnlyList<AudioClip> KeyClicks { get; }

    /// <summary>The computer's soft mains hum and the tube's faint whine; loops seamlessly.</summary>
    public AudioClip Hum { get; }

    /// <summary>The power dying: a relay's clunk and the hum winding down.</summary>
    public AudioClip PowerDown { get; }

    /// <summary>Something landing in the metal bin.</summary>
    public AudioClip Bounce { get; }

    /// <summary>The clock's button.</summary>
    public AudioClip Press { get; }

    /// <summary>
    /// The ending's song: a slow, sad piece in A minor, a minute long. The longest clip by far (11 MB of samples, a
    /// third of a second to make), so it is made only for the ending: the survey prepares it on a worker well before.
    /// </summary>
    public LateClip LateEndingSong { get; }

    /// <summary>The ending's song, made now if it was not yet (waits for the worker making it).</summary>
    public AudioClip EndingSong => LateEndingSong.Clip;

    /// <summary>Every clip of the bank (checks and the README's list).</summary>
    public IEnumerable<AudioClip> All =>
        [RoomTone, Rain, .. Thunder, Alarm, Door, Figure, .. KeyClicks, Hum, PowerDown, Bounce, Press, EndingSong];

    private static AudioClip Make(string name, float seconds, int rate, Action<float[], int> fill)
    {
        var samples = new float[(int)(seconds * rate)];
        fill(samples, rate);
        return Finish(name, samples, rate);
    }

    /// <summary>
    /// Normalised, and played at the device's rate: a clip made at the low rate is kept at it, in 16 bits, and doubled
    /// with a proper low-pass as it is read, so the mixer leaves no mirror-image hiss above 11 kHz and the clip takes a
    /// quarter of the memory. Its peak is the doubled signal's. <paramref name="loops"/>: filtered around its seam.
    /// </summary>
    private static AudioClip Finish(string name, float[] samples, int rate, bool loops = false)
    {
        if (rate * 2 == HighRate)
            return AudioClip.HalfRate(name, samples, rate, Synth.ClipPeak, loops);

        Synth.Normalise(samples);
        return new AudioClip(name, samples, rate);
    }

    private static void BounceSamples(float[] s, int rate)
    {
        var noise = new Noise(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            // A hollow metal bin: a few inharmonic modes ringing down, a second smaller hit as it settles.
            var hit = Modes(t) + (0.4f * Modes(t - 0.16f));
            var click = t < 0.01f ? noise.Next() * (1f - (t / 0.01f)) : 0f;
            s[i] = hit + (0.6f * click);
        }

        static float Modes(float d)
        {
            if (d < 0f)
                return 0f;
            return (Synth.Sine(210f * d) * MathF.Exp(-d * 14f)) +
                   (0.6f * Synth.Sine(537f * d) * MathF.Exp(-d * 20f)) +
                   (0.35f * Synth.Sine(1130f * d) * MathF.Exp(-d * 30f));
        }
    }

    private static void PressSamples(float[] s, int rate)
    {
        var noise = new Noise(3);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var click = t < 0.004f ? noise.Next() : 0f;
            var ping = Synth.Sine(3200f * t) * MathF.Exp(-t * 120f);
            var release = t > 0.06f ? Synth.Sine(2600f * (t - 0.06f)) * MathF.Exp(-(t - 0.06f) * 160f) * 0.5f : 0f;
            s[i] = click + ping + release;
        }
    }
}
