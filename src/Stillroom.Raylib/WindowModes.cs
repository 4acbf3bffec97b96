using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>The window's mode (windowed, borderless, full screen): the one the game asks for, and F11 or Alt+Enter toggling it.</summary>
internal sealed class WindowModes(Log log)
{
    private readonly ExclusiveFullscreen fullscreen = new();
    private WindowMode applied = WindowMode.Windowed;

    /// <summary>
    /// Opens borderless (the start-up's full-screen option) before the first frame, without a log line. A full-screen
    /// mode the game has already asked for stays asked for: the first frame enters it from here.
    /// </summary>
    public void StartBorderless(Application app)
    {
        RaylibApi.ToggleBorderlessWindowed();
        applied = WindowMode.Borderless;
        if (app.WindowMode == WindowMode.Windowed)
            app.WindowMode = WindowMode.Borderless;
    }

    /// <summary>F11 or Alt+Enter switches between windowed and borderless; then the mode asked for is entered.</summary>
    public void Update(DesktopInput keys, Application app)
    {
        if (keys.WentDown(HostKeys.FullScreen) || (keys.WentDown(Key.Enter) && (keys.IsDown(Key.LeftAlt) || keys.IsDown(Key.RightAlt))))
            app.WindowMode = app.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        Apply(app.WindowMode);
    }

    /// <summary>Leaves the window's current mode and enters the one asked for (the options, F11, Alt+Enter).</summary>
    private void Apply(WindowMode mode)
    {
        if (mode == applied)
            return;
        if (applied == WindowMode.Borderless)
            RaylibApi.ToggleBorderlessWindowed();
        else if (applied == WindowMode.Fullscreen)
            fullscreen.Leave();
        if (mode == WindowMode.Borderless)
            RaylibApi.ToggleBorderlessWindowed();
        else if (mode == WindowMode.Fullscreen)
            fullscreen.Enter();
        applied = mode;
        log.Info($"Window mode: {mode}");
    }
}
