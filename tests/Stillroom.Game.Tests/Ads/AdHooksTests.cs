/*
 * Calls the static AdHooks methods and compares what reaches the network journal of an AdRig. The
 * rig has to be built first, since the hooks are handed no world or controller. One case has the
 * app-open ad loaded by the time a language is chosen, the other has its load failed.
 */
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

public class AdHooksTests
{
    private static readonly string AppOpen = AdRig.Settings.AppOpenAdUnitId;
    private static readonly string Banner = AdRig.Settings.BannerAdUnitId;

    [Fact]
    public void Each_hook_makes_its_calls_in_its_fixed_order()
    {
        var rig = new AdRig();
        // Drops whatever building the rig recorded, so the exact list below holds the hooks' calls
        // alone.
        rig.Network.Journal.Clear();

        AdHooks.OnHudCreated();
        AdHooks.OnSurveyStartup(AppOpen);
        rig.Network.Fill(AdFormatKind.AppOpen);
        AdHooks.OnLanguageChosen();

        Assert.Equal(
            [$"view Banner {Banner} shown",
             $"load AppOpen {AppOpen}", $"view Banner {Banner} shown", $"view Banner {Banner} shown",
             $"show AppOpen {AppOpen}"],
            rig.Network.Journal);
        Assert.True(rig.Sdk.Banner.Find(Banner)!.Visible);
    }

    [Fact]
    public void Picking_a_language_before_the_app_open_ad_has_loaded_shows_nothing_and_asks_for_another()
    {
        var rig = new AdRig();
        AdHooks.OnSurveyStartup(AppOpen);
        rig.Network.Fail(AdFormatKind.AppOpen);

        AdHooks.OnLanguageChosen();
        rig.Test.Step(10);

        Assert.Empty(rig.Network.Presented);
        Assert.Equal(2, rig.LoadsOf(AdFormatKind.AppOpen).Count);
        Assert.True(rig.Sdk.Banner.Find(Banner)!.Visible);
    }
}
