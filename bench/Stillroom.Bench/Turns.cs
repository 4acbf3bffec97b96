using System.Diagnostics;

namespace Stillroom.Bench;

/// <summary>
/// The game and the bare loop measured in turns: both processes are alive at once, and they take turns of frames,
/// one drawing while the other waits, so the two are timed a fraction of a second apart all through the run instead of
/// a run's length apart. The machine's load then falls on both alike (on a shared machine it moves by tens of per cent
/// from one run to the next). A child hands the turn over by printing <see cref="Line"/> and waits for
/// <see cref="Go"/> on its input; the bench passes the turn to the other one, or back if the other has finished.
/// </summary>
internal static class Turns
{
    /// <summary>Set by the bench for a child that takes turns.</summary>
    public const string Variable = "STILLROOM_BENCH_TURNS";

    public const string Line = "TURN";

    /// <summary>Frames in a turn (the game's are on one path: raster and full-size turns alternate within it).</summary>
    public const int Length = 60;

    /// <summary>Frames at the start of a turn that are not timed: the caches are the other's, an image is made anew.</summary>
    public const int Settle = 6;

    public const string Go = "GO";

    /// <summary>This child takes turns with another (else it runs on its own, as in the start-up runs).</summary>
    public static bool Taken { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Hands the turn over and waits for it to come back (at once where this child takes no turns).</summary>
    public static void Pass()
    {
        if (!Taken)
            return;
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        // No bench on the other end (its input closed): go on alone.
        _ = Console.In.ReadLine();
    }
}

/// <summary>
/// The bench's end of <see cref="Turns"/>: a turn handed over goes to the other child if it waits for one; with
/// the other still drawing, the turn comes when that one hands over; with no other (it ended, or none comes) it
/// goes straight back.
/// </summary>
internal sealed class TurnRelay
{
    private readonly Lock gate = new();
    private readonly List<Process> live = [];
    private readonly HashSet<Process> waiting = [];
    private int expected;

    /// <summary>A child that joins later: until it does, a turn handed over waits for it.</summary>
    public void Expect()
    {
        lock (gate)
            expected++;
    }

    public void Add(Process child)
    {
        lock (gate)
        {
            live.Add(child);
            expected = Math.Max(0, expected - 1);
        }
    }

    /// <summary><paramref name="from"/> handed its turn over and waits.</summary>
    public void Passed(Process from)
    {
        lock (gate)
        {
            waiting.Add(from);
            var other = live.FirstOrDefault(p => p != from);
            if (other is not null && waiting.Contains(other))
                Send(other);
            else if (other is null && expected == 0)
                Send(from);
        }
    }

    /// <summary><paramref name="child"/> ended: one waiting for it goes on.</summary>
    public void Ended(Process child)
    {
        lock (gate)
        {
            live.Remove(child);
            waiting.Remove(child);
            if (expected == 0)
            {
                foreach (var w in waiting.ToList())
                    Send(w);
            }
        }
    }

    private void Send(Process to)
    {
        waiting.Remove(to);
        try
        {
            to.StandardInput.WriteLine(Turns.Go);
            to.StandardInput.Flush();
        }
        catch (IOException)
        {
            // It ended as the turn came: nothing waits on it.
        }
    }
}
