/*
 * Checks how AdController loads, retries and shows ads by scripting the network's answers and
 * reading back what was asked of it. Each test builds its own AdRig, which once built has already
 * initialised the SDK and left the start-up loads waiting for an answer. The test then answers a
 * load with Fill or Fail, ends a shown ad with Dismiss or FailDisplay, and compares the recorded
 * loads, presented ads and log lines. Waiting for a load or stepping moves the rig's clock, so
 * retry delays are differences between recorded times, and the order of answers and steps matters.
 */
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

public class AdControllerTests
{
    private const string InterstitialFailed = "Interstitial failed to load with error code: ";

    [Fact]
    public void Start_up_renames_the_object_keeps_it_across_loads_and_initialises_every_format_once()
    {
        var rig = new AdRig();

        Assert.Equal("AdController", rig.Controller.Owner.Name);
        Assert.True(rig.Controller.Owner.SurvivesSceneLoad);
        Assert.Same(rig.Controller, AdController.Instance);
        Assert.Equal(1, rig.Count("VELTRA SDK Initialized"));
        Assert.Equal(1, rig.Network.InitializeCalls);
        // The sequences are compared in order, so a reordered start-up fails here as much as a
        // missing format does. AppOpen is absent because its first load comes only from
        // ShowAdIfReady.
        Assert.Equal(
            [AdFormatKind.Interstitial, AdFormatKind.Rewarded, AdFormatKind.RewardedInterstitial, AdFormatKind.Banner, AdFormatKind.MRec],
            rig.Network.Loads.Select(r => r.Format));
        Assert.Equal(AdRig.UnitA, rig.LoadsOf(AdFormatKind.Interstitial).Single().Unit);
        Assert.Equal(AdsSettings.RewardedInterstitialPlaceholder, rig.LoadsOf(AdFormatKind.RewardedInterstitial).Single().Unit);
        Assert.Equal(AdViewPosition.BottomCenter, rig.Sdk.Banner.Find(AdRig.Settings.BannerAdUnitId)!.Position);
        Assert.Equal(new Engine.Rendering.Color(0, 0, 0, 1), rig.Sdk.Banner.Find(AdRig.Settings.BannerAdUnitId)!.BackgroundColor);
        // The start-up load does not put the banner on screen; it stays hidden until showbanner is
        // called.
        Assert.False(rig.Sdk.Banner.Find(AdRig.Settings.BannerAdUnitId)!.Visible);
    }

    [Fact]
    public void With_no_interstitial_unit_the_start_up_load_is_still_asked_for_with_an_empty_unit()
    {
        var rig = new AdRig(adUnitId: null);

        // Single also proves that a null unit neither suppresses the request nor causes a second
        // one.
        Assert.Equal("", rig.LoadsOf(AdFormatKind.Interstitial).Single().Unit);
    }

