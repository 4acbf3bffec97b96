using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>
/// Exclusive full screen, also on a display that keeps its mode. raylib asks the screen for a mode of the
/// window's size; where none can be set (a virtual screen, some drivers), the window still covers the whole
/// screen but raylib kept its windowed size: the picture sat 1280x720 in the bottom-left corner of 1920x1080,
/// and clicks landed off their buttons. The window then takes the display's size, and gets its own back after.
/// </summary>
internal sealed class ExclusiveFullscreen
{
    private (int Width, int Height) windowed;

    public void Enter()
    {
        windowed = (RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight());
        var monitor = RaylibApi.GetCurrentMonitor();
        RaylibApi.ToggleFullscreen();
        // The monitor's mode now: the window's size if the screen could switch, else the mode it kept.
        var mode = (RaylibApi.GetMonitorWidth(monitor), RaylibApi.GetMonitorHeight(monitor));
        if (mode.Item1 > 0 && mode.Item2 > 0 && mode != windowed)
            RaylibApi.SetWindowSize(mode.Item1, mode.Item2);
    }

    public void Leave()
    {
        RaylibApi.ToggleFullscreen();
        if (windowed.Width > 0 && (RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight()) != windowed)
            RaylibApi.SetWindowSize(windowed.Width, windowed.Height);
    }
}
