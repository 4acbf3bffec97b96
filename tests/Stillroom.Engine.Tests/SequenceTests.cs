using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Timing;

namespace Stillroom.Engine.Tests;

public class SequenceTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events { get; } = [];

        protected internal override void OnUpdate() => Events.Add($"update {Time.FrameCount}");

        public IEnumerator<Wait> Frames(string name, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Events.Add($"{name} step {i} frame {Time.FrameCount}");
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> Seconds(double seconds)
        {
            yield return Wait.ForSeconds(seconds);
            Events.Add($"woke {Time.Now:0.00}");
        }
    }

    [Fact]
    public void A_started_sequence_runs_at_once_and_resumes_after_the_next_frames_updates()
    {
        var test = new TestWorld();
        var recorder = test.World.CreateObject("r").Add(new Recorder());
        test.Step();
        recorder.Events.Clear();
        recorder.StartSequence(recorder.Frames("a", 2));
        test.Step(2);
        Assert.Equal(["a step 0 frame 1", "update 2", "a step 1 frame 2", "update 3"], recorder.Events);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void A_seconds_wait_resumes_in_the_first_frame_after_the_time_has_passed(float frameTime)
    {
        var test = new TestWorld(frameTime);
        var recorder = test.World.CreateObject("r").Add(new Recorder());
        recorder.StartSequence(recorder.Seconds(1.5));
        test.StepSeconds(2);
        Assert.Contains("woke 1.50", recorder.Events);
    }

    [Fact]
    public void Sequences_end_with_their_object()
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("r");
        var recorder = obj.Add(new Recorder());
        var sequence = recorder.StartSequence(recorder.Frames("a", 10));
        test.World.Destroy(obj);
        test.Step();
        Assert.False(sequence.IsRunning);
        Assert.False(recorder.IsAlive());
    }
}
