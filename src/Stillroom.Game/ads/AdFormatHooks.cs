using Stillroom.Engine.Diagnostics;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Ads;

/// <summary>
/// One ad format's handlers on the controller, their lines made from the format's prefix. They are hooked to a
/// given SDK once: a repeated initialisation must not make one failed load schedule two retries (or write its line twice).
/// </summary>
internal abstract class AdFormatHooks<TFormat>
    where TFormat : class
{
    private readonly Func<AdSdk, TFormat> formatOf;
    private readonly string clickedLine;
    private readonly string revenueLine;
    private TFormat? hooked;
    private AdSdk? hookedOn;

    protected AdFormatHooks(AdController owner, string prefix, Func<AdSdk, TFormat> formatOf)
    {
        Owner = owner;
        this.formatOf = formatOf;
        LoadedLine = prefix + " loaded";
        LoadFailedLine = prefix + " failed to load with error code: ";
        clickedLine = prefix + " clicked";
        revenueLine = prefix + " revenue paid";
    }

    protected AdController Owner { get; }

    protected Log Log => Owner.World.Log;

    protected string LoadedLine { get; }

    protected string LoadFailedLine { get; }

    public void Hook(AdSdk sdk)
    {
        if (hookedOn == sdk)
            return;
        hookedOn = sdk;
        var format = hooked = formatOf(sdk);
        Subscribe(format);
    }

    public void Unhook()
    {
        if (hooked is not { } format)
            return;
        Unsubscribe(format);
        hooked = null;
        hookedOn = null;
    }

    protected abstract void Subscribe(TFormat format);

    protected abstract void Unsubscribe(TFormat format);

    // Each line with each code it has been written with, made the first time: a unit that keeps failing (retried
    // for a whole session) writes the same line again without making it anew. A few, searched in order: a lookup
    // that allocates nothing (a dictionary keyed by line and code allocated in its first hit, in the room).
    private readonly List<(string Line, AdErrorCode Code, string Text)> linesWithCodes = new(8);

    protected string WithCode(string line, ErrorInfo errorInfo)
    {
        foreach (var made in linesWithCodes)
        {
            if (made.Code == errorInfo.Code && ReferenceEquals(made.Line, line))
                return made.Text;
        }

        var text = line + AdErrorCodes.Name(errorInfo.Code);
        linesWithCodes.Add((line, errorInfo.Code, text));
        return text;
    }

    protected void OnClicked(string adUnitId, AdInfo adInfo) => Log.Info(clickedLine);

    protected void OnRevenuePaid(string adUnitId, AdInfo adInfo) => Log.Info(revenueLine);
}
