namespace Stillroom.Game.Ads.Sdk;

/// <summary>
/// One full-screen format (app-open, interstitial, rewarded, rewarded interstitial): load, readiness, show, and
/// the events of each. A unit holds at most one ad: a load for a unit that is loading, ready or showing asks
/// nothing more of the network, so however often the game asks, one load ends in one event.
/// </summary>
public sealed class FullScreenAdFormat
{
    private const string HouseNetwork = "Stillroom House Ads";
    private const double HouseRevenue = 0.002;

    private readonly AdSdk sdk;
    private readonly Dictionary<string, UnitState> units = [];

    internal FullScreenAdFormat(AdSdk sdk, AdFormatKind kind)
    {
        this.sdk = sdk;
        Kind = kind;
    }

    private enum Phase
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, ErrorInfo>? LoadFailed;

    public event Action<string, ErrorInfo, AdInfo>? DisplayFailed;

    public event Action<string, AdInfo>? Displayed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? Hidden;

    public event Action<string, Reward, AdInfo>? ReceivedReward;

    public event Action<string, AdInfo>? RevenuePaid;

    public AdFormatKind Kind { get; }

    internal bool IsShowingAny
    {
        get
        {
            foreach (var state in units.Values)
            {
                if (state.Phase == Phase.Showing)
                    return true;
            }

            return false;
        }
    }

    public void Load(string? unit)
    {
        var state = StateOf(unit);
        if (state.Phase != Phase.Idle)
            return;
        state.Phase = Phase.Loading;
        sdk.Network.RequestLoad(Kind, state.Unit);
    }

    public bool IsReady(string? unit) => units.TryGetValue(unit ?? "", out var state) && state.Phase == Phase.Ready;

    /// <summary>Whether a load for the unit is on its way.</summary>
    public bool IsLoading(string? unit) => units.TryGetValue(unit ?? "", out var state) && state.Phase == Phase.Loading;

    /// <summary>Shows the unit's ad; with none ready (or another ad on screen) the display-failed event follows.</summary>
    public void Show(string? unit)
    {
        var state = StateOf(unit);
        if (state.Phase != Phase.Ready || sdk.IsShowingFullScreen)
        {
            var code = state.Phase == Phase.Ready ? AdErrorCode.AlreadyShowing : AdErrorCode.AdNotReady;
            var info = state.Info ?? state.NoAd(Kind);
            sdk.Schedule(sdk.World.Time.Now, () => DisplayFailed?.Invoke(state.Unit, ErrorInfo.Of(code, "The ad cannot be shown now."), info));
            return;
        }

        state.Phase = Phase.Showing;
        sdk.Network.Present(Kind, state.Unit, state.Info!);
    }

    // ---- the network's answers -------------------------------------------------------------------

    public void CompleteLoad(string unit, string networkName = HouseNetwork, double revenue = HouseRevenue)
    {
        var state = StateOf(unit);
        state.Phase = Phase.Ready;
        state.Info = state.Loaded = AdInfo.Reuse(state.Loaded, state.Unit, Kind, networkName, revenue);
        Loaded?.Invoke(state.Unit, state.Info);
    }

    public void FailLoad(string unit, AdErrorCode code, string message = "No ad to show.")
    {
        var state = StateOf(unit);
        state.Phase = Phase.Idle;
        state.Info = null;
        LoadFailed?.Invoke(state.Unit, ErrorInfo.Of(code, message));
    }

    public void ReportDisplayed(string unit) => Displayed?.Invoke(unit, InfoOf(unit));

    public void ReportClicked(string unit) => Clicked?.Invoke(unit, InfoOf(unit));

    public void ReportRevenuePaid(string unit) => RevenuePaid?.Invoke(unit, InfoOf(unit));

    public void ReportReward(string unit, Reward reward) => ReceivedReward?.Invoke(unit, reward, InfoOf(unit));

    /// <summary>The shown ad was closed: the unit is free for the next load.</summary>
    public void ReportHidden(string unit)
    {
        var info = InfoOf(unit);
        Release(unit);
        Hidden?.Invoke(unit, info);
    }

    /// <summary>The ad that was being shown could not be drawn: the unit is free for the next load.</summary>
    public void ReportDisplayFailed(string unit, AdErrorCode code, string message = "The ad could not be displayed.")
    {
        var info = InfoOf(unit);
        Release(unit);
        DisplayFailed?.Invoke(unit, ErrorInfo.Of(code, message), info);
    }

    private void Release(string unit)
    {
        var state = StateOf(unit);
        state.Phase = Phase.Idle;
        state.Info = null;
    }

    private AdInfo InfoOf(string unit)
    {
        var state = StateOf(unit);
        return state.Info ?? state.NoAd(Kind);
    }

    private UnitState StateOf(string? unit)
    {
        unit ??= "";
        if (!units.TryGetValue(unit, out var state))
        {
            state = new UnitState(unit) { Loaded = new AdInfo(unit, Kind, HouseNetwork, HouseRevenue) };
            units[unit] = state;
        }

        return state;
    }

    private sealed class UnitState(string unit)
    {
        private AdInfo? noAd;

        public string Unit { get; } = unit;

        public Phase Phase { get; set; }

        public AdInfo? Info { get; set; }

        /// <summary>
        /// What a load of the unit reports, made with the unit for the house network's figures (its first load is
        /// an event like any other) and kept after a show: the next load like it reports the same record again.
        /// </summary>
        public required AdInfo Loaded { get; set; }

        /// <summary>What events about the unit carry while it holds no ad.</summary>
        public AdInfo NoAd(AdFormatKind kind) => noAd ??= new AdInfo(Unit, kind, "", 0);
    }
}
