namespace Stillroom.Raylib;

/// <summary>
/// The display opened and checked for OpenGL 3.3 (see <see cref="X11Display"/>) on a worker, started before the
/// window is made: the check loads the graphics driver and makes a context, tens of milliseconds that then pass
/// while the launcher reads its settings. The window takes the result; until it does, nothing else on the display
/// is asked, so the connection is only ever used by one thread at a time.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    private readonly Task<(X11Display? Display, string? WhyNot)>? opening;
    private bool taken;

    private DisplayCheck(Task<(X11Display?, string?)>? opening) => this.opening = opening;

    /// <summary>Starts the check (on X11 systems; elsewhere there is nothing to check).</summary>
    /// <param name="reportLoss">Where the line goes if the connection breaks later while the game runs (the game's log).</param>
    public static DisplayCheck Start(Action<string> reportLoss) => new(OperatingSystem.IsLinux()
        ? Task.Run(() => (X11Display.Open(reportLoss, out var whyNot), whyNot))
        : null);

    /// <summary>Waits for the check: the open display, or null with the reason no window can open on it.</summary>
    /// <exception cref="DllNotFoundException">The X11 or OpenGL library is not there.</exception>
    internal X11Display? Take(out string? whyNot)
    {
        taken = true;
        if (opening is null)
        {
            whyNot = null;
            return null;
        }

        var (display, why) = opening.GetAwaiter().GetResult();
        whyNot = why;
        return display;
    }

    /// <summary>For a run that ends before its window: waits for the worker (never leaving it inside the driver) and closes what it opened.</summary>
    public void Dispose()
    {
        if (taken || opening is null)
            return;
        taken = true;
        try
        {
            opening.GetAwaiter().GetResult().Display?.Dispose();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing was opened.
        }
    }
}
