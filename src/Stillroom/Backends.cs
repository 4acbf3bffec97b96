using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Platform;
using Stillroom.Game;
using Stillroom.Raylib;

namespace Stillroom;

/// <summary>Picks and configures the desktop backend; the only place the launcher names it.</summary>
internal static partial class Backends
{
    public static IHostBackend CreateDesktop(GameContext context, World world)
    {
        var window = context.Settings.Window;
        try
        {
            return new RaylibBackend(world, new DesktopOptions
            {
                Width = window.Width,
                Height = window.Height,
                Fullscreen = window.Fullscreen,
                Title = StillroomGame.Title,
                Unpaced = context.Options.FixedDeltaTime is not null,
                ScreenshotFolder = AppPaths.ScreenshotFolder(StillroomGame.Title),
            });
        }
        catch (DesktopUnavailableException e)
        {
            throw new BackendUnavailableException(e.Message);
        }
        catch (DllNotFoundException e)
        {
            throw new BackendUnavailableException($"the graphics library cannot be loaded ({e.Message}).");
        }
    }

    /// <summary>With --screenshot: asks the window for one picture, in the first frame whose clock has reached the time.</summary>
    public static Action<World>? AfterFrame(LaunchOptions options, IHostBackend backend)
    {
        if (options.ScreenshotPath is not { } path)
            return null;
        if (backend is not RaylibBackend desktop)
        {
            var told = false;
            return world =>
            {
                if (!told)
                    world.Log.Error("--screenshot needs the window: no picture is taken with --headless.");
                told = true;
            };
        }

        var times = options.ScreenshotAt.Count == 0 ? [0.0] : options.ScreenshotAt.Order().ToArray();
        var next = 0;
        return world =>
        {
            if (next >= times.Length || world.Time.Now < times[next] - 1e-6)
                return;
            desktop.RequestScreenshot(times.Length == 1 ? path : SeriesPath(path, times[next]));
            next++;
        };
    }
}

internal static partial class Backends
{
    /// <summary>"shot.png" at 12.5 s becomes "shot-12.5.png".</summary>
    private static string SeriesPath(string path, double time) => Path.Combine(
        Path.GetDirectoryName(path) ?? "",
        $"{Path.GetFileNameWithoutExtension(path)}-{time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}{Path.GetExtension(path)}");
}

public sealed class BackendUnavailableException(string message) : Exception(message);
