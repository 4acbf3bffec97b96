using Stillroom.Engine.Core;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Ads;

/// <summary>
/// The room scene's three ad moments, each in its fixed order. When no controller exists (a room started without
/// the loader, or ads left out), each does nothing at all and the game goes on.
/// </summary>
public static class AdHooks
{
    /// <summary>The HUD is being created: before anything else, the banner is asked to show.</summary>
    public static void OnHudCreated()
    {
        var controller = AdController.Instance;
        if (controller.IsAlive())
            controller!.showbanner();
    }

    /// <summary>The survey panel starts: load an app-open ad, then set the banner up.</summary>
    public static void OnSurveyStartup(string appOpenUnitId)
    {
        var controller = AdController.Instance;
        if (!controller.IsAlive())
            return;
        AdSdk.For(controller!.World).AppOpen.Load(appOpenUnitId);
        controller.InitializeBannerAds();
    }

    /// <summary>A language was picked: show the banner, then the app-open ad if one has loaded (else load one).</summary>
    public static void OnLanguageChosen()
    {
        var controller = AdController.Instance;
        if (!controller.IsAlive())
            return;
        controller!.showbanner();
        controller.ShowAdIfReady();
    }
}
