using Stillroom.Engine.Core;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Ads;

#pragma warning disable CS8981 // the loader's name is the one the scene binds its controls to
/// <summary>Asks for the app-open ad and sets up the banner and rewarded interstitial; loads the next scene on request.</summary>
public sealed class load : Component
#pragma warning restore CS8981
{
    public string AppOpenAdUnitId { get; init; } = new AdsSettings().AppOpenAdUnitId;

    protected override void OnCreate()
    {
        AdSdk.For(World).AppOpen.Load(AppOpenAdUnitId);
        var controller = AdController.Instance;
        if (!controller.IsAlive())
        {
            Log.Error("The loader found no AdController in its scene; the banner and rewarded interstitial are not set up.");
            return;
        }

        controller!.InitializeBannerAds();
        AdController.Instance!.InitializeRewardedInterstitialAds();
    }

    /// <summary>Replaces every loaded scene by the next one in build order.</summary>
    public void loadscence() => World.Scenes.Load(World.Scenes.ActiveIndex + 1);
}
