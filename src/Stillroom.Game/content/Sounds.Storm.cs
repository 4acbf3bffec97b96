/*
 * Builds the storm's sounds one sample at a time, shaping seeded noise with filters and envelopes
 * and passing the buffer to Finish. Room tone and rain are loops: they render more than their
 * length, and Synth.Loop turns the surplus into a buffer of the exact length. Thunder plays once
 * and is faded instead. Each method draws everything from one noise generator in sequence, so
 * adding, removing or moving a draw changes every random value after it.
 */
using Stillroom.Engine.Audio;

namespace Stillroom.Game.Content;

/// <summary>The storm and the house: room tone, rain and thunder.</summary>
public sealed partial class Sounds
{
    private static AudioClip MakeRoomTone()
    {
        const int rate = LowRate;
        const float seconds = 12f;
        var length = (int)(seconds * rate);
        var s = new float[length + rate];
        var noise = new Noise(17);
        // A leaky running sum: the 0.998 kept each sample stops it drifting away, so noise within
        // ±1 can never push it past 0.04 / 0.002 = 20.
        float brown = 0;
        var low = new OnePole(Synth.LowPass(160f, rate));
        var wind = new Resonator(320f, 1.2f, rate);
        var gust = new OnePole(Synth.LowPass(0.25f, rate));
        for (var i = 0; i < s.Length; i++)
        {
            var n = noise.Next();
            // The building's low breath: brown noise under 160 Hz.
            brown = (brown * 0.998f) + (n * 0.04f);
            var air = low.Process(brown);
            // Wind against the walls: a soft band of noise that swells and falls every few seconds.
            var swell = gust.Process(noise.NextUnit());
            // Squaring the swell makes gusts stand out from the lulls: 0.4 gives a gain of 0.6,
            // 0.6 gives 1.1, and 0.2 is the floor. The fresh noise draw keeps the wind independent
            // of the low air.
            var breeze = wind.Process(noise.Next()) * (0.2f + (2.5f * swell * swell));
            s[i] = (air * 6f) + (breeze * 0.35f);
        }

        return Finish("roomtone", Synth.Loop(s, length), rate, loops: true);
    }

    private static AudioClip MakeRain()
    {
        const int rate = LowRate;
        const float seconds = 10f;
        var length = (int)(seconds * rate);
        var s = new float[length + (rate / 2)];
        var noise = new Noise(29);
        var bedLow = new OnePole(Synth.LowPass(4200f, rate));
        var bedHigh = new OnePole(Synth.LowPass(350f, rate));
        var intensity = new OnePole(Synth.LowPass(0.4f, rate));
        var drops = new Resonator[6];
        var dropLevel = new float[6];
        var dropDecay = new float[6];
        var next = 0;
        var drip = new Resonator(880f, 25f, rate);
        var dripAt = 0.4f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            // The steady hiss of rain on the roof, swelling gently with the gusts.
            var gust = 0.8f + (0.5f * intensity.Process(noise.NextUnit()));
            // Low-passing at 4200 Hz, then subtracting what lies under 350 Hz, leaves a band of
            // hiss without rumble.
            var bed = bedLow.Process(n);
            bed -= bedHigh.Process(bed);
            var v = bed * gust * 0.8f;

            // Drops on the glass: short rings at random pitches, about seventy a second.
            if (noise.NextUnit() < 70f / rate)
            {
                drops[next] = new Resonator(noise.Range(1400f, 5200f), noise.Range(8f, 18f), rate);
                var size = noise.NextUnit();
                // The cube keeps most drops faint: a size of 0.5 gives about 0.61, and only sizes
                // near 1 approach 2.8.
                dropLevel[next] = 0.3f + (2.5f * size * size * size);
                dropDecay[next] = MathF.Exp(-1f / (rate * noise.Range(0.002f, 0.008f)));
                // Strikes the resonator once and drops the result; the ring is heard through the
                // loop below.
                drops[next].Process(dropLevel[next]);
                // Six slots are reused in turn, so a new drop replaces the oldest even if it still
                // rings.
                next = (next + 1) % drops.Length;
            }

            for (var d = 0; d < drops.Length; d++)
            {
                // Also skips slots no drop has filled yet, whose level is still zero.
                if (dropLevel[d] < 1e-4f)
                    continue;
                v += drops[d].Process(n * dropLevel[d] * 0.3f);
                dropLevel[d] *= dropDecay[d];
            }

            // The gutter outside drips slowly, each drip a falling plink.
            if (t >= dripAt)
            {
                var d = t - dripAt;
                drip.Tune(880f - (300f * MathF.Min(1f, d * 12f)), 25f, rate);
                v += drip.Process(d < 0.003f ? 3f : 0f);
                // The next drip is set a quarter second into this one, so drips start about 0.9 to
                // 1.5 s apart.
                if (d > 0.25f)
                    dripAt = t + 0.65f + (0.6f * noise.NextUnit());
            }

            s[i] = v;
        }

