/*
 * Records engine callbacks as lines of text, so that a test can compare the order of a whole frame
 * with a list of strings. Probes that share one journal and carry different tags show how calls on
 * several components interleave. Fixed updates go into a counter and a list instead of the
 * journal. The hooks for create, update and late update run after their own line is written, so
 * lines they cause follow it.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Tests;

/// <summary>A shared record of what happened, in order, across components.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);
}

/// <summary>A component that writes every call the engine makes on it into a journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Without one passed in, each probe gets a journal of its own; order across components shows
    /// only when they are given the same instance.
    /// </summary>
    public Journal Journal { get; init; } = new();

    public string Tag { get; init; } = "p";

    /// <summary>Extra work for a frame update (runs after the update is journalled).</summary>
    public Action<Probe>? OnUpdateDo { get; set; }

    public Action<Probe>? OnLateUpdateDo { get; set; }

    public Action<Probe>? OnCreateDo { get; set; }

    public List<bool> FocusChanges { get; } = [];

    public int FixedSteps { get; private set; }

    public List<float> FixedDeltas { get; } = [];

    /// <summary>
    /// Tag "A" and "update 2" give "A update 2"; tests match these strings exactly, so a change of
    /// format breaks them.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Tag} {what}");

    protected internal override void OnCreate()
    {
        Note("create");
        OnCreateDo?.Invoke(this);
    }

    protected internal override void OnStart() => Note("start");

    protected internal override void OnUpdate()
    {
        Note($"update {Time.FrameCount}");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        Note($"late {Time.FrameCount}");
        OnLateUpdateDo?.Invoke(this);
    }

    protected internal override void OnFixedUpdate()
    {
        FixedSteps++;
        // Read inside the step, so the list holds the delta that game code would see during a
        // fixed update.
        FixedDeltas.Add(Time.DeltaTime);
    }

    protected internal override void OnFocusChanged(bool hasFocus)
    {
        Note($"focus {hasFocus}");
        FocusChanges.Add(hasFocus);
    }

    protected internal override void OnPointerEnter() => Note("enter");

    protected internal override void OnPointerStay() => Note("stay");

    protected internal override void OnPointerExit() => Note("exit");

    protected internal override void OnPointerDown() => Note("down");

    protected internal override void OnPointerRelease() => Note("release");

    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>Journals each step with its frame; <paramref name="wait"/> makes each step's wait.</summary>
    public IEnumerator<Wait> Steps(string name, int count, Func<Wait> wait)
    {
        // The wait comes after each line, so "done" is written one wait after the last step:
        // started in frame 1 with count 2 and next-frame waits, it gives #0 in frame 1, #1 in
        // frame 2 and done in frame 3.
        for (var i = 0; i < count; i++)
        {
            Note($"{name}#{i} frame {Time.FrameCount}");
            yield return wait();
        }

        Note($"{name} done frame {Time.FrameCount}");
    }

    // Operations reached by name.
    public void Ping() => Note($"ping {Time.FrameCount}");

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Reached only by name: it shows that private operations receive messages.")]
    private void Hidden() => Note("hidden");
}
