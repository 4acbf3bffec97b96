/*
 * Raises SDK events directly on the ad formats of an AdRig and compares the lines its controller
 * logs. The table in Lines feeds one theory a row at a time and is replayed whole against a
 * destroyed controller; Raise turns each row's format and word into an SDK call on the unit given
 * by UnitOf. Another theory follows what a failed load and a dismissal cause beyond the log: a
 * delayed retry and an immediate new load. Each test builds its own rig, so no log or load count
 * carries over.
 */
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

/// <summary>Every SDK event the controller hears, and the one line (or none) it writes for it.</summary>
public class AdLogLineTests
{
    /// <summary>
    /// The unit raised on has to be the one the controller uses for that format. The last arm
    /// stands for MRec, so a further format added to the table needs an arm of its own here.
    /// </summary>
    private static string UnitOf(AdFormatKind format) => format switch
    {
        AdFormatKind.Interstitial => AdRig.UnitA,
        AdFormatKind.Rewarded => AdRig.Settings.RewardedAdUnitId,
        AdFormatKind.RewardedInterstitial => AdsSettings.RewardedInterstitialPlaceholder,
        AdFormatKind.Banner => AdRig.Settings.BannerAdUnitId,
        _ => AdRig.Settings.MRecAdUnitId,
    };

    /// <summary>Raises one event of a format as the SDK would when its network answers.</summary>
    private static void Raise(AdRig rig, AdFormatKind format, string what)
    {
        var unit = UnitOf(format);
        if (format is AdFormatKind.Banner or AdFormatKind.MRec)
        {
            // Views are settled here and return early; without the return they would reach the
            // switch below, whose last arm would take them for rewarded interstitials.
            var view = format == AdFormatKind.Banner ? rig.Sdk.Banner : rig.Sdk.MRec;
            switch (what)
            {
                case "loaded": view.CompleteLoad(unit); break;
                case "load failed": view.FailLoad(unit, AdErrorCode.Timeout); break;
                case "clicked": view.ReportClicked(unit); break;
                case "revenue paid": view.ReportRevenuePaid(unit); break;
            }

            return;
        }

        var full = format switch
        {
            AdFormatKind.Interstitial => rig.Sdk.Interstitial,
            AdFormatKind.Rewarded => rig.Sdk.Rewarded,
            _ => rig.Sdk.RewardedInterstitial,
        };
        // These words are matched exactly against the table's second column, and one without a
        // case raises nothing, so a new event needs both a row and a case.
        switch (what)
        {
            case "loaded": full.CompleteLoad(unit); break;
            case "load failed": full.FailLoad(unit, AdErrorCode.Timeout); break;
            case "display failed": full.ReportDisplayFailed(unit, AdErrorCode.DisplayFailed); break;
            case "displayed": full.ReportDisplayed(unit); break;
            case "clicked": full.ReportClicked(unit); break;
            case "hidden": full.ReportHidden(unit); break;
            case "received reward": full.ReportReward(unit, new Reward("coins", 1)); break;
            case "revenue paid": full.ReportRevenuePaid(unit); break;
        }
    }

