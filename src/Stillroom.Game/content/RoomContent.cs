using Stillroom.Engine.Platform;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>
/// Everything the room is made of that takes time to make: its sounds, textures and shapes, and the outdoors. The
/// title starts making it on a worker (<see cref="Prepare"/>) while it is on screen, so the room opens without a
/// hitch; the room takes it ready (<see cref="Take"/>), or finishes making it there if it was never started.
/// </summary>
public sealed record RoomContent(Sounds Sounds, RoomTextures Textures, RoomMeshes Meshes, ShellMeshes Shell, OutdoorMeshes Outdoors)
{
    private static readonly Lock Gate = new();
    private static Task? making;

    /// <summary>Starts making the room's content on a worker, once per process; later calls do nothing.</summary>
    public static void Prepare(OutdoorsSettings outdoors)
    {
        lock (Gate)
        {
            var length = outdoors.SegmentLength;
            var radius = outdoors.SkyRadius;
            making ??= Task.Run(() =>
            {
                Make(length, radius);
                CodeWarmUp.CompileGame();
                // Its scratch arrays and the compiler's are garbage now: about 6 MB of the run's resident memory.
                ScratchMemory.Return();
            });
        }
    }

    /// <summary>The worker's task (the content made, then the game's code compiled); null before <see cref="Prepare"/>.</summary>
    public static Task? Prepared
    {
        get
        {
            lock (Gate)
                return making;
        }
    }

    /// <summary>
    /// The content, made once and shared: what the worker has finished is handed over at once, and anything it is still
    /// making is waited for (each part is made exactly once, whoever asks first).
    /// </summary>
    public static RoomContent Take(OutdoorsSettings outdoors) => Make(outdoors.SegmentLength, outdoors.SkyRadius);

    /// <summary>The content if the worker has finished it, else null (never waits).</summary>
    public static RoomContent? TakeIfReady(OutdoorsSettings outdoors)
    {
        lock (Gate)
        {
            if (making is not { IsCompletedSuccessfully: true })
                return null;
        }

        return Take(outdoors);
    }

    /// <summary>Every mesh the room draws from this set.</summary>
    public IEnumerable<Mesh> AllMeshes() => Meshes.All.Concat(Shell.All).Concat(Outdoors.All);

    private static RoomContent Make(float segmentLength, float skyRadius) =>
        new(Sounds.Shared, RoomTextures.Shared, RoomMeshes.Shared, ShellMeshes.Shared, OutdoorMeshes.For(segmentLength, skyRadius));
}
