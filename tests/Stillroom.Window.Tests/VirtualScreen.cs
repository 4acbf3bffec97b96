using System.Diagnostics;
using System.Globalization;

namespace Stillroom.Window.Tests;

/// <summary>
/// An X server of the test's own (Xvfb), for what the shared test display cannot show: another screen size, an
/// X server that ends while the game runs. It goes when disposed, whether the test passed or failed.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process server;

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The DISPLAY to give the game, e.g. ":12".</summary>
    public string Display { get; }

    public static VirtualScreen Start(int width, int height)
    {
        // -displayfd: the server takes a free display number and says which, once it accepts connections.
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }

        return new VirtualScreen(server, $":{number}");
    }

    /// <summary>Sets the game's environment to this screen.</summary>
    public void Use(IDictionary<string, string?> environment)
    {
        environment["DISPLAY"] = Display;
        environment.Remove("WAYLAND_DISPLAY");
        environment.Remove("XAUTHORITY");
    }

    /// <summary>Runs xdotool on this screen; returns what it printed.</summary>
    public string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        start.Environment.Remove("XAUTHORITY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>The game's window once it is on this screen (its X id), or null if the game ended or it did not come.</summary>
    public string? WindowOf(Process game, TimeSpan timeout)
    {
        var id = game.Id.ToString(CultureInfo.InvariantCulture);
        string? window = null;
        Launcher.WaitFor(() => (window = Xdotool("search", "--onlyvisible", "--pid", id).Trim().Split('\n')[0]).Length > 0, game, timeout);
        return string.IsNullOrEmpty(window) ? null : window;
    }

    /// <summary>Ends the X server now, as a crash or a logout would.</summary>
    public void End()
    {
        if (!server.HasExited)
            server.Kill();
        server.WaitForExit();
    }

    public void Dispose()
    {
        End();
        server.Dispose();
    }
}
