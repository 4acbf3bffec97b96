using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Ads;

/// <summary>
/// The one component that talks to the ad SDK: starts it, sets up every format, reloads full-screen ads after
/// they have been shown and retries failed loads with a growing delay. Nothing the player does depends on it.
/// The key and the unit identifiers come from the settings and never reach the log.
/// </summary>
public sealed class AdController : Component
{
    private static readonly AdsSettings Defaults = new();

    [ThreadStatic]
    private static AdController? instance;

    // One hook object per format, each given to an SDK once: a repeated initialisation must not make one failed
    // load schedule two retries (or write its line twice).
    private readonly FullScreenHooks interstitial;
    private readonly FullScreenHooks rewarded;
    private readonly FullScreenHooks rewardedInterstitial;
    private readonly ViewHooks banner;
    private readonly ViewHooks mrec;
    private AdSdk? sdk;
    private AdSdk? startupHandlerOn;
    private AdSdk? appOpenHandlerOn;

    public AdController()
    {
        interstitial = new FullScreenHooks(this, "Interstitial", nameof(LoadInterstitial), LoadInterstitial, static s => s.Interstitial, rewardEvents: false);
        rewarded = new FullScreenHooks(this, "Rewarded ad", nameof(LoadRewardedAd), LoadRewardedAd, static s => s.Rewarded, rewardEvents: true);
        rewardedInterstitial = new FullScreenHooks(
            this, "Rewarded interstitial ad", nameof(LoadRewardedInterstitialAd), LoadRewardedInterstitialAd, static s => s.RewardedInterstitial, rewardEvents: true);
        banner = new ViewHooks(this, "Banner ad", static s => s.Banner);
        mrec = new ViewHooks(this, "MRec ad", static s => s.MRec);
    }

    public string AppOpenAdUnitId { get; init; } = Defaults.AppOpenAdUnitId;

    public string SdkKey { private get; init; } = Defaults.SdkKey;

    /// <summary>The unit <see cref="showinters"/> shows; fixed when the controller is made.</summary>
    public string InterstitialAdUnitId { private get; init; } = Defaults.InterstitialAdUnitId;

    public string RewardedAdUnitId { get; init; } = Defaults.RewardedAdUnitId;

    public string RewardedInterstitialAdUnitId { get; init; } = AdsSettings.RewardedInterstitialPlaceholder;

    public string BannerAdUnitId { get; init; } = Defaults.BannerAdUnitId;

    public string MRecAdUnitId { get; init; } = Defaults.MRecAdUnitId;

    /// <summary>The interstitial unit that loads and readiness-tested shows use (the pacing changes it).</summary>
    public string? _adUnitId;

    /// <summary>The controller of the loaded scenes: the cached one while it lives, else the first one found.</summary>
    public static AdController? Instance
    {
        get
        {
            var world = World.Current;
            var cached = instance;
            if (cached.IsAlive() && cached!.World == world)
                return cached;
            instance = world.FindFirst<AdController>();
            return instance;
        }
    }

    private AdSdk Sdk => sdk ??= AdSdk.For(World);

    // ---- start-up --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        Sdk.SetSdkKey(SdkKey);
        Sdk.Initialize();
        Owner.Name = nameof(AdController);
        Owner.KeepAcrossSceneLoads();
    }

    protected override void OnStart()
    {
        if (startupHandlerOn != Sdk)
        {
            startupHandlerOn = Sdk;
            Sdk.Initialized += OnSdkInitializedEvent;
        }

        Sdk.SetSdkKey(SdkKey);
        Sdk.Initialize();
    }

    protected override void OnDestroyed()
    {
        if (sdk is null)
            return;
        if (startupHandlerOn == sdk)
            sdk.Initialized -= OnSdkInitializedEvent;
        if (appOpenHandlerOn == sdk)
            sdk.AppOpen.Hidden -= OnAppOpenDismissedEvent;
        interstitial.Unhook();
        rewarded.Unhook();
        rewardedInterstitial.Unhook();
        banner.Unhook();
        mrec.Unhook();
    }

    private void OnSdkInitializedEvent(SdkConfiguration sdkConfiguration)
    {
        Log.Info("VELTRA SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeRewardedInterstitialAds();
        InitializeBannerAds();
        InitializeMRecAds();
    }

    // ---- public operations -----------------------------------------------------------------------

    public void ShowAdIfReady()
    {
        if (Sdk.AppOpen.IsReady(AppOpenAdUnitId))
            Sdk.AppOpen.Show(AppOpenAdUnitId);
        else
            Sdk.AppOpen.Load(AppOpenAdUnitId);
    }

    public void setMidInterAdUnitId(string adUnit) => _adUnitId = adUnit;

    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo) => Sdk.AppOpen.Load(AppOpenAdUnitId);

    public void ShowInterstitial()
    {
        if (Sdk.Interstitial.IsReady(_adUnitId))
            Sdk.Interstitial.Show(_adUnitId);
    }

    public void InitializeRewardedInterstitialAds()
    {
        rewardedInterstitial.Hook(Sdk);
        LoadRewardedInterstitialAd();
    }

    public void ShowRewardedInterstitialAd()
    {
        if (Sdk.RewardedInterstitial.IsReady(RewardedInterstitialAdUnitId))
            Sdk.RewardedInterstitial.Show(RewardedInterstitialAdUnitId);
    }

    public void InitializeBannerAds()
    {
        banner.Hook(Sdk);
        Sdk.Banner.Create(BannerAdUnitId, AdViewPosition.BottomCenter);
        Sdk.Banner.SetBackgroundColor(BannerAdUnitId, new Color(0, 0, 0, 1));
    }

    public void showbanner() => Sdk.Banner.Show(BannerAdUnitId);

    public void hidebanner() => Sdk.Banner.Hide(BannerAdUnitId);

    public void showmrec() => Sdk.MRec.Show(MRecAdUnitId);

    public void hidemrec() => Sdk.MRec.Hide(MRecAdUnitId);

    public void showinters() => Sdk.Interstitial.Show(InterstitialAdUnitId);

    public void showrewared() => Sdk.Rewarded.Show(RewardedAdUnitId);

    // ---- the formats' own operations (the load operations are also called by name, for retries) ------

    private void InitializeInterstitialAds()
    {
        if (appOpenHandlerOn != Sdk)
        {
            appOpenHandlerOn = Sdk;
            Sdk.AppOpen.Hidden += OnAppOpenDismissedEvent;
        }

        interstitial.Hook(Sdk);
        LoadInterstitial();
    }

    private void LoadInterstitial() => Sdk.Interstitial.Load(_adUnitId ?? "");

    private void InitializeRewardedAds()
    {
        rewarded.Hook(Sdk);
        LoadRewardedAd();
    }

    private void LoadRewardedAd() => Sdk.Rewarded.Load(RewardedAdUnitId);

    private void LoadRewardedInterstitialAd() => Sdk.RewardedInterstitial.Load(RewardedInterstitialAdUnitId);

    private void InitializeMRecAds()
    {
        mrec.Hook(Sdk);
        Sdk.MRec.Create(MRecAdUnitId, AdViewPosition.BottomCenter);
    }
}
