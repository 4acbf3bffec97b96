using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>The mouse cursor: captured while the game locks it and has focus, hidden when the game hides it, and its motion.</summary>
internal sealed class DesktopCursor(Log log)
{
    private bool hidden;
    private bool skipDelta;

    /// <summary>The window holds the cursor (locked at the view's centre, its motion the look).</summary>
    public bool Captured { get; private set; }

    public void Update(World world, int width, int height)
    {
        var input = world.Input;
        var lockNow = input.CursorLock == CursorLockMode.Locked && world.App.HasFocus;
        if (lockNow != Captured)
        {
            if (lockNow)
                RaylibApi.DisableCursor();
            else
                RaylibApi.EnableCursor();
            Captured = lockNow;
            hidden = lockNow;
            log.Info(lockNow ? "Cursor captured by the window" : "Cursor free");
            skipDelta = true; // locking warps the cursor to the centre: that jump is not the player's motion
        }

        var hide = !Captured && !world.Touch.CursorVisible;
        if (!Captured && hide != hidden)
        {
            if (hide)
                RaylibApi.HideCursor();
            else
                RaylibApi.ShowCursor();
            hidden = hide;
        }

        // Window (screen) coordinates to render pixels, for high-DPI screens where the two differ.
        var scale = new Vector2(width / (float)Math.Max(1, RaylibApi.GetScreenWidth()), height / (float)Math.Max(1, RaylibApi.GetScreenHeight()));
        var delta = RaylibApi.GetMouseDelta() * scale;
        input.MouseDelta = skipDelta ? Vector2.Zero : delta;
        skipDelta = false;
        // A locked cursor rests at the centre of the game view, where the crosshair is.
        input.MousePosition = Captured ? world.Graphics.ViewRect.Center : RaylibApi.GetMousePosition() * scale;
    }
}
