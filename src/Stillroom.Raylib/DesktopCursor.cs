using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Input;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>
/// The mouse cursor: captured while the game locks it and has focus, hidden when the game hides it, and its motion.
/// On X11 the game's own pointer grab holds a captured cursor (<see cref="X11PointerGrab"/>), else the window
/// library's capture does.
/// </summary>
/// <param name="grab">The game's own pointer grab; null where there is none (no X display, no raw events).</param>
internal sealed class DesktopCursor(Log log, X11PointerGrab? grab)
{
    private bool hidden;
    private bool skipDelta;
    private string? wayLogged;

    /// <summary>The window holds the cursor (locked at the view's centre, its motion the look).</summary>
    public bool Captured { get; private set; }

    public void Update(World world, int width, int height)
    {
        var input = world.Input;
        var lockNow = input.CursorLock == CursorLockMode.Locked && world.App.HasFocus;
        if (lockNow != Captured)
        {
            if (lockNow)
                Capture();
            else
                Free();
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
        var (mouseWidth, mouseHeight) = WindowArea.MouseUnits();
        var scale = new Vector2(width / (float)mouseWidth, height / (float)mouseHeight);
        var delta = Motion() * scale;
        input.MouseDelta = skipDelta ? Vector2.Zero : delta;
        skipDelta = false;
        // A locked cursor rests at the centre of the game view, where the crosshair is.
        input.MousePosition = Captured ? world.Graphics.ViewRect.Center : RaylibApi.GetMousePosition() * scale;
    }

    /// <summary>Lets the pointer go before the window closes.</summary>
    public void Release() => grab?.Release();

    // The window library's captured motion is the same raw counts (it reads raw motion where the display has it),
    // so the look turns as far for a hand movement either way.
    private Vector2 Motion()
    {
        if (grab is not { Holding: true })
            return RaylibApi.GetMouseDelta();
        var (x, y) = grab.TakeMotion();
        return new Vector2((float)x, (float)y);
    }

    private void Capture()
    {
        if (grab is null)
        {
            RaylibApi.DisableCursor();
            return;
        }

        // Hidden and in the middle, as the window library's capture leaves it; the grab then keeps it inside.
        RaylibApi.HideCursor();
        RaylibApi.SetMousePosition(RaylibApi.GetScreenWidth() / 2, RaylibApi.GetScreenHeight() / 2);
        if (grab.TryTake(out var whyNot))
        {
            SayWay("Cursor: held by the game's own pointer grab, its motion read raw");
            return;
        }

        RaylibApi.DisableCursor();
        SayWay($"Cursor: captured by the window library ({whyNot}); it asks the X server for the window every frame");
    }

    private void Free()
    {
        grab?.Release();
        RaylibApi.EnableCursor(); // shown, set down in the window's middle
    }

    // Once per way, not at every capture: a pause menu opened and closed says nothing new.
    private void SayWay(string line)
    {
        if (line == wayLogged)
            return;
        log.Info(line);
        wayLogged = line;
    }
}
