/*
 * Pauses the world while ads are loading, waiting to retry, pacing or on screen, and checks what
 * happens once it runs again. StepPaused runs whole frames with Time.Paused set and clears it
 * afterwards, so frames go on being counted while game time stands still; the load, retry and
 * pacing tests rest on that difference. The banner test sets the pause itself, because layout must
 * keep up during it. The last test installs the whole game to see whether the ad or the pause menu
 * takes Escape.
 */
using System.Numerics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Menus;

namespace Stillroom.Game.Tests.Ads;

/// <summary>While the game is paused the ads hold too: no answer, no retry, no timed show; and Escape is the ad's before it is the pause's.</summary>
public class AdPauseTests
{
    private const string Unit = "0123456789abcdef";

    /// <summary>Frames of real time with the game paused.</summary>
    private static void StepPaused(TestWorld test, double seconds, Action? eachFrame = null)
    {
        test.World.Time.Paused = true;
        // Rounded rather than cut off, because the frame time is not exact in binary: 60 / 0.1 can
        // come out just below 600 and would lose a frame.
        var frames = (int)Math.Round(seconds / test.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            test.Step();
            // Runs after the step with the pause still on, so whatever the callback does also
            // happens in paused time.
            eachFrame?.Invoke();
        }

        test.World.Time.Paused = false;
    }

    [Fact]
    public void A_load_on_its_way_answers_after_the_pause_with_only_the_rest_of_its_latency()
    {
        var test = new TestWorld(0.1f);
        var sdk = AdSdk.Install(test.World, new LocalAdNetwork(new LocalAdNetworkOptions
        {
            FillRate = 1, LoadLatencySeconds = 1.5f, InitializeLatencySeconds = 0,
        }));
        sdk.SetSdkKey(new AdsSettings().SdkKey);
        sdk.Initialize();
        test.Step();
        var loadedAfterFrames = new List<long>();
        // The frame count is noted instead of the time, since it also advances during the pause
        // and so shows exactly when the answer came. A list lets Single catch a second answer.
        sdk.Interstitial.Loaded += (_, _) => loadedAfterFrames.Add(test.World.Time.FrameCount);
        sdk.Interstitial.Load(Unit);
        var askedAtFrame = test.World.Time.FrameCount;
        // Uses up 0.5 s of the 1.5 s latency before the pause begins.
        test.Step(5);

        StepPaused(test, 60);
        Assert.Empty(loadedAfterFrames);
        Assert.True(sdk.Interstitial.IsLoading(Unit));

        test.StepUntil(() => sdk.Interstitial.IsReady(Unit), 5);
        // 1.5 s of game time at 0.1 s a frame: 5 frames before the pause, 10 after it, and the 600 paused ones.
        Assert.Equal(askedAtFrame + 5 + 600 + 10, loadedAfterFrames.Single());
    }

    [Fact]
    public void A_failed_loads_retry_waits_out_its_delay_in_game_time()
    {
        var rig = new AdRig();
        rig.Network.Fail(AdFormatKind.Interstitial);
        var failedAt = rig.Now;

        // Fifteen times the 2 second delay in real frames, yet no second load may be asked for and
        // the game clock must not have moved.
        StepPaused(rig.Test, 30);
        Assert.Single(rig.LoadsOf(AdFormatKind.Interstitial));
        Assert.Equal(failedAt, rig.Now);

        var retry = rig.AwaitLoad(AdFormatKind.Interstitial, 5);
        // Measured from the failure in game time, so the pause adds nothing; the 6 is the number
        // of decimal places compared.
        Assert.Equal(failedAt + 2, retry.Time, 6);
    }

