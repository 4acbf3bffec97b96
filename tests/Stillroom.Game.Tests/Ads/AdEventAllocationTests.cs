using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

/// <summary>
/// The frame an ad arrives in is a frame like any other: a unit's loads, its first included (a banner that fills
/// for the first time late in the ending), and the revenue of a shown banner report records the SDK already holds.
/// </summary>
public class AdEventAllocationTests
{
    private const string Unit = "0123456789abcdef";
    private const string OtherUnit = "fedcba9876543210";
    private const float Latency = 1f;

    public enum Format
    {
        Banner,
        MRec,
        Interstitial,
        Rewarded,
    }

    private static (TestWorld Test, AdSdk Sdk, List<AdInfo> Reported) Rig()
    {
        var test = new TestWorld(0.02f);
        var sdk = AdSdk.Install(test.World, new LocalAdNetwork(new LocalAdNetworkOptions
        {
            FillRate = 1, LoadLatencySeconds = Latency, InitializeLatencySeconds = 0, FullScreenAdSeconds = 1, CloseByItself = true,
        }));
        sdk.SetSdkKey(new AdsSettings().SdkKey);
        sdk.Initialize();
        var reported = new List<AdInfo>(16);
        void Record(string unit, AdInfo info) => reported.Add(info);
        foreach (var views in (AdViewFormat[])[sdk.Banner, sdk.MRec])
        {
            views.Loaded += Record;
            views.RevenuePaid += Record;
        }

        foreach (var format in (FullScreenAdFormat[])[sdk.Interstitial, sdk.Rewarded])
        {
            format.Loaded += Record;
            format.RevenuePaid += Record;
            format.Hidden += (unit, _) => format.Load(unit);
        }

        test.Step(5);
        return (test, sdk, reported);
    }

    private static void Ask(AdSdk sdk, Format format, string unit)
    {
        switch (format)
        {
            case Format.Banner:
                sdk.Banner.Create(unit, AdViewPosition.BottomCenter);
                sdk.Banner.Show(unit);
                break;
            case Format.MRec:
                sdk.MRec.Create(unit, AdViewPosition.BottomCenter);
                sdk.MRec.Show(unit);
                break;
            case Format.Interstitial:
                sdk.Interstitial.Load(unit);
                break;
            default:
                sdk.Rewarded.Load(unit);
                break;
        }
    }

    /// <summary>Steps until the next report comes, and returns what the frames that brought one allocated.</summary>
    private static long FramesOfTheNextReport(TestWorld test, List<AdInfo> reported)
    {
        AllocationMeter.RequireExactCounter();
        var before = reported.Count;
        var bytes = 0L;
        for (var frame = 0; frame < 200 && reported.Count == before; frame++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            test.Step();
            if (reported.Count != before)
                bytes += GC.GetAllocatedBytesForCurrentThread() - start;
        }

        Assert.True(reported.Count > before, "an ad was reported");
        return bytes;
    }

    [Theory]
    [InlineData(Format.Banner)]
    [InlineData(Format.MRec)]
    [InlineData(Format.Interstitial)]
    [InlineData(Format.Rewarded)]
    public void A_units_first_load_and_its_revenue_allocate_nothing(Format format)
    {
        // Another unit of the format first: what the world does once for any ad (its first picture and line on
        // screen) is not this unit's load.
        var (test, sdk, reported) = Rig();
        Ask(sdk, format, OtherUnit);
        FramesOfTheNextReport(test, reported);
        test.StepSeconds(1);
        var others = reported.Count;
        Ask(sdk, format, Unit);

        // A view's first load also pays its first impression in the same frame.
        Assert.Equal(0, FramesOfTheNextReport(test, reported));
        Assert.All(reported.Skip(others), info => Assert.Equal((Unit, "Stillroom House Ads"), (info.AdUnitIdentifier, info.NetworkName)));
    }

    [Fact]
    public void A_full_screen_unit_shown_and_loaded_again_reports_the_same_ad_record()
    {
        var (test, sdk, reported) = Rig();
        sdk.Rewarded.Load(Unit);
        test.StepUntil(() => sdk.Rewarded.IsReady(Unit), 5);
        var first = reported[^1];

        sdk.Rewarded.Show(Unit);
        test.StepUntil(() => !sdk.IsShowingFullScreen, 5);
        test.StepUntil(() => sdk.Rewarded.IsReady(Unit), 5);

        Assert.Same(first, reported[^1]);
        Assert.Equal(new AdInfo(Unit, AdFormatKind.Rewarded, "Stillroom House Ads", 0.002), first);
    }

    [Fact]
    public void Repeated_errors_share_one_record_and_a_network_wording_each_failure_anew_is_not_remembered_forever()
    {
        // On a thread of its own: the records are remembered per thread, and other tests' errors must not count here.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var first = ErrorInfo.Of(AdErrorCode.NoFill, "No ad to show.");
                for (var i = 0; i < 1000; i++)
                    ErrorInfo.Of(AdErrorCode.NetworkError, $"timeout after {i} ms");

                Assert.Same(first, ErrorInfo.Of(AdErrorCode.NoFill, "No ad to show."));
                var late = ErrorInfo.Of(AdErrorCode.NetworkError, "timeout after 999 ms");
                Assert.Equal(new ErrorInfo(AdErrorCode.NetworkError, "timeout after 999 ms"), late);
                Assert.NotSame(late, ErrorInfo.Of(AdErrorCode.NetworkError, "timeout after 999 ms"));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the check finished");
        if (failure is not null)
            throw failure;
    }
}
