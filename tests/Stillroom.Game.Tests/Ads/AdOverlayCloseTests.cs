/*
 * Shows an interstitial on the in-game network and tries to close it by pointer, key and gamepad,
 * before and after its countdown. The nested Rig installs the SDK with short, certain loads, then
 * offers one-frame input steps and counts Hidden events. A test calls ShowInterstitial first,
 * because the overlay is only reached once an ad is up, then either waits out the countdown or
 * acts within it. Most outcomes are judged twice, by whether the overlay still shows and by how
 * often the SDK reported the ad hidden.
 */
using System.Numerics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Player;

namespace Stillroom.Game.Tests.Ads;

/// <summary>Closing the in-game network's full-screen ad: with the mouse, a touchpad's tap and the keyboard.</summary>
public class AdOverlayCloseTests
{
    private const string Unit = "0123456789abcdef";
    /// <summary>
    /// One second is 20 frames at the rig's default 0.05 s, so the one or two frames of an early
    /// press stay well inside it.
    /// </summary>
    private const float Countdown = 1f;

    private sealed class Rig
    {
        private readonly List<string> hidden = [];

        public Rig(float frameTime = 0.05f)
        {
            Test = new TestWorld(frameTime);
            // A fill rate of 1 takes chance out of loading, and with no initialization latency the
            // single step at the end of the constructor is all the setup waits for.
            Sdk = AdSdk.Install(Test.World, new LocalAdNetwork(new LocalAdNetworkOptions
            {
                FillRate = 1, LoadLatencySeconds = 0.1f, InitializeLatencySeconds = 0, FullScreenAdSeconds = Countdown,
            }));
            Sdk.SetSdkKey(new AdsSettings().SdkKey);
            Sdk.Initialize();
            // Counting the events rather than keeping a flag lets the tests tell one close from
            // two.
            Sdk.Interstitial.Hidden += (unit, _) => hidden.Add(unit);
            Test.Step();
        }

        public TestWorld Test { get; }

        public AdSdk Sdk { get; }

        /// <summary>
        /// Null-forgiving, so it is meant for use after ShowInterstitial has put an ad up.
        /// </summary>
        public AdOverlay Overlay => ((LocalAdNetwork)Sdk.Network).Overlay!;

        public int Hidden => hidden.Count;

        public Vector2 OnClose => Overlay.CloseButtonRect.Center;

        public void ShowInterstitial()
        {
            Sdk.Interstitial.Load(Unit);
            // The load is answered 0.1 s later, so the ad is waited for; showing it at once would
            // find nothing ready.
            Test.StepUntil(() => Sdk.Interstitial.IsReady(Unit), 5);
            Sdk.Interstitial.Show(Unit);
            Test.Step();
            Assert.True(Overlay.IsShowing);
        }

        public void WaitOutCountdown() => Test.StepUntil(() => Overlay.CanClose, 5);

        /// <summary>One frame with the left button held or not, the pointer at a window pixel.</summary>
        public void Mouse(bool down, Vector2 at) => Test.Step(1, () =>
        {
            Test.World.Input.MousePosition = at;
            Test.World.Input.SetMouseButton(MouseButton.Left, down);
        });

        /// <summary>One frame in which keys go down (a tap: down and up within the frame).</summary>
        public void Keys(params Key[] keys) => Test.Step(1, () =>
        {
            foreach (var key in keys)
            {
                // The key is both held and tapped, and it stays held after this frame until
                // ReleaseKeys lets it go.
                Test.World.Input.SetKey(key, true);
                Test.World.Input.TapKey(key);
            }
        });

        public void ReleaseKeys(params Key[] keys) => Test.Step(1, () =>
        {
            foreach (var key in keys)
                Test.World.Input.SetKey(key, false);
        });
    }

