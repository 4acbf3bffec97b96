using System.Globalization;

namespace Stillroom.Bench;

/// <summary>
/// Every frame of a window run until the room has been open a while, in order: the title's, the one that built the
/// room, the room's first. What the player sees as a hitch is any of these far longer than a room frame.
/// </summary>
internal sealed class OpeningRecord
{
    /// <summary>Frames shown on each side of the switch in the report (the title's last is -1, the room's first 0).</summary>
    public const int Before = 4;

    public const int After = 8;

    private readonly List<(long Frame, bool Room, double Ms, double LogicMs, int Collections)> frames = [];
    private int collections = Collections();

    /// <summary>Adds the frame just finished, with the collections of the process that ran since the last one added.</summary>
    public void Add(long frame, bool room, double ms, double logicMs)
    {
        var now = Collections();
        frames.Add((frame, room, ms, logicMs, now - collections));
        collections = now;
    }

    // Every generation's count (a gen-2 collection counts in all three): a collection any thread set off stops this one too.
    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    /// <summary>Index of the room's first frame (the one that built it), or -1 before it.</summary>
    private int FirstRoom => frames.FindIndex(f => f.Room);

    /// <summary>
    /// open_max: the longest frame from the title's last (the frame in which it went on) through the last recorded;
    /// open_at: where it fell (-1 the title's last, 0 the room's first); title_max: the longest of the title's frames
    /// after its first two (the window's first picture, and the shaders compiled behind it); open_frame_N: the
    /// frames around the switch.
    /// </summary>
    public Dictionary<string, double> Report()
    {
        var result = new Dictionary<string, double>();
        var first = FirstRoom;
        if (first < 1)
        {
            result["open_max"] = double.NaN;
            return result;
        }

        var worst = first - 1;
        for (var i = first - 1; i < frames.Count; i++)
        {
            if (frames[i].Ms > frames[worst].Ms)
                worst = i;
        }

        result["open_max"] = frames[worst].Ms;
        result["open_max_collections"] = frames[worst].Collections;
        result["open_collections"] = frames.Skip(first - 1).Sum(f => f.Collections);
        result["open_at"] = worst - first;
        result["open_frames"] = frames.Count - first + 1;
        var title = frames.Take(first - 1).Skip(2).Select(f => f.Ms).ToList();
        result["title_max"] = title.Count > 0 ? title.Max() : double.NaN;
        result["title_frames"] = first;
        for (var i = -Before; i <= After; i++)
        {
            if (first + i is var at && at >= 0 && at < frames.Count)
            {
                result[$"open_frame_{i}"] = frames[at].Ms;
                result[$"open_logic_{i}"] = frames[at].LogicMs;
            }
        }

        return result;
    }

    /// <summary>Writes every frame (number, scene, ms, logic ms, collections) to the file the bench named, if it named one.</summary>
    public void WriteSeries(string suffix)
    {
        if (Environment.GetEnvironmentVariable(FrameRecord.SeriesVariable) is not { Length: > 0 } path)
            return;
        File.WriteAllLines(path + suffix, frames.Select(f => string.Create(CultureInfo.InvariantCulture,
            $"{f.Frame} {(f.Room ? "room" : "title")} {f.Ms:0.###} {f.LogicMs:0.###} {f.Collections}")));
    }
}
