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

    private int interstitialRetryAttempt;
    private int rewardedRetryAttempt;
    private int rewardedInterstitialRetryAttempt;

    // Each format's handlers are given to an SDK once: a repeated initialisation must not make one failed load
    // schedule two retries (or write its line twice).
    private AdSdk? sdk;
    private AdSdk? interstitialHandlersOn;
    private AdSdk? rewardedHandlersOn;
    private AdSdk? rewardedInterstitialHandlersOn;
    private AdSdk? bannerHandlersOn;
    private AdSdk? mrecHandlersOn;
    private AdSdk? startupHandlerOn;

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
        if (interstitialHandlersOn == sdk)
            UnhookInterstitial(sdk);
        if (rewardedHandlersOn == sdk)
            UnhookRewarded(sdk.Rewarded);
        if (rewardedInterstitialHandlersOn == sdk)
            UnhookRewardedInterstitial(sdk.RewardedInterstitial);
        if (bannerHandlersOn == sdk)
            UnhookBanner(sdk.Banner);
        if (mrecHandlersOn == sdk)
            UnhookMRec(sdk.MRec);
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
        var format = Sdk.RewardedInterstitial;
        if (rewardedInterstitialHandlersOn != Sdk)
        {
            rewardedInterstitialHandlersOn = Sdk;
            format.Loaded += OnRewardedInterstitialAdLoadedEvent;
            format.LoadFailed += OnRewardedInterstitialAdFailedEvent;
            format.DisplayFailed += OnRewardedInterstitialAdFailedToDisplayEvent;
            format.Displayed += OnRewardedInterstitialAdDisplayedEvent;
            format.Clicked += OnRewardedInterstitialAdClickedEvent;
            format.Hidden += OnRewardedInterstitialAdDismissedEvent;
            format.ReceivedReward += OnRewardedInterstitialAdReceivedRewardEvent;
            format.RevenuePaid += OnRewardedInterstitialAdRevenuePaidEvent;
        }

        LoadRewardedInterstitialAd();
    }

    public void ShowRewardedInterstitialAd()
    {
        if (Sdk.RewardedInterstitial.IsReady(RewardedInterstitialAdUnitId))
            Sdk.RewardedInterstitial.Show(RewardedInterstitialAdUnitId);
    }

    public void InitializeBannerAds()
    {
        var format = Sdk.Banner;
        if (bannerHandlersOn != Sdk)
        {
            bannerHandlersOn = Sdk;
            format.Loaded += OnBannerAdLoadedEvent;
            format.LoadFailed += OnBannerAdFailedEvent;
            format.Clicked += OnBannerAdClickedEvent;
            format.RevenuePaid += OnBannerAdRevenuePaidEvent;
        }

        format.Create(BannerAdUnitId, AdViewPosition.BottomCenter);
        format.SetBackgroundColor(BannerAdUnitId, new Color(0, 0, 0, 1));
    }

    public void showbanner() => Sdk.Banner.Show(BannerAdUnitId);

    public void hidebanner() => Sdk.Banner.Hide(BannerAdUnitId);

    public void showmrec() => Sdk.MRec.Show(MRecAdUnitId);

    public void hidemrec() => Sdk.MRec.Hide(MRecAdUnitId);

    public void showinters() => Sdk.Interstitial.Show(InterstitialAdUnitId);

    public void showrewared() => Sdk.Rewarded.Show(RewardedAdUnitId);

    // ---- interstitial ----------------------------------------------------------------------------

    private void InitializeInterstitialAds()
    {
        if (interstitialHandlersOn != Sdk)
        {
            interstitialHandlersOn = Sdk;
            Sdk.AppOpen.Hidden += OnAppOpenDismissedEvent;
            var format = Sdk.Interstitial;
            format.Loaded += OnInterstitialLoadedEvent;
            format.LoadFailed += OnInterstitialFailedEvent;
            format.DisplayFailed += InterstitialFailedToDisplayEvent;
            format.Hidden += OnInterstitialDismissedEvent;
            format.RevenuePaid += OnInterstitialRevenuePaidEvent;
        }

        LoadInterstitial();
    }

    private void UnhookInterstitial(AdSdk from)
    {
        from.AppOpen.Hidden -= OnAppOpenDismissedEvent;
        from.Interstitial.Loaded -= OnInterstitialLoadedEvent;
        from.Interstitial.LoadFailed -= OnInterstitialFailedEvent;
        from.Interstitial.DisplayFailed -= InterstitialFailedToDisplayEvent;
        from.Interstitial.Hidden -= OnInterstitialDismissedEvent;
        from.Interstitial.RevenuePaid -= OnInterstitialRevenuePaidEvent;
    }

    private void LoadInterstitial() => Sdk.Interstitial.Load(_adUnitId ?? "");

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) =>
        ResetAfterLoad(ref interstitialRetryAttempt, "Interstitial loaded");

    private void OnInterstitialFailedEvent(string adUnitId, ErrorInfo errorInfo) =>
        RetryAfterFailure(
            ref interstitialRetryAttempt,
            "Interstitial failed to load with error code: ",
            errorInfo,
            nameof(LoadInterstitial));

    private void InterstitialFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info(WithCode("Interstitial failed to display with error code: ", errorInfo));
        LoadInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Log.Info("Interstitial revenue paid");

    // ---- rewarded --------------------------------------------------------------------------------

    private void InitializeRewardedAds()
    {
        var format = Sdk.Rewarded;
        if (rewardedHandlersOn != Sdk)
        {
            rewardedHandlersOn = Sdk;
            format.Loaded += OnRewardedAdLoadedEvent;
            format.LoadFailed += OnRewardedAdFailedEvent;
            format.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
            format.Displayed += OnRewardedAdDisplayedEvent;
            format.Clicked += OnRewardedAdClickedEvent;
            format.Hidden += OnRewardedAdDismissedEvent;
            format.ReceivedReward += OnRewardedAdReceivedRewardEvent;
            format.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        }

        LoadRewardedAd();
    }

    private void UnhookRewarded(FullScreenAdFormat format)
    {
        format.Loaded -= OnRewardedAdLoadedEvent;
        format.LoadFailed -= OnRewardedAdFailedEvent;
        format.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        format.Displayed -= OnRewardedAdDisplayedEvent;
        format.Clicked -= OnRewardedAdClickedEvent;
        format.Hidden -= OnRewardedAdDismissedEvent;
        format.ReceivedReward -= OnRewardedAdReceivedRewardEvent;
        format.RevenuePaid -= OnRewardedAdRevenuePaidEvent;
    }

    private void LoadRewardedAd() => Sdk.Rewarded.Load(RewardedAdUnitId);

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) =>
        ResetAfterLoad(ref rewardedRetryAttempt, "Rewarded ad loaded");

    private void OnRewardedAdFailedEvent(string adUnitId, ErrorInfo errorInfo) =>
        RetryAfterFailure(
            ref rewardedRetryAttempt, "Rewarded ad failed to load with error code: ", errorInfo, nameof(LoadRewardedAd));

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info(WithCode("Rewarded ad failed to display with error code: ", errorInfo));
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad displayed");

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo) =>
        Log.Info("Rewarded ad received reward");

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad revenue paid");

    // ---- rewarded interstitial -------------------------------------------------------------------

    private void UnhookRewardedInterstitial(FullScreenAdFormat format)
    {
        format.Loaded -= OnRewardedInterstitialAdLoadedEvent;
        format.LoadFailed -= OnRewardedInterstitialAdFailedEvent;
        format.DisplayFailed -= OnRewardedInterstitialAdFailedToDisplayEvent;
        format.Displayed -= OnRewardedInterstitialAdDisplayedEvent;
        format.Clicked -= OnRewardedInterstitialAdClickedEvent;
        format.Hidden -= OnRewardedInterstitialAdDismissedEvent;
        format.ReceivedReward -= OnRewardedInterstitialAdReceivedRewardEvent;
        format.RevenuePaid -= OnRewardedInterstitialAdRevenuePaidEvent;
    }

    private void LoadRewardedInterstitialAd() => Sdk.RewardedInterstitial.Load(RewardedInterstitialAdUnitId);

    private void OnRewardedInterstitialAdLoadedEvent(string adUnitId, AdInfo adInfo) =>
        ResetAfterLoad(ref rewardedInterstitialRetryAttempt, "Rewarded interstitial ad loaded");

    private void OnRewardedInterstitialAdFailedEvent(string adUnitId, ErrorInfo errorInfo) =>
        RetryAfterFailure(
            ref rewardedInterstitialRetryAttempt,
            "Rewarded interstitial ad failed to load with error code: ",
            errorInfo,
            nameof(LoadRewardedInterstitialAd));

    private void OnRewardedInterstitialAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info(WithCode("Rewarded interstitial ad failed to display with error code: ", errorInfo));
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdDisplayedEvent(string adUnitId, AdInfo adInfo) =>
        Log.Info("Rewarded interstitial ad displayed");

    private void OnRewardedInterstitialAdClickedEvent(string adUnitId, AdInfo adInfo) =>
        Log.Info("Rewarded interstitial ad clicked");

    private void OnRewardedInterstitialAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Rewarded interstitial ad dismissed");
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo) =>
        Log.Info("Rewarded interstitial ad received reward");

    private void OnRewardedInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        Log.Info("Rewarded interstitial ad revenue paid");

    // ---- banner and medium rectangle -------------------------------------------------------------

    private void UnhookBanner(AdViewFormat format)
    {
        format.Loaded -= OnBannerAdLoadedEvent;
        format.LoadFailed -= OnBannerAdFailedEvent;
        format.Clicked -= OnBannerAdClickedEvent;
        format.RevenuePaid -= OnBannerAdRevenuePaidEvent;
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Banner ad loaded");

    private void OnBannerAdFailedEvent(string adUnitId, ErrorInfo errorInfo) =>
        Log.Info(WithCode("Banner ad failed to load with error code: ", errorInfo));

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Banner ad clicked");

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Log.Info("Banner ad revenue paid");

    private void InitializeMRecAds()
    {
        var format = Sdk.MRec;
        if (mrecHandlersOn != Sdk)
        {
            mrecHandlersOn = Sdk;
            format.Loaded += OnMRecAdLoadedEvent;
            format.LoadFailed += OnMRecAdFailedEvent;
            format.Clicked += OnMRecAdClickedEvent;
            format.RevenuePaid += OnMRecAdRevenuePaidEvent;
        }

        format.Create(MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    private void UnhookMRec(AdViewFormat format)
    {
        format.Loaded -= OnMRecAdLoadedEvent;
        format.LoadFailed -= OnMRecAdFailedEvent;
        format.Clicked -= OnMRecAdClickedEvent;
        format.RevenuePaid -= OnMRecAdRevenuePaidEvent;
    }

    private void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo) => Log.Info("MRec ad loaded");

    private void OnMRecAdFailedEvent(string adUnitId, ErrorInfo errorInfo) =>
        Log.Info(WithCode("MRec ad failed to load with error code: ", errorInfo));

    private void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("MRec ad clicked");

    private void OnMRecAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Log.Info("MRec ad revenue paid");

    private void ResetAfterLoad(ref int retryAttempt, string loadedLine)
    {
        Log.Info(loadedLine);
        retryAttempt = 0;
    }

    /// <summary>Counts the failure, says so, and asks for the load again after the growing delay.</summary>
    private void RetryAfterFailure(ref int retryAttempt, string failureLine, ErrorInfo errorInfo, string loadOperation)
    {
        retryAttempt++;
        var retryDelay = RetryDelay(retryAttempt);
        Log.Info(WithCode(failureLine, errorInfo));
        // The pacing asks for loads again on every timed ad; each failure would start one more retry chain that
        // never ends while the unit keeps failing. One waiting retry per operation is enough.
        if (World.Sequences.PendingCallCount(this, loadOperation) == 0)
            Invoke(loadOperation, retryDelay);
    }

    private static string WithCode(string line, ErrorInfo errorInfo) => line + AdErrorCodes.Name(errorInfo.Code);

    /// <summary>2, 4, 8, 16, 32 seconds, then 64 for every later consecutive failure.</summary>
    private static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));
}
