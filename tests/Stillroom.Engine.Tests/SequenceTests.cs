/*
 * Pins down when a sequence advances and how it ends. Starting one runs it at once up to its first
 * wait; later steps come after the updates of a frame and before its late updates. Most tests
 * start Probe.Steps or a local iterator, step a TestWorld and compare the journal, where the frame
 * number in each line tells when it ran. The second class covers endings: stopping from inside or
 * outside, and a condition that throws.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Steps one frame and then clears the journal, so the create, start and first update lines do
    /// not appear in the expected lists. Tests thus begin in frame 1, and their first Step is frame
    /// 2.
    /// </summary>
    private static (TestWorld Test, Probe A, Probe B, Journal Journal) TwoProbes()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var a = test.World.CreateObject("a").Add(new Probe { Journal = journal, Tag = "A" });
        var b = test.World.CreateObject("b").Add(new Probe { Journal = journal, Tag = "B" });
        test.Step();
        journal.Lines.Clear();
        return (test, a, b, journal);
    }

    [Fact]
    public void A_started_sequence_runs_at_once_and_each_frame_wait_resumes_after_all_of_that_frames_updates()
    {
        var (test, a, _, journal) = TwoProbes();
        a.StartSequence(a.Steps("s", 2, static () => Wait.NextFrame));
        // No Step has run since the start, so this line can only come from inside the
        // StartSequence call.
        Assert.Equal(["A s#0 frame 1"], journal.Lines);
        test.Step(2);
        Assert.Equal(
            [
                "A s#0 frame 1",
                "A update 2", "B update 2", "A s#1 frame 2", "A late 2", "B late 2",
                "A update 3", "B update 3", "A s done frame 3", "A late 3", "B late 3",
            ],
            journal.Lines);
    }

    /// <summary>
    /// The clock stands at one frame time when the wait begins. In the last row 0.3 + 0.25 is due
    /// at 0.55, and the next frame, at 0.6, is already past it.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.05, 3)] // clock 0.02 -> due 0.07 -> first frame at 0.08
    [InlineData(0.1f, 0.1, 1)]
    [InlineData(0.05f, 1.5, 30)] // 30 frames of 0.05 reach 1.5 despite float drift
    [InlineData(0.02f, 0.0, 1)] // a zero wait still lasts until the next frame
    [InlineData(0.3f, 0.25, 1)]
    public void A_seconds_wait_resumes_in_the_first_frame_after_the_time_has_passed(float frameTime, double wait, int framesLater)
    {
        var test = new TestWorld(frameTime);
        var journal = new Journal();
        var p = test.World.CreateObject("p").Add(new Probe { Journal = journal, Tag = "P" });
        test.Step();
        var startFrame = test.World.Time.FrameCount;
        p.StartSequence(p.Steps("w", 1, () => Wait.ForSeconds(wait)));
        test.Step(framesLater - 1);
        // Checked one frame before the expected one as well as in it, so that resuming too early
        // fails just as resuming too late does. For the first row, started in frame 1, the end
        // must come in frame 4.
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("P w done", StringComparison.Ordinal));
        test.Step();
        Assert.Contains($"P w done frame {startFrame + framesLater}", journal.Lines);
    }

    [Fact]
    public void Sequences_started_inside_a_step_or_a_late_update_run_at_once_and_wait_for_a_later_frame()
    {
        var (test, a, _, journal) = TwoProbes();
        a.StartSequence(Outer());
        a.OnLateUpdateDo = static p =>
        {
            // The hook runs in every late update; without this test each frame would start another
            // sequence and add lines.
            if (p.World.Time.FrameCount == 2)
                p.StartSequence(p.Steps("late", 1, static () => Wait.NextFrame));
        };
        test.Step(2);
        // Inner starts while outer is being advanced, so its first line falls between two lines of
        // outer, yet its wait must not be met in that same pass. The one started in A's late
        // update writes before B's late update. Both end in frame 3, in the order they were
        // started.
        Assert.Equal(
            [
                "A outer waits frame 1",
                "A update 2", "B update 2",
                "A outer resumed frame 2", "A inner#0 frame 2", "A outer after start frame 2",
                "A late 2", "A late#0 frame 2", "B late 2",
                "A update 3", "B update 3", "A inner done frame 3", "A late done frame 3", "A late 3", "B late 3",
            ],
            journal.Lines);

        IEnumerator<Wait> Outer()
        {
            journal.Add("A outer waits frame 1");
            yield return Wait.NextFrame;
            journal.Add($"A outer resumed frame {a.World.Time.FrameCount}");
            a.StartSequence(a.Steps("inner", 1, static () => Wait.NextFrame));
            journal.Add($"A outer after start frame {a.World.Time.FrameCount}");
        }
    }

    [Fact]
    public void A_condition_wait_is_tested_once_per_later_frame_and_resumes_when_it_holds()
    {
        var (test, a, _, journal) = TwoProbes();
        var tests = 0;
        var open = false;
        // Counts the calls of the condition: none at the start, one in each of frames 2 to 4 while
        // it is false, and a fourth in frame 5, where it holds.
        a.StartSequence(a.Steps("u", 1, () => Wait.Until(() => { tests++; return open; })));
        Assert.Equal(0, tests);
        test.Step(3);
        Assert.Equal(3, tests);
        open = true;
        test.Step();
        Assert.Contains("A u done frame 5", journal.Lines);
        Assert.Equal(4, tests);
    }

    [Fact]
    public void Sequences_of_switched_off_components_and_inactive_objects_keep_running_and_end_with_their_object()
    {
        var (test, a, b, journal) = TwoProbes();
        a.Enabled = false;
        b.Owner.SetActive(false);
        // Three steps in frames 1, 2 and 3 put the done line in frame 4, the same as for an
        // enabled component.
        var sa = a.StartSequence(a.Steps("off", 3, static () => Wait.NextFrame));
        var sb = b.StartSequence(b.Steps("inactive", 3, static () => Wait.NextFrame));
        test.Step(3);
        Assert.Contains("A off done frame 4", journal.Lines);
        Assert.Contains("B inactive done frame 4", journal.Lines);
        Assert.False(sa.IsRunning);

        var again = b.StartSequence(b.Steps("cut", 10, static () => Wait.NextFrame));
        // The sequence has already written cut#0 on starting, so cut#1 is the first line that
        // would betray it outliving its object.
        test.World.Destroy(b.Owner);
        test.Step(2);
        Assert.False(again.IsRunning);
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("B cut#1", StringComparison.Ordinal));
        Assert.False(sb.IsRunning);
    }

    [Fact]
    public void A_failing_sequence_is_one_error_line_and_the_frame_goes_on()
    {
        var (test, a, _, journal) = TwoProbes();
        a.StartSequence(Failing());
        test.Step();
        Assert.Single(test.Log.Errors);
        Assert.Contains("A update 2", journal.Lines);

        static IEnumerator<Wait> Failing()
        {
            // The wait moves the throw out of the StartSequence call and into the engine's own
            // advancing of sequences in frame 2.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Unheld_sequences_run_as_held_ones_do_and_a_routine_made_ahead_starts_without_allocating()
    {
        var (test, a, _, journal) = TwoProbes();
        // Started by the two different calls, the sequences must still advance in the order they
        // were started, u before h in each frame.
        a.RunSequence(a.Steps("u", 2, static () => Wait.NextFrame));
        a.StartSequence(a.Steps("h", 2, static () => Wait.NextFrame));
        test.Step(2);
        Assert.Equal(
            [
                "A u#0 frame 1", "A h#0 frame 1",
                "A update 2", "B update 2", "A u#1 frame 2", "A h#1 frame 2", "A late 2", "B late 2",
                "A update 3", "B update 3", "A u done frame 3", "A h done frame 3", "A late 3", "B late 3",
            ],
            journal.Lines);

        // An unheld sequence still ends with its object.
        a.RunSequence(a.Steps("gone", 5, static () => Wait.NextFrame));
        test.World.Destroy(a.Owner);
        test.Step(3);
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("A gone#1", StringComparison.Ordinal));
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("A gone done", StringComparison.Ordinal));

        // One after another, a few at a time, each ending a frame later: the ended records are used again.
        var quiet = new TestWorld();
        // Idle is used here because a Probe would build journal strings, and those would count as
        // allocations.
        var owner = quiet.World.CreateObject("quiet").Add(new Idle());
        quiet.Step();
        var routines = new Queue<IEnumerator<Wait>>();
        // The iterators are made before measuring, as each is an object itself. One measured call
        // takes 3 x 50 = 150 of them, so 600 last for four calls; a fifth would find the queue
        // empty and throw.
        for (var i = 0; i < 600; i++)
            routines.Enqueue(OneFrame());
        var bytes = AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                owner.RunSequence(routines.Dequeue());
                owner.RunSequence(routines.Dequeue());
                owner.RunSequence(routines.Dequeue());
                quiet.Step();
            }
        });
        Assert.Equal(0, bytes);
        quiet.Step();
        Assert.Equal(0, quiet.World.Sequences.RunningCount);

        static IEnumerator<Wait> OneFrame()
        {
            yield return Wait.NextFrame;
        }
    }

    private sealed class Idle : Component;
}

public class SequenceEndingTests
{
    /// <summary>
    /// Hosts an iterator that can bring about its own end, by stopping its sequence or by
    /// destroying its owner, and journals how far it gets.
    /// </summary>
    private sealed class Holder : Component
    {
        public Journal Journal { get; } = new();

        /// <summary>
        /// Set by the test once StartSequence returns, so it is still null during the first step;
        /// Guarded reads it only after its first wait.
        /// </summary>
        public Sequence? Running { get; set; }

        public IEnumerator<Wait> Guarded(string how)
        {
            try
            {
                Journal.Add("begin");
                yield return Wait.NextFrame;
                // Both branches end the sequence while its body is executing and not suspended at
                // a wait. "outside" matches neither, as the test stops that one itself.
                if (how == "self")
                    StopSequence(Running);
                else if (how == "object")
                    World.Destroy(Owner);
                Journal.Add("after stop");
                yield return Wait.NextFrame;
                // Stands behind the second wait, so it is written only if a stopped sequence is
                // resumed.
                Journal.Add("never");
            }
            finally
            {
                // When an iterator is left at a yield, its finally block runs only if the
                // enumerator is disposed; this line shows that ending a sequence does so.
                Journal.Add("cleanup");
            }
        }
    }

    [Theory]
    [InlineData("self")]
    [InlineData("object")]
    [InlineData("outside")]
    public void A_stopped_sequence_runs_its_cleanup_once_whoever_stops_it(string how)
    {
        var test = new TestWorld();
        var holder = test.World.CreateObject("h").Add(new Holder());
        holder.Running = holder.StartSequence(holder.Guarded(how));
        // The stop comes before any frame has run, while the body is suspended at its first wait.
        if (how == "outside")
            holder.StopSequence(holder.Running);
        test.Step(3);
        Assert.False(holder.Running.IsRunning);
        // Exactly one "cleanup" is required: none would mean the iterator was dropped without
        // being disposed, two that the block ran again.
        Assert.Single(holder.Journal.Lines, "cleanup");
        Assert.DoesNotContain("never", holder.Journal.Lines);
    }

    [Fact]
    public void A_condition_that_fails_ends_its_sequence_with_an_error_line_and_the_frame_goes_on()
    {
        var test = new TestWorld();
        var journal = new Journal();
        var probe = test.World.CreateObject("p").Add(new Probe { Journal = journal, Tag = "P" });
        var sequence = probe.StartSequence(probe.Steps("u", 1, static () => Wait.Until(static () => throw new InvalidOperationException("bad"))));
        // Two frames are run, so a failed condition that was asked again would add a second error,
        // and the late line of frame 2 shows that the component is still updated.
        test.Step(2);
        Assert.False(sequence.IsRunning);
        Assert.Single(test.Log.Errors);
        Assert.Contains("P late 2", journal.Lines);
    }
}
