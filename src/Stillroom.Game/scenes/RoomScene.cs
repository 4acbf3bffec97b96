/*
 * Assembles the room by passing one world through a series of builders, where the props feed the
 * terminal and the player rig feeds the HUD and its own equipping.
 */
using Stillroom.Engine.Core;

namespace Stillroom.Game.Scenes;

/// <summary>The bedroom: shell, desk and terminal, the player's seat and HUD, and every prop the survey drives.</summary>
public static class RoomScene
{
    public static void Build(World world, GameContext context)
    {
        var props = RoomProps.Build(world, context);
        var room = world.CreateObject("Room");
        var textures = Content.RoomTextures.Shared;
        RoomShell.Build(world, room, textures);
        RoomFurniture.Build(world, room, textures);
        RoomLights.Build(world, room);
        var rig = PlayerRig.Build(world);
        RoomHud.Build(world, rig, context.Settings.Accessibility);
        PlayerRig.Equip(world, rig, context);
        RoomTerminal.Build(world, room, context, props);
        // Has to follow RoomTerminal.Build: it looks up the SurveyPanel added there and, finding
        // none, leaves the key clicks unconnected.
        RoomSounds.Build(world, Content.Sounds.Shared);
        Ads.AdsInstaller.BuildRoomPacing(world, context);
        RoomComforts.Build(world, context);
        Menus.PauseMenu.Build(world, context);
    }
}
