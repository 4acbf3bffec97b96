using Stillroom.Engine.Core;

namespace Stillroom.Game.Scenes;

/// <summary>The bedroom: shell, desk and terminal, the player's seat and HUD, and every prop the survey drives.</summary>
public static class RoomScene
{
    public static void Build(World world, GameContext context)
    {
        var props = RoomProps.Build(world, context);
        RoomShell.Build(world, context, props);
        RoomSounds.Build(world, Content.Sounds.Shared);
        Ads.AdsInstaller.BuildRoomPacing(world, context);
        RoomComforts.Build(world, context);
        Menus.PauseMenu.Build(world, context);
    }
}
