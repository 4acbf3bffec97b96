using Stillroom.Engine.Testing;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>
/// A run as a player starts it: the title (loader) scene, the room opening by itself, a language picked. Frames in
/// which nothing new begins (no log line, no delayed call such as an ad's load retry, no ad event, no object made
/// or removed) must allocate nothing, with the ad network on and off.
/// </summary>
public class SteadyStateAllocationTests
{
    private const float FrameTime = 0.02f;

    /// <summary>The title, the room, a language: returns the room's survey panel.</summary>
    private static (TestWorld Test, SurveyPanel Panel) StartFromTheTitle(bool ads, int startQuestion)
    {
        var test = new TestWorld(FrameTime);
        var settings = OfflineSettings.Create();
        settings.Ads.Enabled = ads;
        settings.Survey.StartQuestion = startQuestion;
        var context = new GameContext(settings, new LaunchOptions { Headless = true, NoAds = !ads });
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        test.StepUntil(() => test.World.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex, 10, "the room");
        test.Step();
        var panel = test.World.FindFirst<SurveyPanel>()!;
        panel.englishtext();
        return (test, panel);
    }

    /// <summary>
    /// Runs frames and returns those that allocated although nothing began in them ("time: bytes"), how many frames
    /// were quiet, and how many were left out because a collection ran in them.
    /// </summary>
    private static (List<string> Allocating, int Quiet, int Collected) QuietFrames(TestWorld test, int frames)
    {
        AllocationMeter.RequireExactCounter();
        var allocating = new List<string>(frames);
        var quiet = 0;
        var collected = 0;
        var world = test.World;
        var sdk = AdSdk.For(world);
        var lastEvents = Events();
        var eventBefore = false;
        for (var i = 0; i < frames; i++)
        {
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            test.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) != collections)
            {
                // A collection (another test's, say) can move this thread's counter by what was left of its allocation
                // buffer: that frame's figure says nothing. A real per-frame allocation shows in the other frames.
                collected++;
                continue;
            }

