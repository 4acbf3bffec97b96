/*
 * Builds a world for ad tests by installing the SDK over a scripted network and then adding one
 * controller whose interstitial unit differs from its `_adUnitId`. The SDK goes in before the
 * controller, and by default one step runs so that the controller has started when the test gets
 * the rig. Tests then read the network's records and the log through the query helpers.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

/// <summary>A headless world whose ad network answers only when the test says so, with a controller started on it.</summary>
internal sealed class AdRig
{
    public const string UnitA = "aaaaaaaaaaaaaaaa";
    public const string UnitB = "bbbbbbbbbbbbbbbb";
    public const string ShowintersUnit = "cccccccccccccccc";

    public AdRig(string? adUnitId = UnitA, float frameTime = 0.25f, bool start = true)
    {
        Test = new TestWorld(frameTime);
        Network = new ScriptedAdNetwork();
        Sdk = AdSdk.Install(World, Network);
        Controller = World.CreateObject("Ad things").Add(new AdController
        {
            AppOpenAdUnitId = Settings.AppOpenAdUnitId,
            SdkKey = Settings.SdkKey,
            InterstitialAdUnitId = ShowintersUnit,
            RewardedAdUnitId = Settings.RewardedAdUnitId,
            BannerAdUnitId = Settings.BannerAdUnitId,
            MRecAdUnitId = Settings.MRecAdUnitId,
            _adUnitId = adUnitId,
        });
        // With start set to false no frame has run yet, so a test can prepare the network before
        // the controller's first step.
        if (start)
            Test.Step();
    }

    /// <summary>
    /// One static instance serves every rig, so changing a value here would carry over into later
    /// tests.
    /// </summary>
    public static AdsSettings Settings { get; } = new();

    public TestWorld Test { get; }

    public World World => Test.World;

    public ScriptedAdNetwork Network { get; }

    public AdSdk Sdk { get; }

    public AdController Controller { get; }

    public double Now => Test.Now;

    public IEnumerable<string> Lines => Test.Log.Messages;

    public int Count(string line) => Lines.Count(l => l == line);

    public List<AdRequest> LoadsOf(AdFormatKind format) => Network.Loads.Where(r => r.Format == format).ToList();

    public List<AdRequest> PresentsOf(AdFormatKind format) => Network.Presented.Where(r => r.Format == format).ToList();

    /// <summary>Steps until the network has an unanswered load of the format, and returns it.</summary>
    public AdRequest AwaitLoad(AdFormatKind format, double timeoutSeconds = 200)
    {
        Test.StepUntil(() => Network.OpenLoads(format).Any(), timeoutSeconds, $"a {format} load");
        return Network.OpenLoads(format).First();
    }
}
