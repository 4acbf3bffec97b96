namespace Stillroom.Game.Ads.Sdk;

/// <summary>
/// What stands behind the mediation layer: it decides how loads end and draws what is shown. It answers through
/// the SDK's formats (complete or fail a load, report a show's displayed, clicked, reward, revenue and hidden),
/// always on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Called once, when the network is installed behind an SDK.</summary>
    void Attach(AdSdk sdk);

    /// <summary>Starts initialising; the network calls <see cref="AdSdk.CompleteInitialization"/> when done.</summary>
    void Initialize();

    /// <summary>A load of one ad for a unit (a full-screen format, or a view that was created).</summary>
    void RequestLoad(AdFormatKind format, string unit);

    /// <summary>Shows a loaded full-screen ad.</summary>
    void Present(AdFormatKind format, string unit, AdInfo info);

    /// <summary>A view's position, colour or visibility changed: draw it as it now says.</summary>
    void UpdateView(AdView view);

    /// <summary>Every frame, on the game clock.</summary>
    void Update(double now);
}
