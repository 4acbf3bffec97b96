using System.Globalization;
using System.Text.Json;

namespace Stillroom.Bench;

/// <summary>Frame times (and the logic's share of each) of one run, and what a child process reports of them.</summary>
internal sealed class FrameRecord(int capacity)
{
    /// <summary>Where a child writes its frame times in order (one a line), for the chart; set by the bench.</summary>
    public const string SeriesVariable = "STILLROOM_BENCH_SERIES";

    private readonly List<double> frames = new(capacity);
    private double frameSum;
    private double logicSum;
    private readonly List<double> cpu = new(capacity);

    public int Count => frames.Count;

    public void Add(double frameMs, double logicMs, long allocated, double cpuMs = double.NaN)
    {
        cpu.Add(cpuMs);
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
        ["cpu_p50"] = CpuMedian,
    };

    /// <summary>The median CPU time of the process per frame (all its threads), ms.</summary>
    public double CpuMedian
    {
        get
        {
            var known = cpu.Where(double.IsFinite).Order().ToList();
            return known.Count == 0 ? double.NaN : known[known.Count / 2];
        }
    }

    /// <summary>Writes the frame times in the order they came to the file the bench named, if it named one.</summary>
    public void WriteSeries(string suffix = "")
    {
        if (Environment.GetEnvironmentVariable(SeriesVariable) is not { Length: > 0 } path)
            return;
        File.WriteAllLines(path + suffix, frames.Select(f => f.ToString("0.###", CultureInfo.InvariantCulture)));
    }

    /// <summary>The line a child prints last, which the bench reads back.</summary>
    public static string ResultLine(Dictionary<string, double> values) => "RESULT " + JsonSerializer.Serialize(values);
}
