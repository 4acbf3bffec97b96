using Stillroom.Engine.Audio;

namespace Stillroom.Game.Content;

/// <summary>
/// Every sound the room's props play, synthesised in code from oscillators, noise, envelopes and simple
/// filters. Built once per process (the clips are immutable).
/// </summary>
public sealed class Sounds
{
    /// <summary>Half the mixer's usual rate: these are dark, low sounds and it halves the work.</summary>
    public const int SampleRate = 22050;

    private static readonly Lazy<Sounds> SharedBank = new(() => new Sounds());

    private Sounds()
    {
        Alarm = Make("alarm", 1.0f, AlarmSamples, 0.7f);
        Door = Make("door", 2.2f, DoorSamples, 0.9f);
        Figure = Make("figure", 2.0f, FigureSamples, 0.8f);
        Thunder =
        [
            MakeThunder("thunder1", 4.5f, 11, crackAt: 0.0f, crackCount: 2),
            MakeThunder("thunder2", 6.5f, 23, crackAt: 0.15f, crackCount: 3),
            MakeThunder("thunder3", 7.8f, 37, crackAt: 0.4f, crackCount: 1),
        ];
        Bounce = Make("bounce", 0.45f, BounceSamples, 0.9f);
        Press = Make("press", 0.1f, PressSamples, 0.6f);
        EndingSong = Make("ending", 40f, SongSamples, 0.8f);
    }

    /// <summary>The bank, generated on first use and kept.</summary>
    public static Sounds Shared => SharedBank.Value;

    /// <summary>A second of ringing: four quick beeps and a pause; meant to loop.</summary>
    public AudioClip Alarm { get; }

    /// <summary>A slow creak and the thud of the door against its stop.</summary>
    public AudioClip Door { get; }

    /// <summary>A low whoosh with a whisper in it.</summary>
    public AudioClip Figure { get; }

    /// <summary>Rumbles with cracks, each different.</summary>
    public IReadOnlyList<AudioClip> Thunder { get; }

    /// <summary>Something landing in the metal bin.</summary>
    public AudioClip Bounce { get; }

    /// <summary>The clock's button.</summary>
    public AudioClip Press { get; }

    /// <summary>The slow drone and melody of the ending.</summary>
    public AudioClip EndingSong { get; }

    private const float Tau = MathF.PI * 2f;