    /// <summary>
    /// The text is both the case's label and the key of the switch in the test, so the two must be
    /// changed together. Together the rows say that the press must start on the X and the release
    /// must come after the countdown, while the place of the release does not matter.
    /// </summary>
    public static TheoryData<string, bool> PointerCases => new()
    {
        // A click as the host delivers even the shortest: down in one frame, up in the next.
        { "down then up over the X", true },
        // Pressed a moment before the countdown was over, released after it.
        { "pressed early on the X, released after the countdown", true },
        // A tap that slides off the X between press and release.
        { "pressed early on the X, released beside it", true },
        { "pressed beside the X, released on it", false },
        { "pressed and released on the X before the countdown", false },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void The_x_closes_on_a_click_that_began_on_it_once_the_countdown_is_over(string how, bool closes)
    {
        var rig = new Rig();
        rig.ShowInterstitial();
        // Far enough from the button's centre, 120 pixels along y, to count as a miss.
        var beside = rig.OnClose - new Vector2(0, 120);
        switch (how)
        {
            case "down then up over the X":
                rig.WaitOutCountdown();
                rig.Mouse(true, rig.OnClose);
                rig.Mouse(false, rig.OnClose);
                break;
            case "pressed early on the X, released after the countdown":
                rig.Mouse(true, rig.OnClose);
                rig.WaitOutCountdown();
                rig.Mouse(false, rig.OnClose);
                break;
            case "pressed early on the X, released beside it":
                rig.Mouse(true, rig.OnClose);
                rig.WaitOutCountdown();
                rig.Mouse(false, beside);
                break;
            case "pressed beside the X, released on it":
                rig.WaitOutCountdown();
                rig.Mouse(true, beside);
                rig.Mouse(false, rig.OnClose);
                break;
            case "pressed and released on the X before the countdown":
                // Press and release take two frames, 0.1 s of the 1 s countdown, so the click is
                // over before closing is allowed and must not be remembered.
                rig.Mouse(true, rig.OnClose);
                rig.Mouse(false, rig.OnClose);
                break;
        }

        rig.Test.Step();

        Assert.Equal(!closes, rig.Overlay.IsShowing);
        Assert.Equal(closes ? 1 : 0, rig.Hidden);
    }

    [Theory]
    [InlineData(new[] { Key.Escape }, true, true)]
    [InlineData(new[] { Key.Enter }, true, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true, false)] // the host's full-screen switch
    [InlineData(new[] { Key.Space }, true, true)] // the menus' confirm, as Enter
    [InlineData(new[] { Key.Backspace }, true, true)] // the menus' back, as Escape
    [InlineData(new[] { Key.G }, true, false)]
    [InlineData(new[] { Key.Escape }, false, false)]
    [InlineData(new[] { Key.Enter }, false, false)]
    public void Escape_or_enter_closes_the_ad_once_its_countdown_is_over(Key[] keys, bool afterCountdown, bool closes)
    {
        // The rows with afterCountdown false send the same keys in the first frames of the ad,
        // where even Escape and Enter must leave it open and report nothing hidden.
        var rig = new Rig();
        rig.ShowInterstitial();
        if (afterCountdown)
            rig.WaitOutCountdown();

        rig.Keys(keys);
        rig.ReleaseKeys(keys);

        Assert.Equal(!closes, rig.Overlay.IsShowing);
        Assert.Equal(closes ? 1 : 0, rig.Hidden);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_escape_set_to_quit_escape_over_an_ad_quits_whichever_runs_first(bool managerFirst)
    {
        var rig = new Rig();
        // The manager is created before the ad is shown in one case and after it in the other, so
        // the result may not depend on which of them sees the key first.
        if (managerFirst)
            rig.Test.World.CreateObject("GameManager").Add(new GameManager { escapeQuits = true });
        rig.ShowInterstitial();
        if (!managerFirst)
            rig.Test.World.CreateObject("GameManager").Add(new GameManager { escapeQuits = true });

        // Sent without waiting out the countdown, so the quit must come through even while the ad
        // itself cannot be closed yet.
        rig.Keys(Key.Escape);
        Assert.True(rig.Test.World.App.QuitRequested);
    }

    [Fact]
    public void The_pads_B_closes_an_ad_once_its_countdown_is_over()
    {
        var rig = new Rig();
        rig.ShowInterstitial();
        // Pressed too early on purpose: the ad must stay, and only the second press, after the
        // countdown, may be counted as the one close.
        Press.Pad(rig.Test, GamepadButton.B);
        Assert.True(rig.Overlay.IsShowing);
        rig.WaitOutCountdown();
        Press.Pad(rig.Test, GamepadButton.B);

        Assert.False(rig.Overlay.IsShowing);
        Assert.Equal(1, rig.Hidden);
    }
}
