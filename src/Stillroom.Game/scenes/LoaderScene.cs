using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Content;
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

        // The room's content is made on a worker while the title (or the brightness calibration before it) is on
        // screen, so the room opens without a hitch, and goes to the GPU as soon as it is made.
        world.CreateObject("Room Preload").Add(new RoomPreload { Outdoors = context.Settings.Outdoors });

        var title = world.CreateObject("Title");
        TitleBackdrop.Build(world, title, context);
        // ...and is built and drawn once out of sight, so its first frame pays for nothing done only once.
        title.Add(new RoomRehearsal { Context = context });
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

        // The version in the corner, where a player telling of a problem finds it.
        if (context.Version.Length > 0)
        {
            world.CreateObject("Version", title).Add(new UIText
            {
                Rect = new UIRect(1000, 680, 264, 28),
                Text = $"v{context.Version}",
                FontSize = 16,
                Alignment = TextAnchor.LowerRight,
                WordWrap = false,
                Color = new Color(0.5f, 0.49f, 0.45f),
            });
        }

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
