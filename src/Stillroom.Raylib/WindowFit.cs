using Stillroom.Engine.Diagnostics;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>
/// The windowed size the game opens at on a given screen: the size asked for (the default or the player's
/// saved one) while it fits on the screen, else scaled down, its shape kept, to leave a margin for the title
/// bar, a task bar and the screen's edges. A window larger than its screen has its top cut off, or is squeezed
/// by the system. A size the screen holds exactly (a player's choice, a virtual screen) stays.
/// </summary>
internal static class WindowFit
{
    /// <summary>The share of the screen's width and height a window scaled down to fit takes.</summary>
    public const float ScreenShare = 0.9f;

    /// <summary>The smallest window the game allows (its minimum window size).</summary>
    public const int MinWidth = 320;

    public const int MinHeight = 240;

    /// <summary>Right after the window opened at the size asked for: brings it within its screen, centred, if it does not fit.</summary>
    public static void ToScreen(int width, int height, Log log)
    {
        var monitor = RaylibApi.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (RaylibApi.GetMonitorWidth(monitor), RaylibApi.GetMonitorHeight(monitor));
        var fit = Within(width, height, screenWidth, screenHeight);
        if (fit == (width, height))
            return;
        RaylibApi.SetWindowSize(fit.Width, fit.Height);
        var corner = RaylibApi.GetMonitorPosition(monitor);
        RaylibApi.SetWindowPosition((int)corner.X + ((screenWidth - fit.Width) / 2), (int)corner.Y + ((screenHeight - fit.Height) / 2));
        log.Info($"Window: {width}x{height} does not fit the {screenWidth}x{screenHeight} screen; it opens at {fit.Width}x{fit.Height}.");
    }

    /// <summary>The size to open at; the request itself when the screen's size is unknown (zero) or it fits.</summary>
    public static (int Width, int Height) Within(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0)
            return (width, height);
        if (width <= screenWidth && height <= screenHeight)
            return (width, height);
        var roomX = (int)(screenWidth * ScreenShare);
        var roomY = (int)(screenHeight * ScreenShare);
        var scale = Math.Min(roomX / (float)width, roomY / (float)height);
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }
}
