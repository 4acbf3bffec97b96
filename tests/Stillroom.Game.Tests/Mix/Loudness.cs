using NWaves.Filters.BiQuad;

namespace Stillroom.Game.Tests.Mix;

/// <summary>
/// Integrated loudness as ITU-R BS.1770 measures it: each channel K-weighted (a high shelf for the head, then a
/// high-pass), mean squares over 400 ms blocks every 100 ms, an absolute gate at -70 LUFS and a relative one 10 LU
/// under the loudness of the blocks that passed it. The filters are the standard's, made for any sample rate.
/// </summary>
internal static class Loudness
{
    // The standard's two stages, as analog prototypes: the 48 kHz coefficients of the recommendation come out of these.
    private const double ShelfHz = 1681.974450955533;
    private const double ShelfGainDb = 3.999843853973347;
    private const double ShelfQ = 0.7071752369554196;
    private const double HighPassHz = 38.13547087602444;
    private const double HighPassQ = 0.5003270373238773;

    /// <summary>The shelf's numerator and denominator (b0, b1, b2, a1, a2 with a0 = 1).</summary>
    public static double[] ShelfCoefficients(int rate)
    {
        var k = Math.Tan(Math.PI * ShelfHz / rate);
        var vh = Math.Pow(10, ShelfGainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + (k / ShelfQ) + (k * k);
        return [(vh + (vb * k / ShelfQ) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / ShelfQ) + (k * k)) / a0,
            2 * ((k * k) - 1) / a0, (1 - (k / ShelfQ) + (k * k)) / a0];
    }

    public static double[] HighPassCoefficients(int rate)
    {
        var k = Math.Tan(Math.PI * HighPassHz / rate);
        var a0 = 1 + (k / HighPassQ) + (k * k);
        return [1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / HighPassQ) + (k * k)) / a0];
    }

    /// <summary>Integrated loudness of interleaved stereo, LUFS (-inf for silence).</summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int rate)
    {
        var frames = interleaved.Length / 2;
        var squares = new double[frames];
        for (var channel = 0; channel < 2; channel++)
        {
            var shelf = Filter(ShelfCoefficients(rate));
            var highPass = Filter(HighPassCoefficients(rate));
            for (var f = 0; f < frames; f++)
            {
                var y = highPass.Process(shelf.Process(interleaved[(2 * f) + channel]));
                squares[f] += y * (double)y;
            }
        }

        var block = (int)(0.4 * rate);
        var hop = (int)(0.1 * rate);
        var blocks = new List<double>();
        var sums = new double[frames + 1];
        for (var f = 0; f < frames; f++)
            sums[f + 1] = sums[f] + squares[f];
        for (var start = 0; start + block <= frames; start += hop)
            blocks.Add((sums[start + block] - sums[start]) / block);
        static double Lufs(double meanSquare) => -0.691 + (10 * Math.Log10(meanSquare));
        var absolute = blocks.Where(z => Lufs(z) > -70).ToList();
        if (absolute.Count == 0)
            return double.NegativeInfinity;
        var relativeGate = Lufs(absolute.Average()) - 10;
        return Lufs(absolute.Where(z => Lufs(z) > relativeGate).Average());
    }

    private static BiQuadFilter Filter(double[] c) => new(c[0], c[1], c[2], 1, c[3], c[4]);
}
