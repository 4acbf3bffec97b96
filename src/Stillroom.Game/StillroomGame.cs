using Stillroom.Engine.Core;
using Stillroom.Game.Render;
using Stillroom.Game.Scenes;

namespace Stillroom.Game;

/// <summary>The game's entry into the engine: registers its scenes and says which comes first.</summary>
public static class StillroomGame
{
    public const string Title = "Stillroom";

    /// <summary>Build index of the loader (title and ad start-up), where every run begins.</summary>
    public const int LoaderSceneIndex = 0;

    /// <summary>Build index of the room.</summary>
    public const int RoomSceneIndex = 1;

    public static void Install(World world, GameContext context)
    {
        world.Touch.MouseAxisScale = context.Settings.Input.MouseSensitivity;
        Player.GameActions.Install(world.Actions, context.Settings.Input, world.Log);
        var options = new Menus.PlayerOptions(world, context);
        options.ApplyAll();
        world.CreateObject("Window Mode").Add(new Menus.WindowModeKeeper { Options = options });
        RetroShaders.Register(world);
        Ads.AdsInstaller.Install(world, context);
        world.Scenes.Register(LoaderSceneIndex, "Loader", w => LoaderScene.Build(w, context));
        world.Scenes.Register(RoomSceneIndex, "Room", w => RoomScene.Build(w, context));
        world.Scenes.Register(RetroTestScene.BuildIndex, RetroTestScene.Name, w => RetroTestScene.Build(w, context.Settings, context.Options.NoRetro));
    }

    /// <summary>The scene a run starts in.</summary>
    public static int FirstScene(GameContext context) => LoaderSceneIndex;
}
