using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Game;

namespace Stillroom;

/// <summary>Picks and configures the desktop backend; the only place the launcher names it.</summary>
internal static class Backends
{
    public static IHostBackend CreateDesktop(GameContext context, World world)
    {
        _ = context;
        _ = world;
        throw new BackendUnavailableException("the desktop backend is not built yet.");
    }

    public static Action<World>? AfterFrame(LaunchOptions options, IHostBackend backend)
    {
        _ = options;
        _ = backend;
        return null;
    }
}

public sealed class BackendUnavailableException(string message) : Exception(message);