    /// <summary>
    /// A null line means the event must stay silent. For example, Rewarded with "load failed" makes
    /// Raise call FailLoad with Timeout, and the code's name ends the expected line. The wording
    /// differs by format: interstitial lines say "Interstitial", without the "ad" the others carry.
    /// </summary>
    public static TheoryData<AdFormatKind, string, string?> Lines => new()
    {
        { AdFormatKind.Interstitial, "loaded", "Interstitial loaded" },
        { AdFormatKind.Interstitial, "load failed", "Interstitial failed to load with error code: Timeout" },
        { AdFormatKind.Interstitial, "display failed", "Interstitial failed to display with error code: DisplayFailed" },
        { AdFormatKind.Interstitial, "displayed", null },
        { AdFormatKind.Interstitial, "clicked", null },
        { AdFormatKind.Interstitial, "hidden", "Interstitial dismissed" },
        { AdFormatKind.Interstitial, "received reward", null },
        { AdFormatKind.Interstitial, "revenue paid", "Interstitial revenue paid" },
        { AdFormatKind.Rewarded, "loaded", "Rewarded ad loaded" },
        { AdFormatKind.Rewarded, "load failed", "Rewarded ad failed to load with error code: Timeout" },
        { AdFormatKind.Rewarded, "display failed", "Rewarded ad failed to display with error code: DisplayFailed" },
        { AdFormatKind.Rewarded, "displayed", "Rewarded ad displayed" },
        { AdFormatKind.Rewarded, "clicked", "Rewarded ad clicked" },
        { AdFormatKind.Rewarded, "hidden", "Rewarded ad dismissed" },
        { AdFormatKind.Rewarded, "received reward", "Rewarded ad received reward" },
        { AdFormatKind.Rewarded, "revenue paid", "Rewarded ad revenue paid" },
        { AdFormatKind.RewardedInterstitial, "loaded", "Rewarded interstitial ad loaded" },
        { AdFormatKind.RewardedInterstitial, "load failed", "Rewarded interstitial ad failed to load with error code: Timeout" },
        { AdFormatKind.RewardedInterstitial, "display failed", "Rewarded interstitial ad failed to display with error code: DisplayFailed" },
        { AdFormatKind.RewardedInterstitial, "displayed", "Rewarded interstitial ad displayed" },
        { AdFormatKind.RewardedInterstitial, "clicked", "Rewarded interstitial ad clicked" },
        { AdFormatKind.RewardedInterstitial, "hidden", "Rewarded interstitial ad dismissed" },
        { AdFormatKind.RewardedInterstitial, "received reward", "Rewarded interstitial ad received reward" },
        { AdFormatKind.RewardedInterstitial, "revenue paid", "Rewarded interstitial ad revenue paid" },
        { AdFormatKind.Banner, "loaded", "Banner ad loaded" },
        { AdFormatKind.Banner, "load failed", "Banner ad failed to load with error code: Timeout" },
        { AdFormatKind.Banner, "clicked", "Banner ad clicked" },
        { AdFormatKind.Banner, "revenue paid", "Banner ad revenue paid" },
        { AdFormatKind.MRec, "loaded", "MRec ad loaded" },
        { AdFormatKind.MRec, "load failed", "MRec ad failed to load with error code: Timeout" },
        { AdFormatKind.MRec, "clicked", "MRec ad clicked" },
        { AdFormatKind.MRec, "revenue paid", "MRec ad revenue paid" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_event_writes_its_own_line_once(AdFormatKind format, string what, string? line)
    {
        var rig = new AdRig();
        // Lines already logged while the rig was built are counted here and skipped below, so the
        // comparison covers this event alone.
        var before = rig.Lines.Count();

        Raise(rig, format, what);

        // Comparing whole sequences catches a missing line, a doubled one and, for a null row, any
        // line at all.
        Assert.Equal(line is null ? [] : [line], rig.Lines.Skip(before));
    }

    /// <summary>
    /// The second argument is the name the sequence scheduler is asked for, as a plain string, so
    /// renaming a load operation means changing it here too.
    /// </summary>
    [Theory]
    [InlineData(AdFormatKind.Interstitial, "LoadInterstitial")]
    [InlineData(AdFormatKind.Rewarded, "LoadRewardedAd")]
    [InlineData(AdFormatKind.RewardedInterstitial, "LoadRewardedInterstitialAd")]
    public void A_failed_load_schedules_its_formats_load_by_name_and_a_dismissal_loads_at_once(AdFormatKind format, string loadOperation)
    {
        var rig = new AdRig();

        Raise(rig, format, "load failed");
        Assert.Equal(1, rig.World.Sequences.PendingCallCount(rig.Controller, loadOperation));
        // The retry is due 2 seconds after the failure, so 2.5 seconds run it: nothing is left
        // pending and the load count goes from one to two.
        rig.Test.StepSeconds(2.5);
        Assert.Equal(0, rig.World.Sequences.PendingCallCount(rig.Controller, loadOperation));
        Assert.Equal(2, rig.LoadsOf(format).Count);

        // Answers the retry first, so no load is open or scheduled when the ad is dismissed and
        // the third load can only come from the dismissal. It is counted without stepping a frame,
        // which is what makes it immediate.
        rig.Network.Fill(format);
        Raise(rig, format, "hidden");
        Assert.Equal(3, rig.LoadsOf(format).Count);
    }

    [Fact]
    public void A_destroyed_controller_hears_nothing_more()
    {
        var rig = new AdRig();
        rig.World.Destroy(rig.Controller.Owner);
        // A frame passes before the count is taken, so anything logged during the teardown is left
        // out of the check.
        rig.Test.Step();
        var before = rig.Lines.Count();

        foreach (var row in Lines)
            Raise(rig, (AdFormatKind)row[0], (string)row[1]);
        // Five seconds outlast the 2 second retry delay, so a retry scheduled by one of the failed
        // loads would have had time to run.
        rig.Test.StepSeconds(5);

        Assert.Empty(rig.Lines.Skip(before));
    }
}
