using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>One ad view on the screen: a banner or a medium rectangle, created once per unit.</summary>
public sealed class AdView
{
    internal AdView(AdFormatKind kind, string unit)
    {
        Kind = kind;
        Unit = unit;
    }

    public AdFormatKind Kind { get; }

    public string Unit { get; }

    public AdViewPosition Position { get; internal set; }

    public Color BackgroundColor { get; internal set; } = Color.Clear;

    /// <summary>Asked to be on screen (it is drawn once it has an ad).</summary>
    public bool Visible { get; internal set; }

    /// <summary>Holds an ad to draw.</summary>
    public bool HasAd { get; internal set; }

    // What the view's events carry, made with the view for the house network's figures: its first load is an
    // event like any other, and a refreshed banner reports the same records again.
    internal AdInfo Info { get; set; } = null!;

    internal AdInfo ClickedInfo { get; set; } = null!;
}

/// <summary>
/// The banner or the medium-rectangle format: create a view for a unit at a position, colour its background,
/// show and hide it. Creating a unit's view again keeps the view (and whether it is shown) and only moves it.
/// </summary>
public sealed class AdViewFormat
{
    private const string HouseNetwork = "Stillroom House Ads";
    private const double HouseRevenue = 0.0005;

    private readonly AdSdk sdk;
    private readonly Dictionary<string, AdView> views = [];

    internal AdViewFormat(AdSdk sdk, AdFormatKind kind)
    {
        this.sdk = sdk;
        Kind = kind;
    }

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, ErrorInfo>? LoadFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? RevenuePaid;

    public AdFormatKind Kind { get; }

    public AdView? Find(string? unit) => views.GetValueOrDefault(unit ?? "");

    public void Create(string? unit, AdViewPosition position)
    {
        unit ??= "";
        if (views.TryGetValue(unit, out var view))
        {
            view.Position = position;
            sdk.Network.UpdateView(view);
            return;
        }

        view = new AdView(Kind, unit)
        {
            Position = position,
            Info = new AdInfo(unit, Kind, HouseNetwork, HouseRevenue),
            ClickedInfo = new AdInfo(unit, Kind, HouseNetwork, 0),
        };
        views[unit] = view;
        sdk.Network.UpdateView(view);
        sdk.Network.RequestLoad(Kind, unit);
    }

    public void SetBackgroundColor(string? unit, Color color)
    {
        if (views.TryGetValue(unit ?? "", out var view))
        {
            view.BackgroundColor = color;
            sdk.Network.UpdateView(view);
        }
    }

    /// <summary>Shows a created view; a unit without one is ignored, as is showing a shown view.</summary>
    public void Show(string? unit) => SetVisible(unit, true);

    public void Hide(string? unit) => SetVisible(unit, false);

    // ---- the network's answers -------------------------------------------------------------------

    public void CompleteLoad(string unit, string networkName = HouseNetwork, double revenue = HouseRevenue)
    {
        if (!views.TryGetValue(unit, out var view))
            return;
        view.HasAd = true;
        sdk.Network.UpdateView(view);
        view.Info = AdInfo.Reuse(view.Info, unit, Kind, networkName, revenue);
        Loaded?.Invoke(unit, view.Info);
    }

    public void FailLoad(string unit, AdErrorCode code, string message = "No ad to show.")
    {
        if (views.ContainsKey(unit))
            LoadFailed?.Invoke(unit, ErrorInfo.Of(code, message));
    }

    public void ReportClicked(string unit) =>
        Clicked?.Invoke(unit, AdInfo.Reuse(Find(unit)?.ClickedInfo, unit, Kind, HouseNetwork, 0));

    public void ReportRevenuePaid(string unit, double revenue = HouseRevenue) =>
        RevenuePaid?.Invoke(unit, AdInfo.Reuse(Find(unit)?.Info, unit, Kind, HouseNetwork, revenue));

    private void SetVisible(string? unit, bool visible)
    {
        if (!views.TryGetValue(unit ?? "", out var view) || view.Visible == visible)
            return;
        view.Visible = visible;
        sdk.Network.UpdateView(view);
    }
}
