using Stillroom.Engine.Core;

namespace Stillroom.Game.Scenes;

/// <summary>The bedroom: desk, terminal, bed, door, window, and everything the survey drives.</summary>
public static class RoomScene
{
    public static void Build(World world, GameContext context)
    {
        _ = context;
        world.CreateObject("Room");
    }
}
