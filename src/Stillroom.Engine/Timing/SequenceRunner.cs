using System.Reflection;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Timing;

/// <summary>
/// Runs the world's timed sequences and delayed calls. Each belongs to a component and ends with its object;
/// the runner itself lives and dies with the world.
/// </summary>
public sealed class SequenceRunner
{
    /// <summary>
    /// The game clock is a sum of frame times; a deadline within this much of the clock counts as reached,
    /// so that 30 frames of 0.05 s do reach a 1.5 s wait despite floating-point drift.
    /// </summary>
    private const double DeadlineTolerance = 1e-6;

    private readonly World world;
    private readonly List<Sequence> running = new(64);
    private readonly List<DelayedCall> delayedCalls = new(32);

    /// <summary>Unheld sequence records made with the world: a room that starts a few at each step (a row's typing, its buttons) reuses these.</summary>
    private const int UnheldMadeAhead = 16;

    // Ended sequences nobody holds, for the next unheld start.
    private readonly Stack<Sequence> unheld = new(UnheldMadeAhead);

    internal SequenceRunner(World world)
    {
        this.world = world;
        for (var i = 0; i < UnheldMadeAhead; i++)
        {
            var record = new Sequence(null!, null!, unheld: true) { IsRunning = false };
            unheld.Push(record);
        }
    }

    /// <summary>Sequences started and not yet cleared away (a stopped one goes at the end of its frame).</summary>
    public int RunningCount => running.Count;

    /// <summary>Delayed calls waiting for their time.</summary>
    public int PendingCallTotal => delayedCalls.Count;

    /// <summary>Delayed calls made since the start: a frame that ran one began something new.</summary>
    public long DelayedCallsRun { get; private set; }

    public Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive())
            throw new InvalidOperationException($"Cannot start a sequence on destroyed {owner}.");
        var sequence = new Sequence(owner, routine);
        running.Add(sequence);
        Step(sequence);
        return sequence;
    }

    /// <summary>
    /// Starts a sequence no one will stop by hand (it ends by itself or with its object): its record is reused
    /// once it has ended, so starting one makes nothing but the routine.
    /// </summary>
    public void Run(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive())
            throw new InvalidOperationException($"Cannot start a sequence on destroyed {owner}.");
        Sequence sequence;
        if (unheld.Count > 0)
        {
            sequence = unheld.Pop();
            sequence.Restart(owner, routine);
        }
        else
        {
            sequence = new Sequence(owner, routine, unheld: true);
        }

        running.Add(sequence);
        Step(sequence);
    }

    public void Stop(Sequence sequence)
    {
        if (!sequence.IsRunning)
            return;
        sequence.IsRunning = false;
        // A sequence that stops itself mid-step is disposed once its step returns.
        if (!sequence.Executing)
            sequence.Routine.Dispose();
    }

    /// <summary>Resumes every sequence whose wait is over. Only those waiting since an earlier frame are looked at.</summary>
    internal void ResumeDue()
    {
        var frame = world.Time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = running[i];
            if (!sequence.IsRunning)
                continue;
            if (!sequence.Owner.IsAlive())
            {
                Stop(sequence);
                continue;
            }

            if (sequence.WaitBeganFrame < frame && IsDue(sequence))
                Step(sequence);
        }

        RunDelayedCalls();
        RemoveEnded();
    }

    /// <summary>Clears the ended sequences away, in order; the unheld ones wait to be reused.</summary>
    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var sequence = running[i];
            if (sequence.IsRunning)
            {
                running[kept++] = sequence;
            }
            else if (sequence.Unheld)
            {
                sequence.Release();
                unheld.Push(sequence);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    internal void StopAllOf(Component owner)
    {
        // By index: a stopped routine's cleanup may start other sequences.
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
                Stop(running[i]);
        }
    }

    internal void InvokeLater(Component owner, string operationName, float delaySeconds)
    {
        var method = world.Operations.Find(owner.GetType(), operationName);
        if (method is null)
        {
            world.Log.Error($"Invoke: {owner.GetType().Name} has no operation named \"{operationName}\".");
            return;
        }

        delayedCalls.Add(new DelayedCall(owner, operationName, method, null, world.Time.Now + delaySeconds, world.Time.FrameCount));
    }

    internal void InvokeLater(Component owner, string operationName, Action operation, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        delayedCalls.Add(new DelayedCall(owner, operationName, null, operation, world.Time.Now + delaySeconds, world.Time.FrameCount));
    }

    public int PendingCallCount(Component owner, string operationName)
    {
        // A loop, not a query: an ad's retry asks this on every failed load.
        var count = 0;
        foreach (var c in delayedCalls)
        {
            if (c.Owner == owner && c.Name == operationName)
                count++;
        }

        return count;
    }

    private bool IsDue(Sequence sequence)
    {
        switch (sequence.Current.Kind)
        {
            case WaitKind.Seconds:
                return world.Time.Now >= sequence.ResumeAt - DeadlineTolerance;
            case WaitKind.Until:
                try
                {
                    return sequence.Current.Condition!();
                }
                catch (Exception e)
                {
                    // A faulty condition ends its own sequence, not the frame.
                    world.Log.Error($"Sequence of {sequence.Owner} failed in its wait: {e.GetType().Name}: {e.Message}");
                    Stop(sequence);
                    return false;
                }

            default:
                return true;
        }
    }

    private void Step(Sequence sequence)
    {
        world.EnterHandler();
        try
        {
            Advance(sequence);
        }
        finally
        {
            world.ExitHandler();
        }
    }

    private void Advance(Sequence sequence)
    {
        bool more;
        sequence.Executing = true;
        try
        {
            more = sequence.Routine.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Error($"Sequence of {sequence.Owner} failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        finally
        {
            sequence.Executing = false;
        }

        if (more && sequence.IsRunning)
        {
            sequence.Current = sequence.Routine.Current;
            sequence.ResumeAt = world.Time.Now + sequence.Current.Duration;
            sequence.WaitBeganFrame = world.Time.FrameCount;
        }
        else if (sequence.IsRunning)
        {
            Stop(sequence);
        }
        else
        {
            // Stopped during its own step (by itself, or with its object): Stop could not dispose it then.
            sequence.Routine.Dispose();
        }
    }

    private void RunDelayedCalls()
    {
        var now = world.Time.Now;
        var frame = world.Time.FrameCount;
        for (var i = 0; i < delayedCalls.Count; i++)
        {
            var call = delayedCalls[i];
            if (!call.Owner.IsAlive())
            {
                delayedCalls.RemoveAt(i--);
                continue;
            }

            if (call.ScheduledFrame >= frame || now < call.DueAt - DeadlineTolerance)
                continue;
            delayedCalls.RemoveAt(i--);
            DelayedCallsRun++;
            Invoke(call);
        }
    }

    private void Invoke(DelayedCall call) => world.CallOperation(call.Owner, call.Name, call.Method, call.Operation);

    /// <summary>A call due later: an operation found by name (<paramref name="Method"/>) or held as a delegate.</summary>
    private readonly record struct DelayedCall(Component Owner, string Name, MethodInfo? Method, Action? Operation, double DueAt, long ScheduledFrame);
}
