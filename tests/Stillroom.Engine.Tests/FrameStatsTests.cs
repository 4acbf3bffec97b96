/*
 * Checks the frame statistics: percentiles, rates, per-frame draw counts, the text line and the
 * absence of allocation. The tests feed frame times in seconds to EndFrame, read results in
 * milliseconds from Summarize, and pass a summary to Format, which writes into the caller's buffer
 * and returns the length. CountDraw calls must come before the EndFrame that closes their frame.
 */
using Stillroom.Engine.Testing;
using Stillroom.Engine.Diagnostics;

namespace Stillroom.Engine.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// Nearest rank picks a real sample and does not interpolate. For 30, 10, 20, 40 the sorted
    /// times are 10, 20, 30, 40: p50 takes rank ceil(0.5 × 4) = 2, which is 20, and p99 takes rank
    /// ceil(0.99 × 4) = 4, which is 40. With ten samples p99 takes rank 10, so the single 100
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10 }, 10, 10)]
    [InlineData(new float[] { 30, 10, 20, 40 }, 20, 40)]
    [InlineData(new float[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 100 }, 5, 100)]
    public void The_percentiles_are_the_nearest_rank_of_the_frame_times(float[] milliseconds, float p50, float p99)
    {
        var stats = new FrameStats();
        foreach (var ms in milliseconds)
            stats.EndFrame(ms / 1000.0, 0, 0);
        var summary = stats.Summarize();
        Assert.Equal(p50, summary.P50Milliseconds, 3);
        Assert.Equal(p99, summary.P99Milliseconds, 3);
    }

    [Fact]
    public void Only_the_last_window_of_frames_counts_and_fps_and_logic_share_come_from_it()
    {
        var stats = new FrameStats();
        for (var i = 0; i < FrameStats.Window; i++)
            stats.EndFrame(0.1, 0.05, 0); // a slow start, pushed out by the frames below
        for (var i = 0; i < FrameStats.Window; i++)
            stats.EndFrame(0.02, 0.001, 0);
        var summary = stats.Summarize();
        // With only 20 ms frames left in the window, the rate is 1 / 0.02 = 50 and the logic share
        // 0.001 / 0.02 = 0.05. The frame total is not windowed and counts both loops.
        Assert.Equal(20, summary.P99Milliseconds, 3);
        Assert.Equal(50, summary.FramesPerSecond, 2);
        Assert.Equal(0.05, summary.LogicShare, 4);
        Assert.Equal(2 * FrameStats.Window, stats.Frames);
    }

    [Fact]
    public void Draws_belong_to_the_frame_they_were_made_in()
    {
        var stats = new FrameStats();
        stats.CountDraw(12);
        stats.CountDraw(2);
        stats.EndFrame(0.016, 0, 48);
        Assert.Equal((2, 14, 48L), (stats.DrawCalls, stats.Triangles, stats.AllocatedBytesLastFrame));
        // A frame with no draws and no bytes resets the per-frame figures to zero, while the
        // running totals keep the one allocating frame and its 48 bytes.
        stats.EndFrame(0.016, 0, 0);
        Assert.Equal((0, 0, 0L), (stats.DrawCalls, stats.Triangles, stats.AllocatedBytesLastFrame));
        Assert.Equal((1L, 48L), (stats.AllocatingFrames, stats.AllocatedBytesTotal));
    }

    [Fact]
    public void The_text_names_every_figure_and_a_short_buffer_cuts_it_instead_of_failing()
    {
        var summary = new FrameSummary(16.66f, 18.2f, 60f, 0.005f, 85, 28134, 3, 1, 0, 0);
        var buffer = new char[256];
        var text = new string(buffer, 0, FrameStats.Format(summary, buffer));
        Assert.Equal("frame 16.7 ms p50 18.2 ms p99 | 60 fps | logic 0.5 % | 85 draws 28134 tris | GC 3/1/0 | 0 B/frame", text);

        var twoLines = new string(buffer, 0, FrameStats.Format(summary, buffer, "\n"));
        // Two parts means exactly one line break: the separator passed in is used at a single
        // place, and the other bars stay as they are.
        Assert.Equal(2, twoLines.Split('\n').Length);

        var small = new char[20];
        var cut = new string(small, 0, FrameStats.Format(summary, small));
        // Where the text is cut is left open: it may end before the buffer is full, but must keep
        // at least 10 characters and be a prefix of the full text.
        Assert.InRange(cut.Length, 10, 20);
        Assert.StartsWith(cut, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_summing_up_and_writing_the_text_allocate_nothing()
    {
        var stats = new FrameStats();
        var buffer = new char[256];
        // Runs recording, summing up and formatting before the measurement, so that one-time costs
        // are not counted against the steady state.
        for (var i = 0; i < 300; i++)
            stats.EndFrame(0.016 + (i % 7 * 0.001), 0.001, 0);
        FrameStats.Format(stats.Summarize(), buffer);

        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                stats.CountDraw(100);
                stats.EndFrame(0.016, 0.001, 0);
                FrameStats.Format(stats.Summarize(), buffer, "\n");
            }
        }));
    }
}
