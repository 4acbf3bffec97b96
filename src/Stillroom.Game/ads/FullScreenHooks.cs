using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Ads;

/// <summary>
/// A full-screen format's handlers (interstitial, rewarded, rewarded interstitial): a load resets the failure count,
/// a failed load is retried by name after the growing delay, a dismissal or a failed display loads again at once.
/// The interstitial hears only its five events.
/// </summary>
internal sealed class FullScreenHooks : AdFormatHooks<FullScreenAdFormat>
{
    private readonly string loadOperation;
    private readonly Action load;
    private readonly bool rewardEvents;
    private readonly string displayFailedLine;
    private readonly string displayedLine;
    private readonly string dismissedLine;
    private readonly string rewardLine;
    private int retryAttempt;

    public FullScreenHooks(AdController owner, string prefix, string loadOperation, Action load, Func<AdSdk, FullScreenAdFormat> formatOf, bool rewardEvents)
        : base(owner, prefix, formatOf)
    {
        this.loadOperation = loadOperation;
        this.load = load;
        this.rewardEvents = rewardEvents;
        displayFailedLine = prefix + " failed to display with error code: ";
        displayedLine = prefix + " displayed";
        dismissedLine = prefix + " dismissed";
        rewardLine = prefix + " received reward";
    }

    /// <summary>2, 4, 8, 16, 32 seconds, then 64 for every later consecutive failure.</summary>
    private static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));

    protected override void Subscribe(FullScreenAdFormat format)
    {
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

    protected override void Unsubscribe(FullScreenAdFormat format)
    {
        format.Loaded -= OnLoaded;
        format.LoadFailed -= OnLoadFailed;
        format.DisplayFailed -= OnDisplayFailed;
        format.Displayed -= OnDisplayed;
        format.Clicked -= OnClicked;
        format.Hidden -= OnDismissed;
        format.ReceivedReward -= OnReceivedReward;
        format.RevenuePaid -= OnRevenuePaid;
    }

    private void OnLoaded(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LoadedLine);
        retryAttempt = 0;
    }

    /// <summary>Counts the failure, says so, and asks for the load again after the growing delay.</summary>
    private void OnLoadFailed(string adUnitId, ErrorInfo errorInfo)
    {
        retryAttempt++;
        var retryDelay = RetryDelay(retryAttempt);
        Log.Info(WithCode(LoadFailedLine, errorInfo));
        // The pacing asks for loads again on every timed ad; each failure would start one more retry chain that
        // never ends while the unit keeps failing. One waiting retry per operation is enough.
        if (Owner.World.Sequences.PendingCallCount(Owner, loadOperation) == 0)
            Owner.Invoke(loadOperation, load, retryDelay);
    }

    private void OnDisplayFailed(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info(WithCode(displayFailedLine, errorInfo));
        load();
    }

    private void OnDisplayed(string adUnitId, AdInfo adInfo) => Log.Info(displayedLine);

    private void OnDismissed(string adUnitId, AdInfo adInfo)
    {
        Log.Info(dismissedLine);
        load();
    }

    private void OnReceivedReward(string adUnitId, Reward reward, AdInfo adInfo) => Log.Info(rewardLine);
}
