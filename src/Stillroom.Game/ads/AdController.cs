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

    private static string WithCode(string line, ErrorInfo errorInfo) => line + AdErrorCodes.Name(errorInfo.Code);

    /// <summary>2, 4, 8, 16, 32 seconds, then 64 for every later consecutive failure.</summary>
    private static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));

    /// <summary>
    /// A full-screen format's handlers (interstitial, rewarded, rewarded interstitial), their lines made from the
    /// format's prefix: a load resets the failure count, a failed load is retried by name after the growing delay,
    /// a dismissal or a failed display loads again at once. The interstitial hears only its five events.
    /// </summary>
    private sealed class FullScreenHooks
    {
        private readonly AdController owner;
        private readonly string loadOperation;
        private readonly Action load;
        private readonly Func<AdSdk, FullScreenAdFormat> formatOf;
        private readonly bool rewardEvents;
        private readonly string loadedLine;
        private readonly string loadFailedLine;
        private readonly string displayFailedLine;
        private readonly string displayedLine;
        private readonly string clickedLine;
        private readonly string dismissedLine;
        private readonly string rewardLine;
        private readonly string revenueLine;
        private FullScreenAdFormat? hooked;
        private AdSdk? hookedOn;
        private int retryAttempt;

        public FullScreenHooks(AdController owner, string prefix, string loadOperation, Action load, Func<AdSdk, FullScreenAdFormat> formatOf, bool rewardEvents)
        {
            this.owner = owner;
            this.loadOperation = loadOperation;
            this.load = load;
            this.formatOf = formatOf;
            this.rewardEvents = rewardEvents;
            loadedLine = prefix + " loaded";
            loadFailedLine = prefix + " failed to load with error code: ";
            displayFailedLine = prefix + " failed to display with error code: ";
            displayedLine = prefix + " displayed";
            clickedLine = prefix + " clicked";
            dismissedLine = prefix + " dismissed";
            rewardLine = prefix + " received reward";
            revenueLine = prefix + " revenue paid";
        }

        public void Hook(AdSdk sdk)
        {
            if (hookedOn == sdk)
                return;
            hookedOn = sdk;
            var format = hooked = formatOf(sdk);
            format.Loaded += OnLoaded;
            format.LoadFailed += OnLoadFailed;
            format.DisplayFailed += OnDisplayFailed;
            if (rewardEvents)
            {
                format.Displayed += OnDisplayed;
                format.Clicked += OnClicked;
            }

            format.Hidden += OnDismissed;
            if (rewardEvents)
                format.ReceivedReward += OnReceivedReward;
            format.RevenuePaid += OnRevenuePaid;
        }

        public void Unhook()
        {
            if (hooked is not { } format)
                return;
            format.Loaded -= OnLoaded;
            format.LoadFailed -= OnLoadFailed;
            format.DisplayFailed -= OnDisplayFailed;
            format.Displayed -= OnDisplayed;
            format.Clicked -= OnClicked;
            format.Hidden -= OnDismissed;
            format.ReceivedReward -= OnReceivedReward;
            format.RevenuePaid -= OnRevenuePaid;
            hooked = null;
            hookedOn = null;
        }

        private void OnLoaded(string adUnitId, AdInfo adInfo)
        {
            owner.Log.Info(loadedLine);
            retryAttempt = 0;
        }

        /// <summary>Counts the failure, says so, and asks for the load again after the growing delay.</summary>
        private void OnLoadFailed(string adUnitId, ErrorInfo errorInfo)
        {
            retryAttempt++;
            var retryDelay = RetryDelay(retryAttempt);
            owner.Log.Info(WithCode(loadFailedLine, errorInfo));
            // The pacing asks for loads again on every timed ad; each failure would start one more retry chain that
            // never ends while the unit keeps failing. One waiting retry per operation is enough.
            if (owner.World.Sequences.PendingCallCount(owner, loadOperation) == 0)
                owner.Invoke(loadOperation, retryDelay);
        }

        private void OnDisplayFailed(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
        {
            owner.Log.Info(WithCode(displayFailedLine, errorInfo));
            load();
        }

        private void OnDisplayed(string adUnitId, AdInfo adInfo) => owner.Log.Info(displayedLine);

        private void OnClicked(string adUnitId, AdInfo adInfo) => owner.Log.Info(clickedLine);

        private void OnDismissed(string adUnitId, AdInfo adInfo)
        {
            owner.Log.Info(dismissedLine);
            load();
        }

        private void OnReceivedReward(string adUnitId, Reward reward, AdInfo adInfo) => owner.Log.Info(rewardLine);

        private void OnRevenuePaid(string adUnitId, AdInfo adInfo) => owner.Log.Info(revenueLine);
    }

    /// <summary>A banner's or medium rectangle's handlers: every event is only logged, and a failed load is not retried.</summary>
    private sealed class ViewHooks
    {
        private readonly AdController owner;
        private readonly Func<AdSdk, AdViewFormat> formatOf;
        private readonly string loadedLine;
        private readonly string loadFailedLine;
        private readonly string clickedLine;
        private readonly string revenueLine;
        private AdViewFormat? hooked;
        private AdSdk? hookedOn;

        public ViewHooks(AdController owner, string prefix, Func<AdSdk, AdViewFormat> formatOf)
        {
            this.owner = owner;
            this.formatOf = formatOf;
            loadedLine = prefix + " loaded";
            loadFailedLine = prefix + " failed to load with error code: ";
            clickedLine = prefix + " clicked";
            revenueLine = prefix + " revenue paid";
        }

        public void Hook(AdSdk sdk)
        {
            if (hookedOn == sdk)
                return;
            hookedOn = sdk;
            var format = hooked = formatOf(sdk);
            format.Loaded += OnLoaded;
            format.LoadFailed += OnLoadFailed;
            format.Clicked += OnClicked;
            format.RevenuePaid += OnRevenuePaid;
        }

        public void Unhook()
        {
            if (hooked is not { } format)
                return;
            format.Loaded -= OnLoaded;
            format.LoadFailed -= OnLoadFailed;
            format.Clicked -= OnClicked;
            format.RevenuePaid -= OnRevenuePaid;
            hooked = null;
            hookedOn = null;
        }

        private void OnLoaded(string adUnitId, AdInfo adInfo) => owner.Log.Info(loadedLine);

        private void OnLoadFailed(string adUnitId, ErrorInfo errorInfo) => owner.Log.Info(WithCode(loadFailedLine, errorInfo));

        private void OnClicked(string adUnitId, AdInfo adInfo) => owner.Log.Info(clickedLine);

        private void OnRevenuePaid(string adUnitId, AdInfo adInfo) => owner.Log.Info(revenueLine);
    }
}
