using Stillroom.Engine.Core;

namespace Stillroom.Game.Content;

/// <summary>
/// On the title: once the worker has made the room's content, its meshes and textures are handed to the GPU, so the
/// room's first frame draws them without uploading. It only asks the backend for uploads; nothing on the game clock
/// or in the log depends on when the worker finishes.
/// </summary>
public sealed class RoomPreload : Component
{
    private bool done;

    public required OutdoorsSettings Outdoors { get; init; }

    protected override void OnUpdate()
    {
        if (done || RoomContent.TakeIfReady(Outdoors) is not { } content)
            return;
        done = true;
        World.Graphics.Preload(content.AllMeshes(), content.Textures.All);
    }
}
