using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Game.Player;

namespace Stillroom.Game.Scenes;

/// <summary>What the shell and the survey need to know of the props that were built.</summary>
public sealed record RoomPropsRefs(Interactable? Window, SceneObject? OtherHouse, AudioClip? EndingSong);

/// <summary>The props: clock, lamps, door and figures, folder and picture, trash, drawer, window, house, thunder.</summary>
public static class RoomProps
{
    public static RoomPropsRefs Build(World world, GameContext context)
    {
        _ = world;
        _ = context;
        return new RoomPropsRefs(null, null, null);
    }
}
