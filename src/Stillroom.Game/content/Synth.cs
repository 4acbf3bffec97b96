namespace Stillroom.Game.Content;

/// <summary>The small signal toolkit the sound bank is made with: noise, filters, a sine table, a reverb.</summary>
internal static class Synth
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Highest sample value a finished clip may reach: about -1.4 dBFS, so nothing clips on the way out.</summary>
    public const float ClipPeak = 0.85f;

    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var table = new float[SineSize + 1];
        for (var i = 0; i <= SineSize; i++)
            table[i] = MathF.Sin(Tau * i / SineSize);
        return table;
    }

    /// <summary>Sine of a phase counted in cycles (any real value), from the table: a tenth of the cost of MathF.Sin.</summary>
    public static float Sine(double cycles)
    {
        var p = (cycles - Math.Floor(cycles)) * SineSize;
        var i = (int)p;
        var f = (float)(p - i);
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * f);
    }

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    public static float LowPass(float hz, int rate) => 1f - MathF.Exp(-Tau * hz / rate);

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>.</summary>
    public static void Normalise(float[] samples, float peak = ClipPeak)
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

    /// <summary>
    /// Turns <paramref name="longer"/> (the loop's length plus a tail) into a seamless loop of <paramref name="length"/>
    /// samples: the tail is faded over the head with equal power, so the end runs straight on into the start.
    /// </summary>
    public static float[] Loop(float[] longer, int length)
    {
        var fade = longer.Length - length;
        var loop = new float[length];
        Array.Copy(longer, loop, length);
        for (var i = 0; i < fade; i++)
        {
            var t = (i + 0.5f) / fade;
            loop[i] = (longer[i] * MathF.Sqrt(t)) + (longer[length + i] * MathF.Sqrt(1f - t));
        }

        return loop;
    }

    /// <summary>Raises every sample to a fade in and a fade out of the given lengths, seconds.</summary>
    public static void Fade(float[] s, int rate, float fadeIn, float fadeOut)
    {
        var inSamples = Math.Max(1, (int)(fadeIn * rate));
        var outSamples = Math.Max(1, (int)(fadeOut * rate));
        for (var i = 0; i < s.Length; i++)
        {
            var g = MathF.Min(1f, i / (float)inSamples) * MathF.Min(1f, (s.Length - 1 - i) / (float)outSamples);
            s[i] *= g;
        }
    }
}

/// <summary>
/// A sine at a fixed frequency by turning a unit vector a fixed angle each sample: four multiplies, no table, no
/// wrap. Kept in double, so it stays on the circle for far longer than any clip.
/// </summary>
internal struct Oscillator
{
    private readonly double turnSin;
    private readonly double turnCos;
    private double sin;
    private double cos;

    public Oscillator(double hz, int rate)
    {
        var w = 2 * Math.PI * hz / rate;
        turnSin = Math.Sin(w);
        turnCos = Math.Cos(w);
        sin = 0;
        cos = 1;
    }

    /// <summary>This sample's value, then a step on.</summary>
    public float Next()
    {
        var value = sin;
        var nextSin = (sin * turnCos) + (cos * turnSin);
        cos = (cos * turnCos) - (sin * turnSin);
        sin = nextSin;
        return (float)value;
    }
}

/// <summary>Cheap repeatable white noise (xorshift), so the same sounds come out on every run.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1 to 1.</summary>
    public float Next() => (NextUnit() * 2f) - 1f;

    /// <summary>0 to 1.</summary>
    public float NextUnit()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue;
    }

    public float Range(float min, float max) => min + ((max - min) * NextUnit());
}

/// <summary>One-pole low-pass; subtract it from the input for the matching high-pass.</summary>
internal struct OnePole(float coefficient)
{
    private float y;

    public float Coefficient { get; set; } = coefficient;

    public float Process(float x) => y += Coefficient * (x - y);
}

/// <summary>A two-pole band-pass (constant peak gain): a body resonance that rings when struck.</summary>
internal struct Resonator
{
    private float b0, a1, a2, x1, x2, y1, y2;

    public Resonator(float hz, float q, int rate) => Tune(hz, q, rate);

    public void Tune(float hz, float q, int rate)
    {
        var w = Synth.Tau * Math.Clamp(hz, 10f, rate * 0.45f) / rate;
        var alpha = MathF.Sin(w) / (2f * q);
        var a0 = 1f + alpha;
        b0 = alpha / a0;
        a1 = -2f * MathF.Cos(w) / a0;
        a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = (b0 * (x - x2)) - (a1 * y1) - (a2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>A small room reverb: four feedback combs in parallel, then two all-passes (the classic arrangement).</summary>
internal sealed class Reverb
{
    private readonly float[][] combs;
    private readonly int[] combAt;
    private readonly float[] combLow;
    private readonly float[][] passes;
    private readonly int[] passAt;
    private readonly float feedback;
    private readonly float damping;

    /// <param name="size">Scales the delay lengths: 1 is a bedroom-sized hall at 44.1 kHz.</param>
    public Reverb(int rate, float size, float feedback, float damping)
    {
        int[] combLengths = [1116, 1188, 1277, 1356];
        int[] passLengths = [556, 441];
        var scale = size * rate / 44100f;
        combs = [.. combLengths.Select(n => new float[Math.Max(1, (int)(n * scale))])];
        passes = [.. passLengths.Select(n => new float[Math.Max(1, (int)(n * scale))])];
        combAt = new int[combs.Length];
        combLow = new float[combs.Length];
        passAt = new int[passes.Length];
        this.feedback = feedback;
        this.damping = damping;
    }

    /// <summary>The wet signal for one dry sample.</summary>
    public float Process(float x)
    {
        var sum = 0f;
        for (var c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            var delayed = line[combAt[c]];
            combLow[c] += (1f - damping) * (delayed - combLow[c]);
            line[combAt[c]] = x + (combLow[c] * feedback);
            combAt[c] = (combAt[c] + 1) % line.Length;
            sum += delayed;
        }

        var y = sum * 0.25f;
        for (var p = 0; p < passes.Length; p++)
        {
            var line = passes[p];
            var delayed = line[passAt[p]];
            line[passAt[p]] = y + (delayed * 0.5f);
            y = delayed - (y * 0.5f);
            passAt[p] = (passAt[p] + 1) % line.Length;
        }

        return y;
    }
}
