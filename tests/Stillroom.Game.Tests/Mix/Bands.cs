using NWaves.Filters.BiQuad;

namespace Stillroom.Game.Tests.Mix;

/// <summary>The level of one frequency band of a mix over time: what a listener hears of a cue in its own register.</summary>
public sealed class BandLevel
{
    private readonly double[] sums;
    private readonly int rate;

    /// <summary>
    /// Filters the mix (both channels summed to mono) through a band-pass of two second-order high-passes and two
    /// second-order low-passes (24 dB an octave on each side), and keeps the running energy.
    /// </summary>
    public BandLevel(ReadOnlySpan<float> interleaved, int rate, double lowHz, double highHz)
    {
        this.rate = rate;
        LowHz = lowHz;
        HighHz = highHz;
        BiQuadFilter[] chain =
        [
            new HighPassFilter(lowHz / rate, 0.7071), new HighPassFilter(lowHz / rate, 0.7071),
            new LowPassFilter(highHz / rate, 0.7071), new LowPassFilter(highHz / rate, 0.7071),
        ];
        var frames = interleaved.Length / 2;
        sums = new double[frames + 1];
        for (var f = 0; f < frames; f++)
        {
            var y = 0.5f * (interleaved[2 * f] + interleaved[(2 * f) + 1]);
            foreach (var filter in chain)
                y = filter.Process(y);
            sums[f + 1] = sums[f] + (y * (double)y);
        }
    }

    public double LowHz { get; }

    public double HighHz { get; }

    public double Seconds => (sums.Length - 1) / (double)rate;

    /// <summary>RMS level of the band between two times, dBFS.</summary>
    public double Db(double from, double to)
    {
        var a = Math.Clamp((int)(from * rate), 0, sums.Length - 1);
        var b = Math.Clamp((int)(to * rate), a + 1, sums.Length - 1);
        var meanSquare = (sums[b] - sums[a]) / Math.Max(1, b - a);
        return 10 * Math.Log10(Math.Max(meanSquare, 1e-20));
    }

    /// <summary>The loudest 50 ms of the band between two times, dBFS: a short cue's own level.</summary>
    public double PeakDb(double from, double to, double window = 0.05)
    {
        var best = double.NegativeInfinity;
        for (var t = from; t + window <= to; t += window / 4)
            best = Math.Max(best, Db(t, t + window));
        return best;
    }
}