        return Finish("rain", Synth.Loop(s, length), rate, loops: true);
    }

    private static AudioClip MakeThunder(string name, float seconds, uint seed, float crackAt, float crackStrength, int rolls)
    {
        const int rate = LowRate;
        var s = new float[(int)(seconds * rate)];
        var noise = new Noise(seed);
        // The rolls: swells of rumble at random moments after the crack, the later ones wider and fainter.
        var rollAt = new float[rolls];
        var rollWidth = new float[rolls];
        var rollLevel = new float[rolls];
        for (var r = 0; r < rolls; r++)
        {
            // Rolls are spaced by 16% of the clip's length plus up to 0.4 s of jitter, so a longer
            // clip spreads them wider.
            rollAt[r] = crackAt + 0.25f + (r * seconds * 0.16f) + noise.Range(0f, 0.4f);
            rollWidth[r] = noise.Range(0.35f, 0.8f) * (1f + (0.4f * r));
            rollLevel[r] = noise.Range(0.7f, 1f) / (1f + (0.45f * r));
        }

        // The crack: a dozen snaps inside a quarter second, the tear of the discharge.
        var snaps = new float[12];
        // Multiplying two draws bunches the snaps towards crackAt: they average about 0.06 s after
        // it.
        for (var c = 0; c < snaps.Length; c++)
            snaps[c] = crackAt + (0.25f * noise.NextUnit() * noise.NextUnit());

        float brown = 0;
        var rumble1 = new OnePole(Synth.LowPass(110f, rate));
        var rumble2 = new OnePole(Synth.LowPass(110f, rate));
        var body = new OnePole(Synth.LowPass(420f, rate));
        var crackLow = new OnePole(Synth.LowPass(3500f, rate));
        var crackHigh = new OnePole(Synth.LowPass(500f, rate));
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            brown = (brown * 0.996f) + (n * 0.05f);
            var low = rumble2.Process(rumble1.Process(brown));
            var mid = body.Process(n);

            var roll = 0f;
            for (var r = 0; r < rolls; r++)
            {
                // A bell curve around the roll's moment, down to 0.37 one width away on either
                // side, so a roll is already swelling before its time.
                var x = (t - rollAt[r]) / rollWidth[r];
                roll += rollLevel[r] * MathF.Exp(-x * x);
            }

            // Scaled by the clip's length, this falls to about 0.11 one full length after the
            // crack. The ramp in the next line holds it silent until the crack, then opens it over
            // a quarter second.
            var tail = MathF.Exp(-2.2f * MathF.Max(0f, t - crackAt) / seconds);
            var rumble = ((low * 30f) + (mid * 0.25f)) * (roll + (0.25f * tail * MathF.Min(1f, MathF.Max(0f, t - crackAt) * 4f)));

            var crack = 0f;
            for (var c = 0; c < snaps.Length; c++)
            {
                var d = t - snaps[c];
                if (d >= 0f && d < 0.12f)
                    crack += MathF.Exp(-d * 45f);
            }

            var sinceCrack = t - crackAt;
            if (sinceCrack >= 0f && sinceCrack < 1.2f)
                crack += 0.6f * MathF.Exp(-sinceCrack * 5f);
            var bright = crackLow.Process(n);
            bright -= crackHigh.Process(bright);
            s[i] = rumble + (bright * crack * crackStrength * 12f);
        }

        Synth.Fade(s, rate, 0.005f, 0.8f);
        return Finish(name, s, rate);
    }
}
