using System.Text.Json;

namespace Stillroom.Bench;

/// <summary>Frame times (and the logic's share of each) of one run, and what a child process reports of them.</summary>
internal sealed class FrameRecord(int capacity)
{
    private readonly List<double> frames = new(capacity);
    private double frameSum;
    private double logicSum;

    public int Count => frames.Count;

    public void Add(double frameMs, double logicMs, long allocated)
    {
        frames.Add(frameMs);
        frameSum += frameMs;
        logicSum += logicMs;
        _ = allocated;
    }

    public double Percentile(double share)
    {
        if (frames.Count == 0)
            return double.NaN;
        var sorted = frames.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    public double LogicShare => frameSum > 0 ? logicSum / frameSum : double.NaN;

    public Dictionary<string, double> Report() => new()
    {
        ["frames"] = Count,
        ["p50"] = Percentile(0.5),
        ["p99"] = Percentile(0.99),
        ["logic_share"] = LogicShare,
    };

    /// <summary>The line a child prints last, which the bench reads back.</summary>
    public static string ResultLine(Dictionary<string, double> values) => "RESULT " + JsonSerializer.Serialize(values);
}
