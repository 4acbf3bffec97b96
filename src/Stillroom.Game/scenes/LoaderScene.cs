using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Content;
using Stillroom.Game.Locale;
using Stillroom.Game.Menus;
using Stillroom.Game.Player;

namespace Stillroom.Game.Scenes;

/// <summary>
/// The scene the game starts in: the ad controller (first, so the loader finds it), the loader, and a title
/// screen over the storm outside with Play, Options and Quit that also goes on to the room on a click, a key, or by
/// itself after a few seconds when nobody touches it. The menu is a layer of its own over whatever the scene draws.
/// </summary>
public static class LoaderScene
{
    public static void Build(World world, GameContext context)
    {
        var ads = context.Settings.Ads;
        AdsInstaller.CreateController(world, ads);

        // The room's content is made on a worker while the title is on screen, so the room opens without a hitch.
        RoomContent.Prepare(context.Settings.Outdoors);

        var title = world.CreateObject("Title");
        TitleBackdrop.Build(world, title, context);
        // ...and goes to the GPU as soon as it is made, while the title still shows.
        title.Add(new RoomPreload { Outdoors = context.Settings.Outdoors });
        title.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720 });
        // A veil over the storm, so the name and the prompt read against any part of it.
        world.CreateObject("Backdrop", title).Add(new UIImage { Rect = new UIRect(0, 0, 1280, 720), Color = new Color(0f, 0f, 0.01f, 0.3f) });
        world.CreateObject("Name", title).Add(new UIText
        {
            Rect = new UIRect(0, 120, 1280, 120),
            Text = "STILLROOM",
            FontSize = 96,
            Alignment = TextAnchor.MiddleCenter,
            WordWrap = false,
            Color = new Color(0.85f, 0.85f, 0.8f),
        });

        var loader = world.CreateObject("Loader").Add(new load { AppOpenAdUnitId = ads.AppOpenAdUnitId });
        var options = new PlayerOptions(world, context);
        var menu = world.CreateObject("TitleMenu", title).Add(new MenuList { Top = 330, Width = 420, VisibleRows = 3, BackdropAlpha = 0f, SortOrder = 50 });
        var notice = world.CreateObject("Notice", menu.Owner).Add(new UIText
        {
            Rect = new UIRect(40, 630, 1200, 40),
            FontSize = 20,
            Alignment = TextAnchor.MiddleCenter,
            WordWrap = false,
            BestFit = true,
            BestFitMaxSize = 20,
            Color = new Color(0.62f, 0.6f, 0.55f),
        });
        var optionsObject = world.CreateObject("Options", title);
        var screen = optionsObject.Add(new OptionsScreen { Options = options, BackdropAlpha = 1f });
        optionsObject.SetActive(false);
        title.Add(new TitleScreen
        {
            loader = loader,
            autoContinueSeconds = context.Settings.Loader.AutoContinueSeconds,
            Menu = menu,
            Notice = notice,
            OptionsScreen = screen,
            Options = options,
        });
        Player.BrightnessCalibration.ShowBefore(world, title, context);
    }
}

#pragma warning disable CS8981 // the loader's name is the one the scene binds its controls to
/// <summary>Asks for the app-open ad and sets up the banner and rewarded interstitial; loads the next scene on request.</summary>
public sealed class load : Component
#pragma warning restore CS8981
{
    public string AppOpenAdUnitId { get; init; } = new AdsSettings().AppOpenAdUnitId;

    protected override void OnCreate()
    {
        AdSdk.For(World).AppOpen.Load(AppOpenAdUnitId);
        var controller = AdController.Instance;
        if (!controller.IsAlive())
        {
            Log.Error("The loader found no AdController in its scene; the banner and rewarded interstitial are not set up.");
            return;
        }

        controller!.InitializeBannerAds();
        AdController.Instance!.InitializeRewardedInterstitialAds();
    }

    /// <summary>Replaces every loaded scene by the next one in build order.</summary>
    public void loadscence() => World.Scenes.Load(World.Scenes.ActiveIndex + 1);
}

/// <summary>
/// The title: Play, Options and Quit with the keyboard, mouse or pad; any other key or a click beside the menu
/// goes on as Play does, and so does the wait running out before anyone has touched the menu. Escape quits.
/// </summary>
public sealed class TitleScreen : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly string[] MenuActions =
        [GameActions.MenuUp, GameActions.MenuDown, GameActions.MenuLeft, GameActions.MenuRight, GameActions.MenuConfirm, GameActions.MenuBack];

    public load? loader;
    public float autoContinueSeconds = 3f;
    private double continueAt = double.PositiveInfinity;
    private bool done;
    private long optionsClosedFrame = -1;

    public required MenuList Menu { get; init; }

    public required UIText Notice { get; init; }

    public required OptionsScreen OptionsScreen { get; init; }

    public required PlayerOptions Options { get; init; }

    /// <summary>Play was chosen, or the title went on by itself.</summary>
    public bool Done => done;

    protected override void OnStart()
    {
        GameActions.EnsureDefined(World.Actions);
        if (autoContinueSeconds > 0)
            continueAt = Time.Now + autoContinueSeconds;
        Menu.SetItems(
        [
            new MenuItem { Label = () => Text("menu.play"), Activate = Continue },
            new MenuItem { Label = () => Text("menu.options"), Activate = OpenOptions },
            new MenuItem { Label = () => Text("menu.quit"), Activate = QuitGame },
        ]);
        Menu.Hint = () => Text("menu.hintTitle");
        OptionsScreen.Closed = () =>
        {
            optionsClosedFrame = Time.FrameCount;
            Menu.Open(1);
        };
        Menu.Open();
    }

    protected override void OnUpdate()
    {
        Notice.Text = Text("menu.notice");
        if (done || OptionsScreen.IsOpen || Time.FrameCount == optionsClosedFrame)
            return;
        if (Menu.LastInteractionFrame >= 0)
            continueAt = double.PositiveInfinity; // somebody is there: the title waits for them

        if (Input.GetKeyDown(Key.Escape))
        {
            QuitGame();
            return;
        }

        if (Time.Now >= continueAt - 1e-6 || AnyOtherPress())
            Continue();
    }

    private void Continue()
    {
        if (done)
            return;
        done = true;
        Menu.Close();
        loader.OrNull()?.loadscence();
    }

    private void OpenOptions()
    {
        continueAt = double.PositiveInfinity;
        Menu.Close();
        OptionsScreen.Open();
    }

    private void QuitGame() => (World.FindFirst<GameManager>() ?? GameManager.Instance).Quit();

    /// <summary>A click beside the menu or a key that does nothing on it (as on the title before it had a menu).</summary>
    private bool AnyOtherPress()
    {
        if ((Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right)) && Menu.ItemAt(Input.MousePosition) < 0)
            return true;
        foreach (var key in Keys)
        {
            if (key != Key.None && Input.GetKeyDown(key) && !IsMenuKey(key))
                return true;
        }

        return false;
    }

    private bool IsMenuKey(Key key)
    {
        var binding = InputBinding.Of(key);
        foreach (var name in MenuActions)
        {
            if (World.Actions.Find(name) is { } action && action.Bindings.Contains(binding))
                return true;
        }

        return false;
    }

    private string Text(string key) => UiText.Get(key, Options.Language);
}