    private static AudioClip Make(string name, float seconds, Action<float[]> fill, float peak)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        fill(samples);
        Normalise(samples, peak);
        return new AudioClip(name, samples, SampleRate);
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f)
            return;
        var scale = peak / max;
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= scale;
    }

    /// <summary>Cheap repeatable white noise (xorshift), so the same sounds come out on every run.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }

    /// <summary>One-pole low-pass: coefficient from a cut-off frequency.</summary>
    private static float LowPassCoefficient(float hz) => 1f - MathF.Exp(-Tau * hz / SampleRate);

    private static void AlarmSamples(float[] s)
    {
        const float beep = 0.07f;
        const float gap = 0.055f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var slot = (int)(t / (beep + gap));
            var inSlot = t - (slot * (beep + gap));
            if (slot >= 4 || inSlot > beep)
                continue;
            // A piezo beeper: a hard tone near 2.7 kHz with its odd harmonics, clicked on and off.
            var phase = Tau * 2730f * t;
            var tone = MathF.Sin(phase) + (0.3f * MathF.Sin(3 * phase)) + (0.12f * MathF.Sin(5 * phase));
            var edge = MathF.Min(1f, MathF.Min(inSlot, beep - inSlot) * 400f);
            s[i] = tone * edge;
        }
    }

    private static void DoorSamples(float[] s)
    {
        var noise = new Noise(7);
        var low = 0f;
        var phase = 0f;
        const float creakEnd = 1.5f;
        const float thudAt = 1.6f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            if (t < creakEnd)
            {
                // Stick-slip of a dry hinge: a buzzing pulse train whose rate wanders between 90 and 260 Hz.
                var rate = 150f + (80f * MathF.Sin(Tau * 0.9f * t)) + (30f * MathF.Sin(Tau * 3.7f * t));
                phase += rate / SampleRate;
                if (phase >= 1f)
                    phase -= 1f;
                var pulse = MathF.Exp(-phase * 18f) * (1f + (0.3f * noise.Next()));
                var swell = MathF.Sin(MathF.PI * t / creakEnd);
                var grain = 0.6f + (0.4f * MathF.Sin(Tau * 11f * t));
                v += pulse * swell * grain * 0.8f;
            }

            if (t >= thudAt)
            {
                var d = t - thudAt;
                low += LowPassCoefficient(300f) * (noise.Next() - low);
                v += ((MathF.Sin(Tau * 58f * d) * 1.2f) + (MathF.Sin(Tau * 97f * d) * 0.5f)) * MathF.Exp(-d * 9f);
                v += low * 3f * MathF.Exp(-d * 25f);
            }

            s[i] = v;
        }
    }

    private static void FigureSamples(float[] s)
    {
        var noise = new Noise(99);
        float a = 0, b = 0, hp = 0, prev = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = noise.Next();
            // Whoosh: noise through two low-passes whose cut-off sweeps up and back down with the swell.
            var swell = MathF.Sin(MathF.PI * t / 2f);
            var cut = 150f + (650f * swell * swell);
            var k = LowPassCoefficient(cut);
            a += k * (n - a);
            b += k * (a - b);
            // Whisper: high-passed noise in syllable-like bursts.
            hp = 0.97f * (hp + n - prev);
            prev = n;
            var syllables = MathF.Max(0f, MathF.Sin(Tau * 5.5f * t) * MathF.Sin(Tau * 1.3f * t));
            var whisper = hp * syllables * 0.12f * swell;
            s[i] = (b * 4f * swell) + whisper;
        }
    }

    private static AudioClip MakeThunder(string name, float seconds, uint seed, float crackAt, int crackCount)
    {
        var s = new float[(int)(seconds * SampleRate)];
        var noise = new Noise(seed);
        float brown = 0, low1 = 0, low2 = 0, crackLow = 0, mod = 0;
        var kRumble = LowPassCoefficient(120f);
        var kCrack = LowPassCoefficient(2500f);
        var kMod = LowPassCoefficient(3f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = noise.Next();
            // Rumble: brown noise, low-passed twice, with slow random swells, decaying over the clip.
            brown = (brown * 0.995f) + (n * 0.05f);
            low1 += kRumble * (brown - low1);
            low2 += kRumble * (low1 - low2);
            mod += kMod * ((noise.Next() * 0.5f) + 0.5f - mod);
            var attack = MathF.Min(1f, (t - crackAt + 0.3f) / 0.6f);
            var decay = MathF.Exp(-2.8f * t / seconds);
            var rumble = low2 * 25f * MathF.Max(0f, attack) * decay * (0.4f + (1.6f * mod));
            // Cracks: bright noise bursts that die within a fifth of a second, each fainter than the last.
            var crack = 0f;
            for (var c = 0; c < crackCount; c++)
            {
                var d = t - crackAt - (c * 0.23f);
                if (d >= 0f && d < 0.4f)
                    crack += MathF.Exp(-d * 22f) / (1 + c);
            }

            crackLow += kCrack * (n - crackLow);
            s[i] = rumble + (crackLow * crack * 1.5f);
        }

        Normalise(s, 0.95f);
        return new AudioClip(name, s, SampleRate);
    }

    private static void BounceSamples(float[] s)
    {
        var noise = new Noise(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            // A hollow metal bin: a few inharmonic modes ringing down, a second smaller hit as it settles.
            var hit = Modes(t) + (0.4f * Modes(t - 0.16f));
            var click = t < 0.01f ? noise.Next() * (1f - (t / 0.01f)) : 0f;
            s[i] = hit + (0.6f * click);
        }

        static float Modes(float d)
        {
            if (d < 0f)
                return 0f;
            return ((MathF.Sin(Tau * 210f * d) * MathF.Exp(-d * 14f)) +
                    (0.6f * MathF.Sin(Tau * 537f * d) * MathF.Exp(-d * 20f)) +
                    (0.35f * MathF.Sin(Tau * 1130f * d) * MathF.Exp(-d * 30f)));
        }
    }

    private static void PressSamples(float[] s)
    {
        var noise = new Noise(3);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var click = t < 0.004f ? noise.Next() : 0f;
            var ping = MathF.Sin(Tau * 3200f * t) * MathF.Exp(-t * 120f);
            var release = t > 0.06f ? MathF.Sin(Tau * 2600f * (t - 0.06f)) * MathF.Exp(-(t - 0.06f) * 160f) * 0.5f : 0f;
            s[i] = click + ping + release;
        }
    }

    private static void SongSamples(float[] s)
    {
        // A minor melody, one note every 2.5 s (semitones above A3), over a drone on A that slowly beats.
        int[] melody = [0, 3, 7, 5, 3, 2, 3, -2, 0, 3, 8, 7, 5, 3, 2, 0];
        const float noteLength = 2.5f;
        var delay = new float[(int)(0.43f * SampleRate)];
        var delayAt = 0;
        var noise = new Noise(41);
        float air = 0;
        var kAir = LowPassCoefficient(400f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var fadeIn = MathF.Min(1f, t / 4f);
            var fadeOut = MathF.Min(1f, (s.Length - i) / (float)SampleRate / 5f);
            var drone = (MathF.Sin(Tau * 55f * t) + (0.7f * MathF.Sin(Tau * 55.4f * t)) +
                         (0.35f * MathF.Sin(Tau * 110.3f * t)) + (0.2f * MathF.Sin(Tau * 164.6f * t))) *
                        (0.55f + (0.25f * MathF.Sin(Tau * 0.07f * t)));
            var note = (int)(t / noteLength);
            var inNote = t - (note * noteLength);
            var freq = 220f * MathF.Pow(2f, melody[note % melody.Length] / 12f);
            var vibrato = 1f + (0.004f * MathF.Sin(Tau * 4.5f * t));
            var env = MathF.Min(1f, inNote / 0.6f) * MathF.Exp(-inNote * 0.9f);
            var voice = (MathF.Sin(Tau * freq * vibrato * t) + (0.25f * MathF.Sin(Tau * 2f * freq * t))) * env;
            air += kAir * (noise.Next() - air);
            var dry = (drone * 0.35f) + (voice * 0.5f) + (air * 0.6f);
            // A long feedback echo gives the room-sized tail.
            var wet = delay[delayAt];
            delay[delayAt] = dry + (wet * 0.55f);
            delayAt = (delayAt + 1) % delay.Length;
            s[i] = (dry + (wet * 0.6f)) * fadeIn * fadeOut;
        }
    }
}
