using Stillroom.Engine.Core;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>How the in-game network behaves.</summary>
public sealed record LocalAdNetworkOptions
{
    /// <summary>Off: every load fails with no fill, so nothing is ever drawn.</summary>
    public bool Enabled { get; init; } = true;

    public float FillRate { get; init; } = 0.8f;

    public float LoadLatencySeconds { get; init; } = 1.5f;

    public float InitializeLatencySeconds { get; init; } = 0.5f;

    public float FullScreenAdSeconds { get; init; } = 5f;

    /// <summary>Seconds before a view without an ad tries again; 0: never.</summary>
    public float ViewRetrySeconds { get; init; } = 30f;

    /// <summary>Full-screen ads close themselves once their countdown is over (no window to click in).</summary>
    public bool CloseByItself { get; init; }

    public static LocalAdNetworkOptions From(AdsSettings settings, bool enabled, bool closeByItself) => new()
    {
        Enabled = enabled,
        FillRate = settings.FillRate,
        LoadLatencySeconds = settings.LoadLatencySeconds,
        InitializeLatencySeconds = settings.InitializeLatencySeconds,
        FullScreenAdSeconds = settings.FullScreenAdSeconds,
        ViewRetrySeconds = settings.ViewRetrySeconds,
        CloseByItself = closeByItself,
    };
}

/// <summary>
/// The ad network inside the game: loads answer after a latency and fill as often as the fill rate says (drawn
/// from the world's random generator), full-screen ads are the game's own overlay, and views are strips at the
/// bottom of the screen. Every answer comes through the SDK's pump, on the main thread.
/// </summary>
public sealed class LocalAdNetwork(LocalAdNetworkOptions options) : IAdNetwork
{
    private static readonly Reward WatchedReward = new("coins", 10);

    private readonly Dictionary<AdView, AdViewDisplay> displays = [];
    private AdSdk sdk = null!;
    private AdOverlay? overlay;
    private double initializedAt = double.NaN;
    private int nextCreative;

    // The network's answers, made once: a load (and its retry) schedules one of these instead of a closure.
    private Action<AdFormatKind, string>? answer;
    private Action<AdFormatKind, string>? failUninitialized;
    private Action<AdFormatKind, string>? retryView;

    public LocalAdNetworkOptions Options { get; } = options;

    /// <summary>The full-screen overlay, once one has been shown.</summary>
    public AdOverlay? Overlay => overlay.OrNull();

    private World World => sdk.World;

    private double Now => World.Time.Now;

    public void Attach(AdSdk sdk)
    {
        this.sdk = sdk;
        answer = Answer;
        failUninitialized = (format, unit) => Fail(format, unit, AdErrorCode.NotInitialized);
        retryView = RetryView;
    }

    public void Initialize()
    {
        initializedAt = Now + Options.InitializeLatencySeconds;
        sdk.Schedule(initializedAt, () => sdk.CompleteInitialization(new SdkConfiguration(Options.Enabled)));
    }

    public void RequestLoad(AdFormatKind format, string unit)
    {
        var due = Now + Options.LoadLatencySeconds;
        if (double.IsNaN(initializedAt))
        {
            sdk.Schedule(due, failUninitialized!, format, unit);
            return;
        }

        // A load asked for while the SDK starts is answered once it has started.
        sdk.Schedule(Math.Max(due, initializedAt), answer!, format, unit);
    }

    public void Present(AdFormatKind format, string unit, AdInfo info)
    {
        var target = sdk.FullScreen(format);
        if (!Options.Enabled)
        {
            sdk.Schedule(Now, () => target.ReportDisplayFailed(unit, AdErrorCode.DisplayFailed));
            return;
        }

        if (!overlay.IsAlive())
        {
            overlay = World.CreateObject("AdOverlay", sdk.Root).Add(new AdOverlay
            {
                Network = this,
                Seconds = Options.FullScreenAdSeconds,
                CloseByItself = Options.CloseByItself,
            });
        }

        var creatives = AdCreatives.FullScreen;
        overlay!.Show(format, unit, creatives[nextCreative++ % creatives.Count]);
        sdk.Schedule(Now, () =>
        {
            target.ReportDisplayed(unit);
            target.ReportRevenuePaid(unit);
        });
    }

    public void UpdateView(AdView view)
    {
        if (!displays.TryGetValue(view, out var display) || !display.IsAlive())
        {
            var format = view.Kind == AdFormatKind.Banner ? sdk.Banner : sdk.MRec;
            display = World.CreateObject(view.Kind == AdFormatKind.Banner ? "BannerAd" : "MRecAd", sdk.Root)
                .Add(new AdViewDisplay { View = view, Format = format });
            displays[view] = display;
        }

        display.Refresh(Options.Enabled);
    }

    public void Update(double now)
    {
    }

    internal void OnOverlayClosed(AdFormatKind format, string unit) => sdk.FullScreen(format).ReportHidden(unit);

    internal void AtEndOfFrame(Action action) => sdk.AtEndOfFrame(action);

    internal void OnOverlayClicked(AdFormatKind format, string unit) => sdk.FullScreen(format).ReportClicked(unit);

    internal void OnOverlayCountdownOver(AdFormatKind format, string unit)
    {
        if (format is AdFormatKind.Rewarded or AdFormatKind.RewardedInterstitial)
            sdk.FullScreen(format).ReportReward(unit, WatchedReward);
    }

    private void Answer(AdFormatKind format, string unit)
    {
        AdErrorCode? failure = !Options.Enabled ? AdErrorCode.NoFill
            : !AdUnits.IsWellFormed(unit) ? AdErrorCode.InvalidUnit
            : Fills() ? null
            : AdErrorCode.NoFill;
        if (failure is { } code)
        {
            Fail(format, unit, code);
            return;
        }

        if (AdSdk.IsView(format))
            sdk.ViewFormat(format).CompleteLoad(unit);
        else
            sdk.FullScreen(format).CompleteLoad(unit);
    }

    private bool Fills() => Options.FillRate >= 1f || (Options.FillRate > 0f && World.Random.Range(0f, 1f) < Options.FillRate);

    private void Fail(AdFormatKind format, string unit, AdErrorCode code)
    {
        if (!AdSdk.IsView(format))
        {
            sdk.FullScreen(format).FailLoad(unit, code);
            return;
        }

        var views = sdk.ViewFormat(format);
        views.FailLoad(unit, code);
        // A view keeps its place on screen and asks again later, as a real banner refreshes.
        if (Options.ViewRetrySeconds > 0 && Options.Enabled)
            sdk.Schedule(Now + Options.ViewRetrySeconds, retryView!, format, unit);
    }

    private void RetryView(AdFormatKind format, string unit)
    {
        if (sdk.ViewFormat(format).Find(unit) is { HasAd: false })
            RequestLoad(format, unit);
    }
}