            var events = Events();
            var eventNow = events != lastEvents;
            lastEvents = events;
            // What an event began (a thunderclap's sound object, a new banner) may finish starting in the next frame.
            var eventful = eventNow || eventBefore;
            eventBefore = eventNow;
            if (eventful)
                continue;
            quiet++;
            if (bytes != 0)
                allocating.Add($"{test.Now:F2} s: {bytes} B");
        }

        return (allocating, quiet, collected);

        (long, long, int, long) Events() =>
            (world.Log.LinesWritten, world.Sequences.DelayedCallsRun, world.ObjectCount, sdk.Delivered);
    }

    private static void AssertQuietFramesAllocateNothing(TestWorld test, int frames)
    {
        // Half the frames first, unmeasured: what the runtime makes once on first use (of a code path, say) is not
        // a per-frame cost. A real per-frame allocation shows in the measured half all the same.
        QuietFrames(test, frames / 2);
        var (allocating, quiet, collected) = QuietFrames(test, frames / 2);
        // The counter is exact here (no background collections, see AllocationMeter): one frame is one too many.
        Assert.True(allocating.Count == 0, $"frames that allocated: {string.Join(", ", allocating)}");
        // The ad network's retries are rare: nearly every frame must have been measured.
        Assert.True(quiet > (frames / 2 - collected) * 9 / 10, $"only {quiet} of {frames / 2 - collected} frames were quiet");
        Assert.True(collected < frames / 4, $"a collection ran in {collected} of {frames / 2} frames: too few were measured");
    }

    /// <summary>
    /// Runs frames, events and all (log lines, an ad's retry, a thunderclap, the next row), and returns those that
    /// allocated ("time: bytes") and how many were left out because a collection ran in them. The memory log the
    /// test world keeps is emptied first: its list, grown in the warm-up, takes this half's lines without growing.
    /// </summary>
    private static (List<string> Allocating, int Collected) EveryFrame(TestWorld test, int frames, Action? beforeFrame = null)
    {
        AllocationMeter.RequireExactCounter();
        test.Log.Clear();
        var allocating = new List<string>(frames);
        var collected = 0;
        for (var i = 0; i < frames; i++)
        {
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            test.Step(1, beforeFrame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) != collections)
                collected++;
            else if (bytes != 0)
                allocating.Add($"{test.Now:F2} s: {bytes} B");
        }

        return (allocating, collected);
    }

    private static void AssertEveryFrameAllocatesNothing(TestWorld test, int frames, Action? beforeFrame = null)
    {
        // The first half warms up: what is made once on first use (a code path, a list's room) is not a cost of
        // the events themselves, which come again in the measured half.
        EveryFrame(test, frames / 2, beforeFrame);
        var (allocating, collected) = EveryFrame(test, frames / 2, beforeFrame);
        Assert.True(allocating.Count == 0, $"frames that allocated: {string.Join(", ", allocating)}");
        Assert.True(collected < frames / 4, $"a collection ran in {collected} of {frames / 2} frames: too few were measured");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_frame_of_a_long_wait_allocates_nothing_ad_retries_and_thunder_included(bool ads)
    {
        var (test, panel) = StartFromTheTitle(ads, startQuestion: 0);
        test.StepSeconds(6);
        var retries = test.World.Sequences.DelayedCallsRun;
        var thunders = ThunderClaps(test);

        // Four minutes: the ad controller's retries (64 s apart at the longest) and several thunderclaps.
        AssertEveryFrameAllocatesNothing(test, 12000);
        Assert.True(test.World.Sequences.DelayedCallsRun >= retries + 4, "the ad retries came round");
        Assert.True(ThunderClaps(test) >= thunders + 6, "thunder struck");
        Assert.Equal(1, panel.currentQuestion);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_frame_of_rows_typed_and_answered_one_after_another_allocates_nothing(bool ads)
    {
        // Rows 8 to 13 are each answered by a click; the next one is typed at once.
        var (test, panel) = StartFromTheTitle(ads, startQuestion: 7);
        var answered = -1;
        void AnswerTypedRows()
        {
            if (panel.currentChar >= panel.ShownText.Length && panel.buttonYes!.Owner.ActiveSelf && answered != panel.currentQuestion && panel.currentQuestion < 13)
            {
                answered = panel.currentQuestion;
                panel.OnClickYes();
            }
        }

        AssertEveryFrameAllocatesNothing(test, 1000, AnswerTypedRows);
        Assert.True(panel.currentQuestion >= 12, $"reached row {panel.currentQuestion}");
    }

    private static int ThunderClaps(TestWorld test) =>
        test.World.Audio.History.Count(p => p.Source.Owner.Name == "TempAudio");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_row_waiting_for_an_answer_allocates_nothing(bool ads)
    {
        var (test, panel) = StartFromTheTitle(ads, startQuestion: 0);
        test.StepSeconds(6);
        Assert.True(panel.buttonYes!.Owner.ActiveSelf);

        // Long enough for the ad controller's load retries to come round.
        AssertQuietFramesAllocateNothing(test, 3000);
        Assert.Equal(1, panel.currentQuestion);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Typing_a_row_allocates_nothing(bool ads)
    {
        var (test, panel) = StartFromTheTitle(ads, startQuestion: 0);
        test.StepSeconds(6);
        panel.OnClickYes();
        test.StepSeconds(SurveyPanel.TypingPause + 0.1);
        var typedBefore = panel.currentChar;

        // 60 frames of 0.02 s: 24 letters, each a new text on the terminal (the second half measured).
        AssertQuietFramesAllocateNothing(test, 60);
        Assert.True(panel.currentChar >= typedBefore + 20, $"typed {panel.currentChar - typedBefore} letters");
        Assert.True(panel.currentChar < panel.ShownText.Length, "the row is still being typed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ending_allocates_nothing_while_the_house_sinks_and_the_camera_is_pushed(bool ads)
    {
        var (test, panel) = StartFromTheTitle(ads, startQuestion: 36);
        test.StepUntil(() => panel.currentQuestion == 37 && panel.window!.Enabled, 30, "the window row");
        panel.window!.Enabled = false;
        test.Step();
        var house = panel.otherHouse!;
        var houseY = house.Position.Y;
        var cameraX = test.World.Graphics.MainCamera!.Owner.Position.X;

        test.StepSeconds(SurveyPanel.SongLead + 0.5);
        AssertQuietFramesAllocateNothing(test, 600);
        Assert.True(house.Position.Y < houseY, "the house is sinking");

        test.StepUntil(() => test.World.Graphics.MainCamera!.Owner.Position.X > cameraX + 1, 15, "the push");
        AssertQuietFramesAllocateNothing(test, 600);
        Assert.False(test.World.App.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_frame_of_the_ending_allocates_nothing_its_closing_rows_included(bool ads)
    {
        var (test, panel) = StartFromTheTitle(ads, startQuestion: 36);
        test.StepUntil(() => panel.currentQuestion == 37 && panel.window!.Enabled, 30, "the window row");
        panel.window!.Enabled = false;
        test.StepSeconds(2);
        var row = panel.currentQuestion;

        // Thirty seconds of the song, the sinking house and the push, three closing rows moving on among them.
        AssertEveryFrameAllocatesNothing(test, 1500);
        Assert.True(panel.currentQuestion >= row + 2, $"the closing rows moved on from {row} to {panel.currentQuestion}");
        Assert.False(test.World.App.QuitRequested);
    }
}
