/*
 * Connects one AdViewFormat's four events to log handlers, two defined here and the click and
 * revenue ones inherited.
 */
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Ads;

/// <summary>A banner's or medium rectangle's handlers: every event is only logged, and a failed load is not retried.</summary>
internal sealed class ViewHooks(AdController owner, string prefix, Func<AdSdk, AdViewFormat> formatOf)
    : AdFormatHooks<AdViewFormat>(owner, prefix, formatOf)
{
    protected override void Subscribe(AdViewFormat format)
    {
        format.Loaded += OnLoaded;
        format.LoadFailed += OnLoadFailed;
        format.Clicked += OnClicked;
        format.RevenuePaid += OnRevenuePaid;
    }

    /// <summary>
    /// Must mirror Subscribe on the same format: a handler left attached would log twice after
    /// resubscribing.
    /// </summary>
    protected override void Unsubscribe(AdViewFormat format)
    {
        format.Loaded -= OnLoaded;
        format.LoadFailed -= OnLoadFailed;
        format.Clicked -= OnClicked;
        format.RevenuePaid -= OnRevenuePaid;
    }

    private void OnLoaded(string adUnitId, AdInfo adInfo) => Log.Info(LoadedLine);

    /// <summary>
    /// LocalAdNetwork schedules a view's next try itself, so loading again here would double the
    /// requests.
    /// </summary>
    private void OnLoadFailed(string adUnitId, ErrorInfo errorInfo) => Log.Info(WithCode(LoadFailedLine, errorInfo));
}
