using Stillroom.Engine.Audio;

namespace Stillroom.Game.Content;

/// <summary>The room's things: the clock, the door, the figures, the computer.</summary>
public sealed partial class Sounds
{
    private static AudioClip MakeAlarm() => Make("alarm", 1.0f, HighRate, (s, rate) =>
    {
        const float beep = 0.075f;
        const float gap = 0.05f;
        var body = new Resonator(2048f * 2f, 6f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var slot = (int)(t / (beep + gap));
            var inSlot = t - (slot * (beep + gap));
            if (slot >= 4 || inSlot > beep)
            {
                s[i] = body.Process(0f) * 0.5f;
                continue;
            }

            // A piezo beeper driven by a square wave near 2 kHz: its odd harmonics, kept under the top of the band,
            // and the plastic case ringing along an octave up.
            var phase = 2048f * t;
            var tone = Synth.Sine(phase) + (0.33f * Synth.Sine(3 * phase)) + (0.2f * Synth.Sine(5 * phase)) + (0.14f * Synth.Sine(7 * phase));
            var edge = MathF.Min(1f, MathF.Min(inSlot, beep - inSlot) * 600f);
            s[i] = (tone * edge) + (body.Process(tone * edge) * 0.5f);
        }
    });

    private static AudioClip MakeDoor() => Make("door", 2.6f, LowRate, (s, rate) =>
    {
        var noise = new Noise(7);
        var wood1 = new Resonator(620f, 9f, rate);
        var wood2 = new Resonator(1550f, 11f, rate);
        var wood3 = new Resonator(2900f, 14f, rate);
        var latch = new Resonator(2300f, 30f, rate);
        var thudLow = new OnePole(Synth.LowPass(180f, rate));
        var wander = new OnePole(Synth.LowPass(2.5f, rate));
        var phase = 0f;
        const float creakFrom = 0.18f;
        const float creakTo = 1.95f;
        const float stopAt = 2.05f;
        const float CreakGain = 20f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            var v = 0f;

            // The latch lets go: a small metallic tick.
            v += latch.Process(t < 0.004f ? n * 2f : 0f) * 1.2f;

            if (t > creakFrom && t < creakTo)
            {
                // Stick-slip of a dry hinge: a train of snaps whose rate wanders between about 50 and 320 Hz,
                // each snap ringing the door's wood. The door swings in three pushes, so the creak comes in swells.
                var u = (t - creakFrom) / (creakTo - creakFrom);
                var rate01 = wander.Process(noise.NextUnit());
                var hz = 60f + (200f * u) + (140f * MathF.Sin(Synth.Tau * 0.7f * t)) + (120f * (rate01 - 0.5f));
                phase += MathF.Max(40f, hz) / rate;
                var snap = 0f;
                if (phase >= 1f)
                {
                    phase -= 1f;
                    snap = 1f + (0.4f * n);
                }

                var swell = MathF.Sin(MathF.PI * u) * (0.55f + (0.45f * MathF.Abs(MathF.Sin(MathF.PI * 1.5f * u))));
                var x = snap * swell;
                v += CreakGain * ((wood1.Process(x) * 1.0f) + (wood2.Process(x) * 0.8f) + (wood3.Process(x) * 0.35f));
            }
            else
            {
                v += CreakGain * ((wood1.Process(0f) * 1.0f) + (wood2.Process(0f) * 0.8f) + (wood3.Process(0f) * 0.35f));
            }

            // The door comes to rest against its stop: a soft wooden bump.
            if (t >= stopAt)
            {
                var d = t - stopAt;
                v += ((Synth.Sine(72f * d) * 1.1f) + (Synth.Sine(131f * d) * 0.4f)) * MathF.Exp(-d * 14f);
                v += thudLow.Process(n) * 3f * MathF.Exp(-d * 30f);
            }

            s[i] = v;
        }

        Synth.Fade(s, rate, 0.001f, 0.15f);
    });

    private static AudioClip MakeSting()
    {
        const int rate = LowRate;
        var s = new float[(int)(3.2f * rate)];
        var noise = new Noise(99);
        // A cluster a semitone apart in two octaves: the interval that will not settle.
        float[] cluster = [155.6f, 164.8f, 233.1f, 246.9f, 311.1f];
        var screech = new Resonator(3000f, 6f, rate);
        var whoosh1 = new OnePole(Synth.LowPass(300f, rate));
        var whoosh2 = new OnePole(Synth.LowPass(300f, rate));
        var reverb = new Reverb(rate, 1.3f, 0.82f, 0.35f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            // The hit: a falling sub-bass thump.
            var boomPhase = (42f * t) - (4f * t * t);
            var boom = Synth.Sine(boomPhase) * MathF.Exp(-t * 2.2f) * MathF.Min(1f, t * 400f);
            // The swell: bowed-string tones (a few harmonics each) rising for a breath, then dying away, trembling.
            var bow = MathF.Min(1f, t / 0.09f) * MathF.Exp(-MathF.Max(0f, t - 0.09f) * 1.3f);
            var tremolo = 0.8f + (0.2f * Synth.Sine(6.5f * t));
            var strings = 0f;
            for (var c = 0; c < cluster.Length; c++)
            {
                var f = cluster[c] * (1f + (0.003f * Synth.Sine((0.9f + (0.3f * c)) * t)));
                strings += Synth.Sine(f * t) + (0.5f * Synth.Sine(2f * f * t)) + (0.3f * Synth.Sine(3f * f * t)) + (0.15f * Synth.Sine(5f * f * t));
            }

            strings *= bow * tremolo * 0.22f;
            // A scrape high above it, falling, gone in half a second.
            screech.Tune(3200f - (2400f * MathF.Min(1f, t / 0.6f)), 7f, rate);
            var scrape = screech.Process(n) * MathF.Exp(-t * 6f) * 0.8f;
            // Air moving as the figure withdraws.
            var swell = MathF.Sin(MathF.PI * MathF.Min(1f, t / 2.6f));
            whoosh1.Coefficient = Synth.LowPass(150f + (600f * swell * swell), rate);
            whoosh2.Coefficient = whoosh1.Coefficient;
            var whoosh = whoosh2.Process(whoosh1.Process(n)) * 2.2f * swell;
            var dry = (boom * 1.1f) + strings + scrape + whoosh;
            s[i] = dry + (reverb.Process(dry) * 0.6f);
        }

        Synth.Fade(s, rate, 0.001f, 0.6f);
        return Finish("sting", s, rate);
    }

    private static AudioClip MakeKeyClick(string name, uint seed, float capHz, float weight) => Make(name, 0.06f, HighRate, (s, rate) =>
    {
        var noise = new Noise(seed);
        var cap = new Resonator(capHz, 5f, rate);
        var caseBody = new Resonator(1150f * weight, 4f, rate);
        var bottom = new Resonator(capHz * 0.6f, 4f, rate);
        var high = new OnePole(Synth.LowPass(1500f, rate));
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            // The switch's snap (a hair of bright noise), then the key bottoming out 14 ms later, softer.
            var snap = t < 0.0015f ? n : 0f;
            var down = t is > 0.014f and < 0.0165f ? n * 0.55f : 0f;
            var x = snap + down;
            var bright = x - high.Process(x);
            s[i] = (cap.Process(bright) * 1.2f) + (caseBody.Process(x) * 0.5f) + (bottom.Process(down) * 0.6f) + (bright * 0.3f);
        }

        Synth.Fade(s, rate, 0.0001f, 0.02f);
    });

    private static AudioClip MakeHum()
    {
        // Two seconds hold whole cycles of every periodic part (50 Hz mains, a 0.5 Hz wobble, the 15 625 Hz line
        // whine), so the loop's end meets its start exactly; the fan's noise is made as a seamless loop of its own.
        const int rate = HighRate;
        var length = 2 * rate;
        var noise = new Noise(13);
        var fan = new OnePole(Synth.LowPass(500f, rate));
        var air = new float[length + (rate / 10)];
        for (var i = 0; i < air.Length; i++)
            air[i] = fan.Process(noise.Next());
        air = Synth.Loop(air, length);
        var s = new float[length];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)rate;
            var wobble = 1f + (0.08f * Synth.Sine(0.5 * t));
            var mains = (0.35f * Synth.Sine(50 * t)) + (0.6f * Synth.Sine(100 * t)) + (0.22f * Synth.Sine(150 * t)) +
                        (0.12f * Synth.Sine(200 * t)) + (0.05f * Synth.Sine(300 * t));
            var whine = 0.035f * Synth.Sine(15625 * t);
            s[i] = (mains * wobble) + whine + (air[i] * 0.25f * (1f + (0.2f * Synth.Sine(25 * t))));
        }

        return Finish("hum", s, rate);
    }

    private static AudioClip MakePowerDown() => Make("powerdown", 1.6f, HighRate, (s, rate) =>
    {
        var noise = new Noise(19);
        var relay = new Resonator(900f, 8f, rate);
        var clunk = new OnePole(Synth.LowPass(250f, rate));
        double mainsPhase = 0;
        double whinePhase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            // The relay drops out: a thump and a rattle.
            var hit = t < 0.006f ? n * 2f : 0f;
            var thump = (clunk.Process(hit) * 8f) + (relay.Process(hit) * 0.6f);
            // The hum sags and winds down over a second; the tube's whine slides away faster.
            var fall = MathF.Exp(-t * 2.2f);
            mainsPhase += (50.0 * (0.45 + (0.55 * fall))) / rate;
            whinePhase += (15625.0 * (0.5 + (0.5 * MathF.Exp(-t * 5f)))) / rate;
            var hum = ((0.35f * Synth.Sine(mainsPhase)) + (0.6f * Synth.Sine(2 * mainsPhase)) + (0.22f * Synth.Sine(3 * mainsPhase))) * fall;
            var whine = 0.05f * Synth.Sine(whinePhase) * MathF.Exp(-t * 7f);
            s[i] = thump + hum + whine;
        }

        Synth.Fade(s, rate, 0.0005f, 0.3f);
    });
}
