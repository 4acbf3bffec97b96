using System.Numerics;

namespace Stillroom.Engine.Audio;

/// <summary>
/// Doubles a clip's sample rate with a proper low-pass: each new sample is a Blackman-windowed sinc over 32 input
/// samples, cut off at 90% of the input's Nyquist frequency, so the mixer's linear read at the device's rate adds no
/// mirror image of the clip above it (the hiss a plain interpolation leaves between the old and the new Nyquist).
/// A looping clip is filtered around its seam, so it still loops without a click. A half-rate clip
/// (<see cref="AudioClip.HalfRate"/>) is doubled sample by sample as the mixer reads it, by the same sums.
/// </summary>
public static class Upsampler
{
    private const int HalfTaps = 16;
    private const double Cutoff = 0.9;

    // Phase 0 (the input's own instants) and phase 1 (half-way between them), each normalised to a gain of 1 at DC.
    private static readonly float[] EvenTaps = Taps(0.0);
    private static readonly float[] OddTaps = Taps(0.5);

    /// <summary>Twice as many samples, at twice the rate.</summary>
    public static float[] Double(ReadOnlySpan<float> input, bool loops)
    {
        var output = new float[2 * input.Length];
        for (var j = 0; j < output.Length; j++)
            output[j] = At(input, j, loops);
        return output;
    }

    /// <summary>Sample <paramref name="j"/> of the doubled signal, made alone (what a half-rate clip plays).</summary>
    public static float At<T>(ReadOnlySpan<T> input, int j, bool loops)
        where T : unmanaged, INumberBase<T> =>
        Convolve(input, j >> 1, (j & 1) == 0 ? EvenTaps : OddTaps, loops);

    /// <summary>The largest magnitude of the doubled signal, without making it.</summary>
    public static float Peak<T>(ReadOnlySpan<T> input, bool loops)
        where T : unmanaged, INumberBase<T>
    {
        var max = 0f;
        for (var j = 0; j < 2 * input.Length; j++)
            max = MathF.Max(max, MathF.Abs(At(input, j, loops)));
        return max;
    }

    /// <summary>Taps for input samples i-15 .. i+16 around output position i + offset.</summary>
    private static float Convolve<T>(ReadOnlySpan<T> x, int i, float[] taps, bool loops)
        where T : unmanaged, INumberBase<T>
    {
        var n = x.Length;
        var sum = 0f;
        var first = i - HalfTaps + 1;
        if (first >= 0 && first + taps.Length <= n)
        {
            var window = x.Slice(first, taps.Length);
            for (var k = 0; k < taps.Length; k++)
                sum += taps[k] * float.CreateTruncating(window[k]);
            return sum;
        }

        for (var k = 0; k < taps.Length; k++)
        {
            var j = first + k;
            if (loops)
                j = ((j % n) + n) % n;
            else if (j < 0 || j >= n)
                continue;
            sum += taps[k] * float.CreateTruncating(x[j]);
        }

        return sum;
    }

    private static float[] Taps(double offset)
    {
        var taps = new double[2 * HalfTaps];
        var total = 0.0;
        for (var k = 0; k < taps.Length; k++)
        {
            // Distance in input samples from tap k (input i - 15 + k) to the output position i + offset.
            var t = k - (HalfTaps - 1) - offset;
            var sinc = Math.Abs(t) < 1e-12 ? 1.0 : Math.Sin(Math.PI * Cutoff * t) / (Math.PI * Cutoff * t);
            var u = (t + HalfTaps) / (2.0 * HalfTaps); // 0..1 across the window
            var blackman = 0.42 - (0.5 * Math.Cos(2 * Math.PI * u)) + (0.08 * Math.Cos(4 * Math.PI * u));
            taps[k] = sinc * blackman;
            total += taps[k];
        }

        return [.. taps.Select(v => (float)(v / total))];
    }
}
