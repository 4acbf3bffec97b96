using System.Globalization;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>The ad formats the mediation layer serves.</summary>
public enum AdFormatKind
{
    AppOpen,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    Banner,
    MRec,
}

/// <summary>Where a banner or medium rectangle sits on the screen.</summary>
public enum AdViewPosition
{
    TopCenter,
    Centered,
    BottomCenter,
}

/// <summary>Why a load or a show failed. Numbers follow HTTP where one fits.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    InvalidRequest = 400,
    InvalidUnit = 404,
    Timeout = 408,
    NetworkError = 503,
    NotInitialized = 1001,
    AdNotReady = 1002,
    AlreadyShowing = 1003,
    DisplayFailed = 1004,
}

public static class AdErrorCodes
{
    /// <summary>The member name of a code; a code without one as its decimal number.</summary>
    public static string Name(AdErrorCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the SDK tells about one ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormatKind Format, string NetworkName, double Revenue)
{
    /// <summary>
    /// <paramref name="made"/> if it says exactly this, else a new one: a unit loaded again and again (a banner
    /// refreshed, a full-screen ad reloaded after each show) reports the same immutable record, not a new one per event.
    /// </summary>
    public static AdInfo Reuse(AdInfo? made, string unit, AdFormatKind format, string networkName, double revenue) =>
        made is not null && made.Format == format && made.Revenue.Equals(revenue) &&
        string.Equals(made.AdUnitIdentifier, unit, StringComparison.Ordinal) &&
        string.Equals(made.NetworkName, networkName, StringComparison.Ordinal)
            ? made
            : new AdInfo(unit, format, networkName, revenue);
}

/// <summary>What went wrong with a load or a show.</summary>
public sealed record ErrorInfo(AdErrorCode Code, string Message)
{
    // A few per thread (the SDK's callbacks come on the game's thread), searched in order: a lookup that allocates
    // nothing (a dictionary keyed by code and message allocated in its first hit, in the room). Bounded, because the
    // messages come from the network: a network that words every failure anew must not grow it for a whole session.
    private const int Remembered = 16;

    [ThreadStatic]
    private static List<ErrorInfo>? made;

    /// <summary>
    /// The one error of this code and message: loads that fail again and again (a unit with no fill, retried for a
    /// whole session) report the same immutable record instead of a new one each time. Past the first few distinct
    /// errors each is a new record, as it would be without the reuse.
    /// </summary>
    public static ErrorInfo Of(AdErrorCode code, string message)
    {
        made ??= new List<ErrorInfo>(Remembered);
        foreach (var info in made)
        {
            if (info.Code == code && string.Equals(info.Message, message, StringComparison.Ordinal))
                return info;
        }

        var madeNow = new ErrorInfo(code, message);
        if (made.Count < Remembered)
            made.Add(madeNow);
        return madeNow;
    }
}

/// <summary>What a rewarded ad grants once watched.</summary>
public sealed record Reward(string Label, int Amount);

/// <summary>What the SDK reports once it has initialised.</summary>
public sealed record SdkConfiguration(bool AdsEnabled);

public static class AdUnits
{
    /// <summary>A unit identifier of the form the network accepts: 16 lower-case hexadecimal digits.</summary>
    public static bool IsWellFormed(string? unit)
    {
        if (unit is null || unit.Length != 16)
            return false;
        foreach (var c in unit)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                return false;
        }

        return true;
    }

    /// <summary>An SDK key of the accepted form: 86 letters, digits, hyphens or underscores.</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (key is null || key.Length != 86)
            return false;
        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return false;
        }

        return true;
    }
}
