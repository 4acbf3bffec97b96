namespace Stillroom.Engine.Core;

/// <summary>Application-level state that the game writes and the host reads (and the other way round).</summary>
public sealed class Application
{
    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the window has focus; the host writes it, the world tells components when it changes.</summary>
    public bool HasFocus { get; set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as it can (or vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0: no vertical sync; 1: wait for every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Multisample anti-aliasing sample count; 0 is off.</summary>
    public int AntiAliasing { get; set; }

    /// <summary>True while the game runs (as opposed to a scene being edited or inspected by a tool).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>Size of the game view in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public void Quit() => QuitRequested = true;
}