    [Fact]
    public void Timed_interstitials_keep_their_game_time_schedule_across_a_pause()
    {
        var rig = new AdRig(adUnitId: AdRig.UnitB);
        var obj = rig.World.CreateObject("Pacing");
        obj.Add(new AdDataRotator { interRotatedData = [AdRig.UnitA, AdRig.UnitB] });
        obj.Add(new AdManager { adController = rig.Controller, adsClamp = new Vector2(30, 30) });
        // Fills and dismisses until nothing is open or on screen, so an ad is always ready and
        // never blocks the next show.
        void AnswerEverything()
        {
            while (rig.Network.OpenLoads(AdFormatKind.Interstitial).Any())
                rig.Network.Fill(AdFormatKind.Interstitial);
            while (rig.Sdk.IsShowingFullScreen)
                rig.Network.Dismiss(AdFormatKind.Interstitial);
        }

        AnswerEverything();
        // 40 frames of 0.25 s are 10 s, which takes in both opening shows and stops well before
        // the first timed one at 30.75.
        for (var i = 0; i < 40; i++)
        {
            rig.Test.Step();
            AnswerEverything();
        }

        var shownBefore = rig.PresentsOf(AdFormatKind.Interstitial).Count;
        // 120 s would hold several 30 s intervals if the schedule ran on real time. Loads are
        // still answered in these frames, so a missing ad cannot be the reason that nothing shows.
        StepPaused(rig.Test, 120, AnswerEverything);
        Assert.Equal(shownBefore, rig.PresentsOf(AdFormatKind.Interstitial).Count);

        while (rig.Now < 95)
        {
            rig.Test.Step();
            AnswerEverything();
        }

        // The same game times as without a pause: at the start, five seconds on, then every 30 s.
        Assert.Equal([0.5, 5.5, 30.75, 61.0, 91.25], rig.PresentsOf(AdFormatKind.Interstitial).Select(r => r.Time));
    }

    [Fact]
    public void A_banner_keeps_its_strip_fitted_to_a_window_resized_while_paused()
    {
        var settings = OfflineSettings.Create();
        settings.Ads.FillRate = 1;
        var test = RoomRig.ThroughLoader(settings, 0.25f);
        // Gives the loader time to reach the room and the banner time to load, so that its display
        // exists to be found.
        test.StepSeconds(3);
        var banner = test.World.FindAll<AdViewDisplay>().Single(d => d.View.Kind == AdFormatKind.Banner);

        test.World.Time.Paused = true;
        test.World.App.ScreenWidth = 1920;
        test.World.App.ScreenHeight = 1080;
        // The resize comes after the pause, so only paused frames can refit the strip.
        test.Step(2);

        // The strip must start at the left edge, span the new width and end at the bottom edge of
        // the window.
        Assert.Equal((0f, 1920f, 1080f), (banner.StripRect.X, banner.StripRect.Width, banner.StripRect.Y + banner.StripRect.Height));
        // The game's view ends where the strip begins, so the banner covers none of it.
        Assert.Equal(banner.StripRect.Y, test.World.Graphics.ViewRect.Height);
    }

    [Fact]
    public void In_the_room_escape_closes_a_finished_ad_instead_of_pausing_and_pauses_once_the_ad_is_gone()
    {
        var test = new TestWorld(0.05f);
        var settings = OfflineSettings.Create();
        settings.Ads.FillRate = 1;
        settings.Ads.UseTimedAds = true;
        settings.Ads.FullScreenAdSeconds = 2;
        StillroomGame.Install(test.World, new GameContext(settings, new LaunchOptions()));
        test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);
        var network = (LocalAdNetwork)AdSdk.For(test.World).Network;
        // The overlay may still be null in the first frames, and the pattern treats that as not
        // showing.
        test.StepUntil(() => network.Overlay is { IsShowing: true }, 10);
        var overlay = network.Overlay!;
        var pause = test.World.FindFirst<PauseMenu>()!;
        // Down in one frame and up in the next, so each call counts as a new press and not as a
        // key still held.
        void Escape()
        {
            test.Step(1, () =>
            {
                test.World.Input.SetKey(Key.Escape, true);
                test.World.Input.TapKey(Key.Escape);
            });
            test.Step(1, () => test.World.Input.SetKey(Key.Escape, false));
        }

        // Takes 0.1 s of the 2 s countdown: the ad cannot close yet, and the key must not reach
        // the pause menu behind it either.
        Escape();
        Assert.True(overlay.IsShowing);
        Assert.False(pause.IsPaused);

        test.StepUntil(() => overlay.CanClose, 5);
        // One press does one thing: it closes the ad and must not also pause or quit the game.
        // Only the next press, with no ad left, opens the pause.
        Escape();
        Assert.False(overlay.IsShowing);
        Assert.False(pause.IsPaused);
        Assert.False(test.World.Time.Paused);
        Assert.False(test.World.App.QuitRequested);

        Escape();
        Assert.True(pause.IsPaused);
    }
}
