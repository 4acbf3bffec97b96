using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Game;
using Stillroom.Game.Content;
using Stillroom.Raylib;

namespace Stillroom;

/// <summary>Picks and configures the desktop backend; the only place the launcher names it.</summary>
internal static partial class Backends
{
    /// <summary>The sizes the window offers the system for its title bar, taskbar and window switcher.</summary>
    public static readonly int[] WindowIconSizes = [16, 32, 48, 128];

    // The window's icon (some 80 KB of pixels), painted once per process.
    private static readonly Lazy<Texture[]> PaintedIcon = new(() => [.. WindowIconSizes.Select(GameIcon.Paint)]);

    /// <summary>
    /// For a window run: checks the display on a worker while the launcher goes on (<see cref="CreateDesktop"/>
    /// takes it), and makes the window's own pixels (the font atlas, the icon) and cleans the window's old scratch
    /// folders and builds the key map on another, so that none of it waits in front of the window. Made ahead or not, the window gets the same pixels: whoever asks first makes them.
    /// </summary>
    /// <param name="reportLoss">Where the line goes if the connection breaks later (the game's log, once there is one).</param>
    public static DisplayCheck? StartDisplayCheck(LaunchOptions options, Action<string> reportLoss)
    {
        if (options.Headless)
            return null;
        var check = DisplayCheck.Start(reportLoss); // first: the window waits for it
        _ = Task.Run(() =>
        {
            _ = FontAtlas.Default;
            _ = PaintedIcon.Value;
            RaylibBackend.PrepareAhead();
        });
        return check;
    }

    public static IHostBackend CreateDesktop(GameContext context, World world, DisplayCheck? display)
    {
        var window = context.Settings.Window;
        try
        {
            return new RaylibBackend(world, new DesktopOptions
            {
                Width = window.Width,
                Height = window.Height,
                StartBorderless = window.Mode != WindowMode.Windowed,
                Title = StillroomGame.Title,
                Unpaced = context.Options.FixedDeltaTime is not null,
                ScreenshotFolder = AppPaths.ScreenshotFolder(StillroomGame.Title),
                Icon = PaintedIcon.Value,
                Display = display,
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

    /// <summary>With --screenshot: the pictures to take in the window (the command line has refused --headless).</summary>
    public static ScreenshotSchedule? Screenshots(LaunchOptions options, IHostBackend backend) =>
        options.ScreenshotPath is { } path && backend is RaylibBackend desktop
            ? new ScreenshotSchedule(path, options.ScreenshotAt, desktop.RequestScreenshot, () => desktop.FailedScreenshots)
            : null;
}

/// <summary>Asks the window for each picture in the first frame whose clock has reached its time; at the end, says what failed.</summary>
/// <param name="request">Saves the frame being drawn to the path.</param>
/// <param name="failures">How many saves have failed so far (each has logged its own line).</param>
internal sealed class ScreenshotSchedule(string path, IReadOnlyList<double> at, Action<string> request, Func<int> failures)
{
    private readonly double[] times = at.Count == 0 ? [0.0] : [.. at.Order()];
    private int next;

    public void AfterFrame(World world)
    {
        if (next >= times.Length || world.Time.Now < times[next] - 1e-6)
            return;
        request(times.Length == 1 ? path : Backends.SeriesPath(path, times[next]));
        next++;
    }

    /// <summary>Logs a picture whose time never came; true if any picture is missing, so the run can end with a failure.</summary>
    public bool ReportFailures(Engine.Diagnostics.Log log)
    {
        if (next < times.Length)
            log.Error($"The game ended before the screenshot at {times[next].ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s: it was not taken.");
        return next < times.Length || failures() > 0;
    }
}

internal static partial class Backends
{
    /// <summary>"shot.png" at 12.5 s becomes "shot-12.5.png".</summary>
    public static string SeriesPath(string path, double time) => Path.Combine(
        Path.GetDirectoryName(path) ?? "",
        $"{Path.GetFileNameWithoutExtension(path)}-{time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}{Path.GetExtension(path)}");
}

public sealed class BackendUnavailableException(string message) : Exception(message);
