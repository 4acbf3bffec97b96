namespace Stillroom.Engine.Diagnostics;

/// <summary>One summary of the recent frames (what the stats overlay and the log show).</summary>
public readonly record struct FrameSummary(
    float P50Milliseconds,
    float P99Milliseconds,
    float FramesPerSecond,
    float LogicShare,
    int DrawCalls,
    int Triangles,
    int Gen0,
    int Gen1,
    int Gen2,
    long AllocatedBytesLastFrame);

/// <summary>
/// Frame counters for players, bug reports and the benchmark: frame and logic times of the last frames, draw
/// calls and triangles of the last drawn frame, collections and allocation. The host and the drawing backend
/// feed it; reading it allocates nothing.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames the percentiles are taken over (about four seconds at 60 fps).</summary>
    public const int Window = 256;

    private readonly float[] frameMs = new float[Window];
    private readonly float[] logicMs = new float[Window];
    private readonly float[] sorted = new float[Window];
    private int filled;
    private int next;
    private int drawsThisFrame;
    private int trianglesThisFrame;

    /// <summary>Frames recorded since the start.</summary>
    public long Frames { get; private set; }

    /// <summary>Draw calls of the last finished frame (meshes and full-screen passes).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the last finished frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Bytes the main thread allocated during the last finished frame.</summary>
    public long AllocatedBytesLastFrame { get; private set; }

    /// <summary>Frames since the start that allocated anything.</summary>
    public long AllocatingFrames { get; private set; }

    /// <summary>Bytes allocated by all recorded frames together.</summary>
    public long AllocatedBytesTotal { get; private set; }

    /// <summary>The last finished frame's time, milliseconds.</summary>
    public float LastFrameMilliseconds { get; private set; }

    /// <summary>The part of the last finished frame the game's logic took, milliseconds.</summary>
    public float LastLogicMilliseconds { get; private set; }

    /// <summary>The drawing backend counts each draw as it makes it.</summary>
    public void CountDraw(int triangles)
    {
        drawsThisFrame++;
        trianglesThisFrame += triangles;
    }

    /// <summary>The host closes a frame: its whole time, the part the game's logic took, and what it allocated.</summary>
    public void EndFrame(double frameSeconds, double logicSeconds, long allocatedBytes)
    {
        LastFrameMilliseconds = (float)(frameSeconds * 1000);
        frameMs[next] = LastFrameMilliseconds;
        LastLogicMilliseconds = (float)(logicSeconds * 1000);
        logicMs[next] = LastLogicMilliseconds;
        next = (next + 1) % Window;
        filled = Math.Min(filled + 1, Window);
        Frames++;
        DrawCalls = drawsThisFrame;
        Triangles = trianglesThisFrame;
        drawsThisFrame = 0;
        trianglesThisFrame = 0;
        AllocatedBytesLastFrame = allocatedBytes;
        AllocatedBytesTotal += allocatedBytes;
        if (allocatedBytes != 0)
            AllocatingFrames++;
    }

    /// <summary>The recent frames summed up. Sorts a copy in place: no allocation.</summary>
    public FrameSummary Summarize()
    {
        float p50 = 0, p99 = 0, fps = 0, share = 0;
        if (filled > 0)
        {
            Array.Copy(frameMs, sorted, filled);
            Array.Sort(sorted, 0, filled);
            p50 = Percentile(sorted, filled, 0.50);
            p99 = Percentile(sorted, filled, 0.99);
            double frameSum = 0, logicSum = 0;
            for (var i = 0; i < filled; i++)
            {
                frameSum += frameMs[i];
                logicSum += logicMs[i];
            }

            fps = frameSum > 0 ? (float)(filled * 1000 / frameSum) : 0;
            share = frameSum > 0 ? (float)(logicSum / frameSum) : 0;
        }

        return new FrameSummary(p50, p99, fps, share, DrawCalls, Triangles,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), AllocatedBytesLastFrame);
    }

    /// <summary>The value below which the given share of the samples lie (nearest rank).</summary>
    public static float Percentile(float[] ascending, int count, double share)
    {
        if (count == 0)
            return 0;
        var rank = (int)Math.Ceiling(share * count) - 1;
        return ascending[Math.Clamp(rank, 0, count - 1)];
    }

    /// <summary>
    /// Writes the summary as plain text into <paramref name="into"/> and returns its length, e.g.
    /// "frame 16.7 ms p50 18.2 ms p99 | 60 fps | logic 0.5 %" + <paramref name="split"/> + "85 draws 28134 tris | GC 0/0/0 | 0 B/frame".
    /// </summary>
    public static int Format(in FrameSummary s, Span<char> into, string split = " | ")
    {
        // Each Add returns the writer with its new length: the chain's last value holds the whole line.
        return new SpanWriter(into).Add("frame ").Add(s.P50Milliseconds, "0.0").Add(" ms p50 ").Add(s.P99Milliseconds, "0.0").Add(" ms p99 | ")
            .Add(s.FramesPerSecond, "0").Add(" fps | logic ").Add(s.LogicShare * 100, "0.0").Add(" %").Add(split)
            .Add(s.DrawCalls).Add(" draws ").Add(s.Triangles).Add(" tris | GC ")
            .Add(s.Gen0).Add("/").Add(s.Gen1).Add("/").Add(s.Gen2).Add(" | ").Add(s.AllocatedBytesLastFrame).Add(" B/frame").Length;
    }

    // Appends to a span and stops quietly at its end (the rest is left off): a line cut short is better than an
    // exception in a frame.
    private ref struct SpanWriter(Span<char> span)
    {
        private readonly Span<char> span = span;
        private bool full;

        public int Length { get; private set; }

        public SpanWriter Add(ReadOnlySpan<char> text)
        {
            if (full)
                return this;
            var n = Math.Min(text.Length, span.Length - Length);
            text[..n].CopyTo(span[Length..]);
            Length += n;
            full = n < text.Length;
            return this;
        }

        public SpanWriter Add(float value, string format)
        {
            if (!full && value.TryFormat(span[Length..], out var n, format, System.Globalization.CultureInfo.InvariantCulture))
                Length += n;
            else
                full = true;
            return this;
        }

        public SpanWriter Add(long value)
        {
            if (!full && value.TryFormat(span[Length..], out var n, default, System.Globalization.CultureInfo.InvariantCulture))
                Length += n;
            else
                full = true;
            return this;
        }
    }
}
