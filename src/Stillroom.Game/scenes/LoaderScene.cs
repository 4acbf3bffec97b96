using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Content;

namespace Stillroom.Game.Scenes;

/// <summary>
/// The scene the game starts in: the ad controller (first, so the loader finds it), the loader, and a title
/// screen over the storm outside that goes on to the room on a click, a key, or by itself after a few seconds.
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
        title.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720 });
        // A veil over the storm, so the name and the prompt read against any part of it.
        world.CreateObject("Backdrop", title).Add(new UIImage { Rect = new UIRect(0, 0, 1280, 720), Color = new Color(0f, 0f, 0.01f, 0.2f) });
        world.CreateObject("Name", title).Add(new UIText
        {
            Rect = new UIRect(0, 250, 1280, 120),
            Text = "STILLROOM",
            FontSize = 96,
            Alignment = TextAnchor.MiddleCenter,
            WordWrap = false,
            Color = new Color(0.85f, 0.85f, 0.8f),
        });
        world.CreateObject("Prompt", title).Add(new UIText
        {
            Rect = new UIRect(0, 420, 1280, 40),
            Text = "click or press any key",
            FontSize = 24,
            Alignment = TextAnchor.MiddleCenter,
            WordWrap = false,
            Color = new Color(0.5f, 0.5f, 0.5f),
        });

        var loader = world.CreateObject("Loader").Add(new load { AppOpenAdUnitId = ads.AppOpenAdUnitId });
        title.Add(new TitleScreen { loader = loader, autoContinueSeconds = context.Settings.Loader.AutoContinueSeconds });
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

/// <summary>The title: any click or key (Escape quits), or the time running out, goes on through the loader.</summary>
public sealed class TitleScreen : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    public load? loader;
    public float autoContinueSeconds = 3f;
    private double continueAt = double.PositiveInfinity;
    private bool done;

    protected override void OnStart()
    {
        if (autoContinueSeconds > 0)
            continueAt = Time.Now + autoContinueSeconds;
    }

    protected override void OnUpdate()
    {
        if (done)
            return;
        if (Input.GetKeyDown(Key.Escape))
        {
            World.App.Quit();
            return;
        }

        if (Time.Now >= continueAt - 1e-6 || AnyPress())
        {
            done = true;
            loader.OrNull()?.loadscence();
        }
    }

    private bool AnyPress()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right))
            return true;
        foreach (var key in Keys)
        {
            if (key != Key.None && Input.GetKeyDown(key))
                return true;
        }

        return false;
    }
}