    [Fact]
    public void Six_failures_wait_2_4_8_16_32_and_64_seconds_and_a_seventh_64_again()
    {
        var rig = new AdRig();
        var failedAt = new List<double>();
        var requestedAt = new List<double>();

        for (var i = 0; i < 8; i++)
        {
            requestedAt.Add(rig.AwaitLoad(AdFormatKind.Interstitial).Time);
            failedAt.Add(rig.Now);
            rig.Network.Fail(AdFormatKind.Interstitial);
        }

        // Skipping the first request pairs each failure with the request that followed it. Eight
        // requests and eight failures give seven waits, because the last failure ends the loop
        // before its retry is awaited.
        var waits = requestedAt.Skip(1).Zip(failedAt, (request, failure) => request - failure);
        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64], waits);
        // The start-up load at 0.25 fails at once, so the retry comes at 0.25 + 2 = 2.25, the next
        // at 2.25 + 4 = 6.25, and so on. The last two gaps are both 64, which shows the cap.
        Assert.Equal([0.25, 2.25, 6.25, 14.25, 30.25, 62.25, 126.25, 190.25], requestedAt);
        Assert.Equal(8, rig.Count(InterstitialFailed + "NoFill"));
    }

    [Fact]
    public void A_success_between_failures_makes_the_next_failure_wait_2_seconds()
    {
        var rig = new AdRig();
        rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fail(AdFormatKind.Interstitial);
        rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fail(AdFormatKind.Interstitial);
        rig.AwaitLoad(AdFormatKind.Interstitial);
        // Two failures in a row have brought the wait to 4 seconds. Without a reset on this
        // success, the failure after the reload would be the third and wait 8 seconds instead of
        // 2.
        rig.Network.Fill(AdFormatKind.Interstitial);
        rig.Controller.ShowInterstitial();
        rig.Network.Dismiss(AdFormatKind.Interstitial);
        var reload = rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fail(AdFormatKind.Interstitial);
        var failedAt = rig.Now;

        var retry = rig.AwaitLoad(AdFormatKind.Interstitial);

        // The reload fails at the same moment it was requested, so the next assertion measures the
        // retry delay alone.
        Assert.Equal(reload.Time, failedAt);
        Assert.Equal(2.0, retry.Time - failedAt);
        Assert.Equal(1, rig.Count("Interstitial loaded"));
        Assert.Equal(1, rig.Count("Interstitial dismissed"));
    }

    [Theory]
    [InlineData(false, "Interstitial dismissed")]
    [InlineData(true, "Interstitial failed to display with error code: DisplayFailed")]
    public void Dismissal_and_display_failure_reload_at_once_and_leave_the_failure_count_alone(bool displayFails, string line)
    {
        var rig = new AdRig();
        // Unit A holds a ready ad while unit B's loads fail twice, so the count stands at 2.
        rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fill(AdFormatKind.Interstitial);
        rig.Controller.setMidInterAdUnitId(AdRig.UnitB);
        // Changing the unit does not itself request a load, so the load is queued by method name
        // and goes out for unit B as the clock moves on.
        rig.Controller.Invoke("LoadInterstitial", 0);
        rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fail(AdFormatKind.Interstitial);
        rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fail(AdFormatKind.Interstitial);
        // The second failure in a row waits 4 seconds. Its time is kept because that retry is
        // still queued while unit A is shown and reloaded below.
        var pendingRetryAt = rig.Now + 4;

        rig.Controller.setMidInterAdUnitId(AdRig.UnitA);
        rig.Controller.ShowInterstitial();
        var shownAt = rig.Now;
        if (displayFails)
            rig.Network.FailDisplay(AdFormatKind.Interstitial);
        else
            rig.Network.Dismiss(AdFormatKind.Interstitial);

        // No step separates the end of the ad from this check, so the reload must have been
        // requested while the end was being reported. Single also confirms that no load for unit B
        // is still open.
        var reload = rig.Network.OpenLoads(AdFormatKind.Interstitial).Single();
        Assert.Equal((AdRig.UnitA, shownAt), (reload.Unit, reload.Time));
        Assert.Equal(1, rig.Count(line));
        // The retry still pending from B joins the load on its way; failing after it shows the count went on from 2.
        rig.Test.StepSeconds(pendingRetryAt - rig.Now + 0.5);
        rig.Network.Fail(AdFormatKind.Interstitial);
        var failedAt = rig.Now;
        var next = rig.AwaitLoad(AdFormatKind.Interstitial);
        // The third failure waits 8 seconds. A count reset by the dismissal would give 2, and one
        // raised by the display failure would give 16.
        Assert.Equal(8.0, next.Time - failedAt);
    }

    [Fact]
    public void Repeated_initialisation_never_doubles_a_failure_line_or_its_retry()
    {
        var rig = new AdRig();
        // If these repeated calls attached the event handlers again, one failure would write its
        // line twice and queue two retries.
        rig.Controller.InitializeRewardedInterstitialAds();
        rig.Controller.InitializeRewardedInterstitialAds();
        rig.Controller.InitializeBannerAds();
        rig.Sdk.Initialize();
        rig.Test.Step();
        Assert.Equal(2, rig.Count("VELTRA SDK Initialized"));

        rig.Network.Fail(AdFormatKind.RewardedInterstitial, AdErrorCode.InvalidUnit);
        rig.Network.Fail(AdFormatKind.Banner);

        Assert.Equal(1, rig.Count("Rewarded interstitial ad failed to load with error code: InvalidUnit"));
        Assert.Equal(1, rig.Count("Banner ad failed to load with error code: NoFill"));
        Assert.Equal(1, rig.World.Sequences.PendingCallCount(rig.Controller, "LoadRewardedInterstitialAd"));
        var before = rig.LoadsOf(AdFormatKind.RewardedInterstitial).Count;
        // Ten seconds outlast the first retry delay, and the retried load is left unanswered, so
        // exactly one more load may appear.
        rig.Test.StepSeconds(10);
        Assert.Equal(before + 1, rig.LoadsOf(AdFormatKind.RewardedInterstitial).Count);
        // The banner is loaded once in all: neither the second initialisation nor its failure
        // makes the controller request it again.
        Assert.Single(rig.LoadsOf(AdFormatKind.Banner));
    }

    [Theory]
    [InlineData(AdErrorCode.NoFill, "NoFill")]
    [InlineData(AdErrorCode.Timeout, "Timeout")]
    [InlineData(AdErrorCode.NetworkError, "NetworkError")]
    [InlineData((AdErrorCode)(-5004), "-5004")]
    [InlineData((AdErrorCode)777, "777")]
    public void Failure_lines_name_the_code_or_give_its_number(AdErrorCode code, string written)
    {
        var rig = new AdRig();

        rig.Network.Fail(AdFormatKind.Interstitial, code);
        rig.Network.Fail(AdFormatKind.Rewarded, code);
        rig.Network.Fail(AdFormatKind.MRec, code);

        Assert.Equal(
            [InterstitialFailed + written, "Rewarded ad failed to load with error code: " + written, "MRec ad failed to load with error code: " + written],
            rig.Lines.Skip(1));
    }

    [Fact]
    public void ShowInterstitial_with_nothing_ready_asks_the_sdk_for_nothing()
    {
        var rig = new AdRig();
        var loads = rig.Network.Loads.Count;
        var lines = rig.Lines.Count();

        rig.Controller.ShowInterstitial();
        // The extra frames give a delayed load or log line time to appear before the totals are
        // compared.
        rig.Test.Step(4);

        Assert.Equal(loads, rig.Network.Loads.Count);
        Assert.Empty(rig.Network.Presented);
        Assert.Equal(lines, rig.Lines.Count());
    }

    [Fact]
    public void ShowAdIfReady_loads_when_nothing_is_ready_and_shows_once_one_has_loaded()
    {
        var rig = new AdRig();

        rig.Controller.ShowAdIfReady();
        var load = rig.LoadsOf(AdFormatKind.AppOpen).Single();
        Assert.Equal((AdRig.Settings.AppOpenAdUnitId, rig.Now), (load.Unit, load.Time));
        Assert.Empty(rig.Network.Presented);

        rig.Network.Fill(AdFormatKind.AppOpen);
        // The earlier call only started the load and did not queue a show, so a second call is
        // needed to present the ad.
        rig.Controller.ShowAdIfReady();
        Assert.Equal(AdRig.Settings.AppOpenAdUnitId, rig.PresentsOf(AdFormatKind.AppOpen).Single().Unit);

        // Closing it loads the next one, with no line of its own.
        var lines = rig.Lines.Count();
        rig.Network.Dismiss(AdFormatKind.AppOpen);
        Assert.Equal(2, rig.LoadsOf(AdFormatKind.AppOpen).Count);
        Assert.Equal(lines, rig.Lines.Count());
    }

    [Fact]
    public void Showinters_shows_the_fixed_interstitial_unit_whatever_the_current_unit()
    {
        var rig = new AdRig();
        rig.Network.Fill(AdFormatKind.Interstitial);
        rig.Controller.setMidInterAdUnitId(AdRig.ShowintersUnit);
        rig.Controller.Invoke("LoadInterstitial", 0);
        rig.AwaitLoad(AdFormatKind.Interstitial);
        rig.Network.Fill(AdFormatKind.Interstitial);
        // Both units now hold a ready ad and unit A is current, so showing the current unit by
        // mistake would be caught.
        rig.Controller.setMidInterAdUnitId(AdRig.UnitA);

        rig.Controller.showinters();

        Assert.Equal(AdRig.ShowintersUnit, rig.PresentsOf(AdFormatKind.Interstitial).Single().Unit);
        Assert.True(rig.Sdk.Interstitial.IsReady(AdRig.UnitA));
    }

    [Fact]
    public void Showinters_without_a_ready_ad_fails_to_display_and_reloads_the_current_unit()
    {
        var rig = new AdRig();
        // Failing the start-up load closes it. Left open, that load for unit A would satisfy the
        // last assertion without any reload.
        rig.Network.Fail(AdFormatKind.Interstitial);

        rig.Controller.showinters();
        rig.Test.Step();

        Assert.Equal(1, rig.Count("Interstitial failed to display with error code: AdNotReady"));
        Assert.Equal(AdRig.UnitA, rig.Network.OpenLoads(AdFormatKind.Interstitial).Single().Unit);
    }

    [Fact]
    public void Instance_is_found_not_registered_and_searched_again_once_its_object_is_gone()
    {
        var rig = new AdRig();
        Assert.Same(rig.Controller, AdController.Instance);

        rig.World.Destroy(rig.Controller.Owner);
        rig.Test.Step();

        // The getter must not go on returning the destroyed controller, even though it was read
        // successfully before.
        Assert.Null(AdController.Instance);
    }

    [Fact]
    public void Banner_shows_and_hides_on_request_and_showing_it_twice_changes_nothing()
    {
        var rig = new AdRig();
        var banner = rig.Sdk.Banner.Find(AdRig.Settings.BannerAdUnitId)!;

        rig.Controller.showbanner();
        // The count is taken after the first show, so any change sent to the network by the second
        // one would raise it.
        var changes = rig.Network.ViewChanges.Count;
        rig.Controller.showbanner();
        Assert.True(banner.Visible);
        Assert.Equal(changes, rig.Network.ViewChanges.Count);

        // Start-up leaves the banner hidden, but initialising again must not hide one that is
        // already showing.
        rig.Controller.InitializeBannerAds();
        Assert.True(banner.Visible);
        rig.Controller.hidebanner();
        Assert.False(banner.Visible);
    }
}
