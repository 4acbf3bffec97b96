namespace Stillroom.Engine.Core;

public enum WindowMode
{
    Windowed,

    /// <summary>A window without a frame over the whole screen.</summary>
    Borderless,

    /// <summary>The screen's exclusive full-screen mode.</summary>
    Fullscreen,
}

/// <summary>Application-level state that the game writes and the host reads (and the other way round).</summary>
public sealed class Application
{
    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    private bool windowFocus;

    /// <summary>
    /// Whether the game has focus: the host writes the window's focus here every frame, and reading it gives that
    /// focus unless <see cref="FocusSuppressed"/> is set. The world tells components when it changes.
    /// </summary>
    public bool HasFocus
    {
        get => windowFocus && !FocusSuppressed;
        set => windowFocus = value;
    }

    /// <summary>The window's own focus, whatever the game draws over itself.</summary>
    public bool WindowHasFocus => windowFocus;

    /// <summary>How the window should be shown; the host applies a change, and writes back a change the player makes (F11).</summary>
    public WindowMode WindowMode { get; set; }

    /// <summary>
    /// Set while something drawn over the whole game takes the player's attention (as another app would on a
    /// phone): the game reads as unfocused whatever the window says, so hosts that rewrite focus each frame still lose it.
    /// </summary>
    public bool FocusSuppressed { get; set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as it can (or vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0: no vertical sync; 1: wait for every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Multisample anti-aliasing sample count; 0 is off.</summary>
    public int AntiAliasing { get; set; }

    /// <summary>True while the game runs (as opposed to a scene being edited or inspected by a tool).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>Size of the window's drawing area in pixels (the game view within it is <c>Graphics.ViewRect</c>).</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public void Quit() => QuitRequested = true;
}
