namespace Stillroom.Game.Ads.Sdk;

/// <summary>One request the network received, stamped with the game time.</summary>
public sealed record AdRequest(AdFormatKind Format, string Unit, double Time);

/// <summary>
/// A network whose answers the caller decides (tests, tools): it records every load and show, and a load ends
/// only when told to fill or fail. Answers are given at once, on the caller's (main) thread.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<AdRequest> open = [];
    private readonly List<AdRequest> showing = [];
    private AdSdk sdk = null!;

    /// <summary>Initialisation ends on the next pump by itself; off, the caller ends it with <see cref="FinishInitialization"/>.</summary>
    public bool InitializeByItself { get; init; } = true;

    public int InitializeCalls { get; private set; }

    /// <summary>Every load the network was asked for, in order.</summary>
    public List<AdRequest> Loads { get; } = [];

    /// <summary>Every ad it was asked to show, in order.</summary>
    public List<AdRequest> Presented { get; } = [];

    /// <summary>Every call the network received, in order, as "load Banner unit", "show AppOpen unit", "view Banner unit shown".</summary>
    public List<string> Journal { get; } = [];

    /// <summary>Every view change, as (view, its visibility then).</summary>
    public List<(AdView View, bool Visible)> ViewChanges { get; } = [];

    public void Attach(AdSdk sdk) => this.sdk = sdk;

    public void Initialize()
    {
        InitializeCalls++;
        if (InitializeByItself)
            sdk.Schedule(sdk.World.Time.Now, FinishInitialization);
    }

    public void FinishInitialization() => sdk.CompleteInitialization(new SdkConfiguration(AdsEnabled: true));

    public void RequestLoad(AdFormatKind format, string unit)
    {
        var request = new AdRequest(format, unit, sdk.World.Time.Now);
        Journal.Add($"load {format} {unit}");
        Loads.Add(request);
        open.Add(request);
    }

    public void Present(AdFormatKind format, string unit, AdInfo info)
    {
        var request = new AdRequest(format, unit, sdk.World.Time.Now);
        Journal.Add($"show {format} {unit}");
        Presented.Add(request);
        showing.Add(request);
    }

    public void UpdateView(AdView view)
    {
        Journal.Add($"view {view.Kind} {view.Unit} {(view.Visible ? "shown" : "hidden")}");
        ViewChanges.Add((view, view.Visible));
    }

    public void Update(double now)
    {
    }

    /// <summary>The loads of a format that have not been answered, oldest first.</summary>
    public IEnumerable<AdRequest> OpenLoads(AdFormatKind format) => open.Where(r => r.Format == format);

    /// <summary>Fills the oldest open load of the format.</summary>
    public AdRequest Fill(AdFormatKind format)
    {
        var request = TakeOpen(format);
        if (AdSdk.IsView(format))
            sdk.ViewFormat(format).CompleteLoad(request.Unit);
        else
            sdk.FullScreen(format).CompleteLoad(request.Unit);
        return request;
    }

    /// <summary>Fails the oldest open load of the format with a code.</summary>
    public AdRequest Fail(AdFormatKind format, AdErrorCode code = AdErrorCode.NoFill)
    {
        var request = TakeOpen(format);
        if (AdSdk.IsView(format))
            sdk.ViewFormat(format).FailLoad(request.Unit, code);
        else
            sdk.FullScreen(format).FailLoad(request.Unit, code);
        return request;
    }

    /// <summary>The player closes the shown ad of the format.</summary>
    public void Dismiss(AdFormatKind format) => sdk.FullScreen(format).ReportHidden(TakeShowing(format).Unit);

    /// <summary>The shown ad of the format could not be drawn.</summary>
    public void FailDisplay(AdFormatKind format, AdErrorCode code = AdErrorCode.DisplayFailed) =>
        sdk.FullScreen(format).ReportDisplayFailed(TakeShowing(format).Unit, code);

    private AdRequest TakeOpen(AdFormatKind format)
    {
        var i = open.FindIndex(r => r.Format == format);
        if (i < 0)
            throw new InvalidOperationException($"No open {format} load to answer.");
        var request = open[i];
        open.RemoveAt(i);
        return request;
    }

    private AdRequest TakeShowing(AdFormatKind format)
    {
        var i = showing.FindIndex(r => r.Format == format);
        if (i < 0)
            throw new InvalidOperationException($"No {format} ad is being shown.");
        var request = showing[i];
        showing.RemoveAt(i);
        return request;
    }
}
