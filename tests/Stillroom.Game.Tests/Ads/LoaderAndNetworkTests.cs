/*
 * Tests the ads from the loader scene into the room, partly on the in-game network and partly on a
 * scripted one. The nested Game makes the settings, context and SDK in that order, registers the
 * loader and a reduced room, and loads the loader at once. HookCalls then makes the room's ad
 * calls on creation, on start and when a test asks. Tests advance time by stepping the world and
 * read the outcome from the log, the overlay, the SDK and the active scene.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests.Ads;

public class LoaderAndNetworkTests
{
    /// <summary>The game's loader and the in-game network, with a stand-in room that only runs the room's ad hooks.</summary>
    private sealed class Game
    {
        public Game(Action<AdsSettings>? configure = null, LaunchOptions? options = null, float frameTime = 0.25f)
        {
            var settings = OfflineSettings.Create();
            // The caller's changes are made before the context and the network are built from
            // these settings.
            configure?.Invoke(settings.Ads);
            Settings = settings.Ads;
            Context = new GameContext(settings, options ?? new LaunchOptions());
            Test = new TestWorld(frameTime);
            // The SDK is installed before a scene is loaded, because building the loader already
            // starts ad loads.
            Sdk = AdsInstaller.Install(World, Context);
            World.Scenes.Register(0, "Loader", w => LoaderScene.Build(w, Context));
            World.Scenes.Register(1, "Room", w =>
            {
                w.CreateObject("HUD").Add(new HookCalls());
                AdsInstaller.BuildRoomPacing(w, Context);
            });
            // Builds the loader without running a frame, so a test can look at the world as it is
            // before the first step.
            World.Scenes.LoadNow(0);
        }

        public TestWorld Test { get; }

        public World World => Test.World;

        public GameContext Context { get; }

        public AdsSettings Settings { get; }

        public AdSdk Sdk { get; }

        /// <summary>
        /// The cast holds because AdsInstaller puts the local network in; with another network it
        /// would throw.
        /// </summary>
        public LocalAdNetwork Network => (LocalAdNetwork)Sdk.Network;

        public IEnumerable<string> Lines => Test.Log.Messages;

        /// <summary>
        /// Press and release fall in two successive frames, so the input code sees the button go
        /// down and then up. A click therefore moves the world on by two frames.
        /// </summary>
        public void Click(Vector2 at)
        {
            Test.Step(1, () =>
            {
                World.Input.MousePosition = at;
                World.Input.SetMouseButton(MouseButton.Left, true);
            });
            Test.Step(1, () => World.Input.SetMouseButton(MouseButton.Left, false));
        }
    }

    /// <summary>Calls the room's hooks as the HUD and survey panel do.</summary>
    private sealed class HookCalls : Component
    {
        /// <summary>
        /// Taken from fresh defaults and not from the game's settings, so it matches the game's
        /// unit only while a test leaves that unit unchanged.
        /// </summary>
        public string AppOpenAdUnitId = new AdsSettings().AppOpenAdUnitId;

        protected override void OnCreate() => AdHooks.OnHudCreated();

        protected override void OnStart() => AdHooks.OnSurveyStartup(AppOpenAdUnitId);

        public void ChooseLanguage() => AdHooks.OnLanguageChosen();
    }

    [Fact]
    public void The_game_starts_in_the_loader_and_reaches_the_room_by_itself_with_the_controller_there_and_no_pacing_by_default()
    {
        var test = new TestWorld(0.25f);
        var network = new ScriptedAdNetwork();
        // Installing the scripted network before the game matters: StillroomGame.Install keeps an
        // SDK that is already there, as the Same check below confirms.
        AdSdk.Install(test.World, network);
        var context = new GameContext(OfflineSettings.Create(), new LaunchOptions { Headless = true });
        StillroomGame.Install(test.World, context);

        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        Assert.Equal(StillroomGame.LoaderSceneIndex, test.World.Scenes.ActiveIndex);
        test.StepUntil(() => test.World.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex, 3.5);
        test.Step();

        Assert.NotNull(AdController.Instance);
        // The pacing component is absent because timed ads are off in the default settings.
        Assert.Null(test.World.FindFirst<AdManager>());
        Assert.Same(network, AdSdk.For(test.World).Network);
        Assert.Contains("VELTRA SDK Initialized", test.Log.Messages);
    }

    [Fact]
    public void In_the_room_the_hud_shows_the_banner_the_survey_asks_for_an_app_open_ad_and_picking_a_language_shows_it()
    {
        var test = new TestWorld(0.25f);
        var network = new ScriptedAdNetwork();
        var sdk = AdSdk.Install(test.World, network);
        var settings = OfflineSettings.Create();
        var context = new GameContext(settings, new LaunchOptions { Headless = true });
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        // Failing the loader's pending app open load leaves nothing loading or ready for that
        // unit, so the survey's request shows up in the journal as a new load. Clearing the
        // journal then drops the loader's own calls.
        network.Fail(AdFormatKind.AppOpen);
        network.Journal.Clear();

        test.StepUntil(() => test.World.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex, 3.5);
        test.Step();

        var appOpen = settings.Ads.AppOpenAdUnitId;
        var banner = settings.Ads.BannerAdUnitId;
        // Before the room, the start-up handler set the banner up again (still hidden); the room's calls follow.
        var roomCalls = network.Journal.Where(c => c.Contains("AppOpen", StringComparison.Ordinal) || c.Contains("Banner", StringComparison.Ordinal))
            .SkipWhile(c => c.EndsWith("hidden", StringComparison.Ordinal)).ToList();
        // The order matters: the HUD's show comes first, then the survey's load, then two more
        // shows of the same banner.
        Assert.Equal([$"view Banner {banner} shown", $"load AppOpen {appOpen}", $"view Banner {banner} shown", $"view Banner {banner} shown"], roomCalls);

        // The ad has to be ready before the language is picked, since the pick shows it at once
        // and no frame runs before the journal is read.
        network.Fill(AdFormatKind.AppOpen);
        var panel = test.World.FindFirst<Survey.SurveyPanel>()!;
        panel.englishtext();

        Assert.Equal($"show AppOpen {appOpen}", network.Journal[^1]);
        Assert.True(panel.english);
        Assert.True(sdk.Banner.Find(banner)!.Visible);
    }

    [Fact]
    public void Loadscence_from_the_loader_loads_index_1_and_the_controller_and_its_banner_survive()
    {
        var game = new Game(s => s.FillRate = 1);
        var loader = game.World.FindFirst<load>()!;
        var controller = AdController.Instance!;
        game.Test.Step();

        // The scene change is complete after the next frame, so one step runs before the checks.
        loader.loadscence();
        game.Test.Step();

        Assert.Equal(1, game.World.Scenes.ActiveIndex);
        // The loader component goes with its scene, while the controller lives on as the same
        // instance and keeps the banner visible in the room.
        Assert.False(loader.IsAlive());
        Assert.True(controller.IsAlive());
        Assert.Same(controller, AdController.Instance);
        var banner = game.Sdk.Banner.Find(game.Settings.BannerAdUnitId)!;
        Assert.True(banner.Visible);
    }

    [Fact]
    public void The_controller_is_made_before_the_loader_which_asks_for_the_app_open_ad_banner_and_rewarded_interstitial()
    {
        var game = new Game();

        // Root objects are listed in the order they were made, so the controller standing before
        // "Loader" proves that it exists when the loader asks for ads. No frame has run yet, so
        // these loads come from building the scene alone.
        Assert.Equal(["AdNetwork", "AdController", "Room Preload", "Title", "Loader"], game.World.Objects.Where(o => o.Parent is null).Select(o => o.Name));
        Assert.True(game.Sdk.AppOpen.IsLoading(game.Settings.AppOpenAdUnitId));
        Assert.True(game.Sdk.RewardedInterstitial.IsLoading(AdsSettings.RewardedInterstitialPlaceholder));
        Assert.NotNull(game.Sdk.Banner.Find(game.Settings.BannerAdUnitId));
        Assert.Equal("AdController", AdController.Instance!.Owner.Name);
    }

    /// <summary>
    /// The key and click rows must reach the room within one second, well before the title would go
    /// on by itself, so passing shows that the input did it. The time row matches no case in the
    /// switch and gets no input.
    /// </summary>
    [Theory]
    [InlineData("time", 3.0)]
    [InlineData("key", 0.5)]
    [InlineData("click", 0.5)]
    public void The_title_goes_on_to_the_room_on_a_key_a_click_or_by_itself(string how, double expectedBy)
    {
        var game = new Game();
        game.Test.Step();
        switch (how)
        {
            case "key":
                game.Test.Step(1, () => game.World.Input.SetKey(Key.Space, true));
                break;
            case "click":
                game.Click(new Vector2(10, 10));
                break;
        }

        game.Test.StepUntil(() => game.World.Scenes.ActiveIndex == 1, expectedBy + 0.5);
        Assert.InRange(game.Test.Now, 0, expectedBy + 0.5);
        Assert.Equal(1, game.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void With_every_load_filled_the_app_open_ad_shows_on_the_language_pick_takes_focus_and_closes_after_its_countdown()
    {
        // A fill rate of 1 makes well-formed units load, and the five-second countdown sets when
        // the close button starts to work.
        var game = new Game(s => { s.FillRate = 1; s.LoadLatencySeconds = 1; s.FullScreenAdSeconds = 5; });
        game.Test.StepUntil(() => game.World.Scenes.ActiveIndex == 1, 10);
        // Without timed ads nothing full-screen comes before the language pick, however long the player waits.
        game.Test.StepSeconds(30);
        Assert.Null(game.Network.Overlay);
        // An interstitial is ready by now, so the missing overlay means that nothing asked to show
        // it, not that there was none to show.
        Assert.Contains("Interstitial loaded", game.Lines);

        // The look hides the touch layer's cursor; the ad shows it while up and leaves it hidden after.
        game.World.Touch.CursorVisible = false;
        game.World.FindFirst<HookCalls>()!.ChooseLanguage();
        game.Test.Step();
        var overlay = game.Network.Overlay!;
        Assert.True(overlay.IsShowing);
        Assert.Equal(AdFormatKind.AppOpen, overlay.Format);
        Assert.False(game.World.App.HasFocus);
        Assert.True(game.World.Touch.CursorVisible);
        Assert.Contains(overlay.Headline, AdCreatives.FullScreen.Select(c => c.Headline));

        // This click lands during the countdown and must change nothing; the same click five
        // seconds later closes the ad.
        game.Click(overlay.CloseButtonRect.Center);
        Assert.True(overlay.IsShowing);
        game.Test.StepSeconds(5);
        game.Click(overlay.CloseButtonRect.Center);

        Assert.False(overlay.IsShowing);
        Assert.True(game.World.App.HasFocus);
        Assert.False(game.World.Touch.CursorVisible);
        // Closing the ad starts the load of the next one. The log check after it shows that the ad
        // just closed was not the interstitial.
        Assert.True(game.Sdk.AppOpen.IsLoading(game.Settings.AppOpenAdUnitId));
        Assert.DoesNotContain("Interstitial dismissed", game.Lines);
    }

    [Fact]
    public void The_overlay_hides_the_game_ui_from_the_pointer_and_its_close_button_takes_it_once_the_countdown_is_over()
    {
        var game = new Game(s => { s.FillRate = 1; s.UseTimedAds = true; });
        var ui = game.World.CreateObject("UI");
        // The UI has to outlive the change from loader to room, because the overlay may come up
        // after it.
        ui.KeepAcrossSceneLoads();
        var module = ui.Add(new Engine.UI.UIInputModule());
        ui.Add(new Engine.UI.Canvas { Mode = Engine.UI.CanvasMode.ScreenSpace });
        // The button fills the whole 1280 by 720 window, so a pointer over the centre would find
        // it if the overlay let it through.
        var under = game.World.CreateObject("Under", ui).Add(new Engine.UI.UIButton { Rect = new Engine.UI.UIRect(0, 0, 1280, 720) });
        game.Test.StepUntil(() => game.Network.Overlay is { IsShowing: true }, 10);
        var overlay = game.Network.Overlay!;
        var centre = new Vector2(640, 360);

        // During the countdown neither the covered button nor the close button can be found, so
        // there is nothing to press.
        Assert.Null(module.FindButtonAt(centre));
        Assert.Null(module.FindButtonAt(overlay.CloseButtonRect.Center));
        game.Test.StepSeconds(5.5);
        Assert.NotNull(module.FindButtonAt(overlay.CloseButtonRect.Center));

        module.FindButtonAt(overlay.CloseButtonRect.Center)!.Click();
        Assert.False(overlay.IsShowing);
        // Once the overlay is closed, the same point finds the covered button again.
        Assert.Same(under, module.FindButtonAt(centre));
    }

    [Fact]
    public void A_focus_change_reaches_components_when_an_ad_covers_the_game_and_when_it_closes()
    {
        // Headless mode matters here, because ads then close by themselves and the test needs no
        // clicks.
        var game = new Game(s => { s.FillRate = 1; s.UseTimedAds = true; }, new LaunchOptions { Headless = true });
        var watcher = game.World.CreateObject("Watcher");
        watcher.KeepAcrossSceneLoads();
        var focus = watcher.Add(new FocusWatcher());

        game.Test.StepSeconds(20);

        // The first frame brings the window's focus; then each ad takes it and gives it back (headless: closed by itself).
        Assert.Equal([true, false, true], focus.Changes.Take(3));
        // The first change is true and an ad adds a false and a true, so n finished ads give 1 +
        // 2n changes. An even count would mean that an ad still holds the focus.
        Assert.Equal(1, focus.Changes.Count % 2);
    }

    private sealed class FocusWatcher : Component
    {
        public List<bool> Changes { get; } = [];

        protected override void OnFocusChanged(bool hasFocus) => Changes.Add(hasFocus);
    }

    [Fact]
    public void Without_ads_every_load_fails_with_no_fill_and_nothing_is_ever_drawn()
    {
        var game = new Game(options: new LaunchOptions { NoAds = true });
        game.Test.StepUntil(() => game.World.Scenes.ActiveIndex == 1, 10);
        game.World.FindFirst<HookCalls>()!.ChooseLanguage();

        // The long wait covers many retries, so a later attempt that filled or drew something
        // would be caught as well.
        game.Test.StepSeconds(200);

        Assert.Contains("Interstitial failed to load with error code: NoFill", game.Lines);
        Assert.Contains("Rewarded interstitial ad failed to load with error code: NoFill", game.Lines);
        Assert.Contains("Banner ad failed to load with error code: NoFill", game.Lines);
        // The success lines end in "loaded", as in "Interstitial loaded", so this one check covers
        // the formats together.
        Assert.DoesNotContain(game.Lines, l => l.EndsWith("loaded", StringComparison.Ordinal));
        Assert.Null(game.Network.Overlay);
        Assert.DoesNotContain(game.World.FindAll<AdViewDisplay>(), d => d.IsDrawn);
        Assert.True(game.World.App.HasFocus);
    }

    [Fact]
    public void The_local_network_backs_off_on_its_own_failures_and_the_placeholder_unit_fails_as_invalid()
    {
        // A fill rate of 0 makes valid units fail with NoFill, while the placeholder unit fails as
        // InvalidUnit.
        var game = new Game(s => { s.FillRate = 0; s.LoadLatencySeconds = 1; s.InitializeLatencySeconds = 0.5f; });

        // The first failure comes at about 1.5 seconds and the four gaps add up to 34, so the last
        // one needed falls at about 35.5, inside the 40 seconds.
        game.Test.StepSeconds(40);

        var failures = game.Test.Log.Entries.Where(e => e.Message == "Interstitial failed to load with error code: NoFill").Select(e => e.GameTime).ToList();
        // Each answer takes a second; the waits between answers are then 2+1, 4+1, 8+1, 16+1 seconds.
        Assert.Equal([3.0, 5, 9, 17], failures.Zip(failures.Skip(1), (a, b) => b - a).Take(4).Select(d => Math.Round(d, 3)));
        Assert.Contains("Rewarded interstitial ad failed to load with error code: InvalidUnit", game.Lines);
    }

    [Fact]
    public void A_shown_banner_is_a_black_strip_across_the_bottom_with_the_ad_centred()
    {
        var game = new Game(s => s.FillRate = 1);
        game.Test.StepUntil(() => game.World.Scenes.ActiveIndex == 1, 10);
        game.Test.StepSeconds(3);

        var display = game.World.FindAll<AdViewDisplay>().Single(d => d.View.Kind == AdFormatKind.Banner);
        Assert.True(display.IsDrawn);
        var (w, h) = (game.World.App.ScreenWidth, game.World.App.ScreenHeight);
        // The strip starts at the left edge, spans the full width, and its top plus its height
        // equals the window height, so it ends at the bottom.
        Assert.Equal((0f, (float)h, (float)w), (display.StripRect.X, display.StripRect.Y + display.StripRect.Height, display.StripRect.Width));
        Assert.Equal(w / 2f, display.PictureRect.Center.X, 3);
        Assert.Contains("Banner ad loaded", game.Lines);
        Assert.Contains("Banner ad revenue paid", game.Lines);
    }

    [Fact]
    public void Frames_with_the_banner_up_and_a_full_screen_ad_counting_down_allocate_nothing()
    {
        // Every unit fills, so no ad event (and its log line) falls into the measured frames.
        var game = new Game(s => { s.FillRate = 1; s.UseTimedAds = true; s.FullScreenAdSeconds = 60; s.RewardedInterstitialAdUnitId = "0123456789abcdef"; });
        game.Test.StepUntil(() => game.Network.Overlay is { IsShowing: true }, 10);
        // These frames let the start-up work and the first loads finish before counting begins.
        game.Test.StepSeconds(20);
        game.Test.Step(1, () => game.World.Input.MousePosition = new Vector2(5, 700));

        // The counter lives outside the lambda, so the frame argument keeps rising if the meter
        // runs the lambda more than once.
        var frame = 0;
        var allocated = AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 40; i++)
                game.World.RunFrame(0.25f, 100 + frame++);
        });

        // Confirms that the measured frames really had the ad and the banner up; without them a
        // count of zero would prove little.
        Assert.True(game.Network.Overlay!.IsShowing);
        Assert.Contains(game.World.FindAll<AdViewDisplay>(), d => d.IsDrawn);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void No_log_line_ever_holds_the_sdk_key_or_a_unit_identifier()
    {
        // A fill rate of one half lets loads both succeed and fail, so both kinds of line get
        // written. The short clamp range brings timed ads often within the 300 seconds.
        var game = new Game(s => { s.FillRate = 0.5f; s.UseTimedAds = true; s.AdsClampMin = 5; s.AdsClampMax = 10; }, new LaunchOptions { Headless = true });
        game.Test.StepUntil(() => game.World.Scenes.ActiveIndex == 1, 10);
        game.World.FindFirst<HookCalls>()!.ChooseLanguage();
        game.Test.StepSeconds(300);
        var s = game.Settings;
        string[] secrets = [s.SdkKey, s.AppOpenAdUnitId, s.InterstitialAdUnitId, s.RewardedAdUnitId, s.BannerAdUnitId, s.MRecAdUnitId,
            s.LevelStartInterstitialAdUnitId, s.LevelWinInterstitialAdUnitId, s.LevelLoseInterstitialAdUnitId, .. s.MidGameInterstitialAdUnitIds];

        // These two checks make sure ads were shown and placements logged, so the search for
        // secrets does not pass on a nearly empty log.
        Assert.Contains("Interstitial dismissed", game.Lines);
        Assert.Contains(game.Lines, l => l.StartsWith("current Ad Placement Index", StringComparison.Ordinal));
        Assert.All(game.Lines, line => Assert.DoesNotContain(secrets, secret => line.Contains(secret, StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_do_nothing_and_write_nothing_when_no_controller_exists()
    {
        var test = new TestWorld();

        // The hooks may be called from the room without checking first whether ads are set up.
        // Here they must neither log nor install an SDK as a side effect.
        AdHooks.OnHudCreated();
        AdHooks.OnSurveyStartup("64b27cec37d60efd");
        AdHooks.OnLanguageChosen();
        test.Step();

        Assert.Empty(test.Log.Entries);
        Assert.False(AdSdk.IsInstalled(test.World));
    }

    [Fact]
    public void A_malformed_sdk_key_is_reported_without_showing_it_and_the_sdk_stays_off()
    {
        var test = new TestWorld();
        var sdk = AdSdk.Install(test.World, new ScriptedAdNetwork());
        test.World.CreateObject("Ads").Add(new AdController { SdkKey = "not-a-key" });

        test.Step(3);

        Assert.False(sdk.IsInitialized);
        Assert.DoesNotContain(test.Log.Messages, l => l.Contains("not-a-key", StringComparison.Ordinal));
        // Three steps run but exactly two errors are logged, so the report is not repeated in each
        // frame.
        Assert.Equal(2, test.Log.Errors.Count());
    }
}
