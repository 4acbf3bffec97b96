using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Player;

namespace Stillroom.Game.Ads;

/// <summary>Puts the in-game ad network behind the world's SDK and builds the ad objects that scenes hold.</summary>
public static class AdsInstaller
{
    /// <summary>The local network, configured from the settings (off with --no-ads or ads.enabled false), unless one is in place.</summary>
    public static AdSdk Install(World world, GameContext context)
    {
        // A network already in place (a test's scripted one) stays: whoever installed it decides how ads answer.
        if (AdSdk.IsInstalled(world))
            return SpeakingThePlayersLanguage(AdSdk.For(world), world);
        var settings = context.Settings.Ads;
        var enabled = settings.Enabled && !context.Options.NoAds;
        // Headless runs have no window to click a close button in, and the built-in player plays the game rather
        // than its ads: there, full-screen ads close themselves once their countdown is over.
        var closeByItself = context.Options.Headless || context.Options.Autoplay;
        var options = LocalAdNetworkOptions.From(settings, enabled, closeByItself);
        return SpeakingThePlayersLanguage(AdSdk.Install(world, new LocalAdNetwork(options)), world);
    }

    /// <summary>The ads' own lines (the mark, the close button) follow the language the player picked.</summary>
    private static AdSdk SpeakingThePlayersLanguage(AdSdk sdk, World world)
    {
        sdk.ChromeLanguage = () => GameManager.LanguageOf(world);
        return sdk;
    }

    /// <summary>The controller, its units and key from the settings.</summary>
    public static AdController CreateController(World world, AdsSettings settings)
    {
        var mid = MidGameUnits(settings, world, report: false);
        return world.CreateObject("Ads").Add(new AdController
        {
            AppOpenAdUnitId = settings.AppOpenAdUnitId,
            SdkKey = settings.SdkKey,
            InterstitialAdUnitId = settings.InterstitialAdUnitId,
            RewardedAdUnitId = settings.RewardedAdUnitId,
            RewardedInterstitialAdUnitId = settings.RewardedInterstitialAdUnitId,
            BannerAdUnitId = settings.BannerAdUnitId,
            MRecAdUnitId = settings.MRecAdUnitId,
            // The first mid-game pick never returns entry 0, so the start-up load on entry 1 is the interstitial
            // that the start of play can show.
            _adUnitId = mid.Length > 1 ? mid[1] : settings.InterstitialAdUnitId,
        });
    }

    /// <summary>
    /// The pacing and its placement list for the room, only when timed ads are on and a controller has come from
    /// the loader. The pacing shows an interstitial as play starts, so without timed ads the room holds none: the
    /// player meets no full-screen ad before the first answer but the app-open ad the language pick asks for.
    /// </summary>
    public static void BuildRoomPacing(World world, GameContext context)
    {
        var settings = context.Settings.Ads;
        if (!settings.UseTimedAds)
            return;
        var controller = AdController.Instance;
        if (!controller.IsAlive())
            return;
        var pacing = world.CreateObject("AdManager");
        pacing.Add(new AdDataRotator
        {
            interRotatedData = MidGameUnits(settings, world, report: true),
            levelStartInter = settings.LevelStartInterstitialAdUnitId,
            levelWinInter = settings.LevelWinInterstitialAdUnitId,
            levelLooseInter = settings.LevelLoseInterstitialAdUnitId,
        });
        pacing.Add(new AdManager
        {
            adController = controller,
            adsClamp = new Vector2(settings.AdsClampMin, settings.AdsClampMax),
        });
    }

    /// <summary>The well-formed mid-game units of the settings; a malformed entry is reported (not shown) and dropped.</summary>
    private static string[] MidGameUnits(AdsSettings settings, World world, bool report)
    {
        var units = new List<string>();
        for (var i = 0; i < settings.MidGameInterstitialAdUnitIds.Length; i++)
        {
            var unit = settings.MidGameInterstitialAdUnitIds[i];
            if (AdUnits.IsWellFormed(unit))
                units.Add(unit);
            else if (report)
                world.Log.Error($"Setting \"ads.midGameInterstitialAdUnitIds\" entry {i} is not 16 lower-case hexadecimal digits; it is left out.");
        }

        return [.. units];
    }
}
