using Stillroom.Engine.Core;

namespace Stillroom.Game.Content;

/// <summary>
/// On the title: starts the worker that makes the room's content once the title's first frame is on screen (before
/// it, the worker's compiling and making would only delay that frame), and once the worker has made it, hands its
/// meshes and textures to the GPU, so the room's first frame draws them without uploading. It only asks the backend
/// for uploads; nothing on the game clock or in the log depends on when the worker finishes.
/// </summary>
public sealed class RoomPreload : Component
{
    /// <summary>The first frame in which the worker may start: the one after the first frame shown.</summary>
    public const long FirstWorkerFrame = 2;

    private bool started;
    private bool done;

    public required OutdoorsSettings Outdoors { get; init; }

    protected override void OnUpdate()
    {
        if (done || Time.FrameCount < FirstWorkerFrame)
            return;
        if (!started)
        {
            // Without a window nothing is drawn and the room opens at once: its sounds are made side by side.
            if (World.Graphics.Device is null)
                Sounds.SideBySide = true;
            RoomContent.Prepare(Outdoors);
            started = true;
        }

        if (RoomContent.TakeIfReady(Outdoors) is not { } content)
            return;
        done = true;
        World.Graphics.Preload(content.AllMeshes(), content.Textures.All);
    }
}
