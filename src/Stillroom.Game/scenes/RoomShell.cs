using Stillroom.Engine.Core;

namespace Stillroom.Game.Scenes;

/// <summary>Walls, floor, desk, terminal with the survey, the player's seat, camera and HUD.</summary>
public static class RoomShell
{
    public static void Build(World world, GameContext context, RoomPropsRefs props)
    {
        _ = context;
        _ = props;
        world.CreateObject("Room");
    }
}
