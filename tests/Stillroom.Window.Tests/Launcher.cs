using System.Diagnostics;

namespace Stillroom.Window.Tests;

/// <summary>Starts the built game as a separate process and collects what it printed and how it ended.</summary>
public static class Launcher
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The launcher's own build output (the same configuration as these tests), where its native libraries sit.</summary>
    public static string GameDll
    {
        get
        {
            var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = testFolder.Name;
            var configuration = testFolder.Parent!.Name;
            var root = testFolder;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Stillroom.sln")))
                root = root.Parent;
            if (root is null)
                throw new InvalidOperationException($"No Stillroom.sln above {AppContext.BaseDirectory}.");
            var dll = Path.Combine(root.FullName, "src", "Stillroom", "bin", configuration, framework, "Stillroom.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("The game is not built.", dll);
        }
    }

    /// <param name="whileRunning">Called once the game has started (to drive its window from outside), before waiting for its end.</param>
    public static Result Run(IEnumerable<string> arguments, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null,
        Action<Process>? whileRunning = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        // Tests never reach beyond the machine: the look's version check stays off.
        if (!start.ArgumentList.Contains("retro.versionHost="))
        {
            start.ArgumentList.Add("--set");
            start.ArgumentList.Add("retro.versionHost=");
        }
        // A player who has been here before, in a config folder of the run's own: no first-start screen, and the
        // tester's own options are neither read nor changed. A test may give its own XDG_CONFIG_HOME.
        var config = Directory.CreateTempSubdirectory("stillroom-config-").FullName;
        Directory.CreateDirectory(Path.Combine(config, "stillroom"));
        File.WriteAllText(Path.Combine(config, "stillroom", "settings.json"), "{}");
        start.Environment["XDG_CONFIG_HOME"] = config;
        environment?.Invoke(start.Environment);
        try
        {
            return Run(start, timeout, whileRunning);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    private static Result Run(ProcessStartInfo start, TimeSpan timeout, Action<Process>? whileRunning)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            whileRunning?.Invoke(process);
        }
        catch (TimeoutException e) when (process.HasExited)
        {
            // The game ended early (its window never came): what it said is the reason.
            throw new TimeoutException($"{e.Message} It said: {errors.Result.Trim()} {output.Result.Trim()}", e);
        }
        catch
        {
            // A failed check while driving the window: the game is not left running behind the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output so far: {output.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Lets real time pass for the game in its own process: there is nothing to step by hand.</summary>
    public static void RealTimePause(TimeSpan pause) => Thread.Sleep(pause);

    /// <summary>
    /// Polls every 50 ms until <paramref name="done"/> holds, the game exits or about <paramref name="timeout"/> has
    /// gone by (a hang guard: the test then checks what happened, never how long it took).
    /// </summary>
    public static bool WaitFor(Func<bool> done, Process game, TimeSpan timeout)
    {
        const int pollMilliseconds = 50;
        for (var polls = (int)(timeout.TotalMilliseconds / pollMilliseconds); polls > 0 && !done() && !game.HasExited; polls--)
            Thread.Sleep(pollMilliseconds);
        return done();
    }
}

/// <summary>A test's own folder under the temporary folder, removed when the test ends, whether it passed or failed.</summary>
public sealed class TempFolder(string label) : IDisposable
{
    public string FullName { get; } = Directory.CreateTempSubdirectory($"stillroom-{label}-").FullName;

    public static implicit operator string(TempFolder folder) => folder.FullName;

    public override string ToString() => FullName;

    public void Dispose()
    {
        if (Directory.Exists(FullName))
            Directory.Delete(FullName, recursive: true);
    }
}

/// <summary>Drives a game window through xdotool, as a player's keyboard would.</summary>
public static class Xdotool
{
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "xdotool")));

    /// <summary>
    /// The game's window once it is on screen and holds the keyboard focus, as a player waits to see the window
    /// before typing: a key sent to a window that is still opening goes nowhere.
    /// </summary>
    public static string FocusWhenShown(Process game, TimeSpan timeout)
    {
        var id = game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var shown = Run("search", "--onlyvisible", "--pid", id).Trim();
            if (shown.Length > 0)
            {
                var window = shown.Split('\n')[0];
                Run("windowfocus", "--sync", window);
                if (Run("getwindowfocus").Trim() == window)
                    return window;
            }

            Thread.Sleep(50); // the window is opening in another process: nothing to step by hand
        }

        throw new TimeoutException(game.HasExited
            ? $"The game exited with code {game.ExitCode} before its window was shown."
            : "The game's window was not shown with the focus.");
    }

    /// <summary>
    /// Presses a key (X keysym name, e.g. "F12") once, in the focused window. A press has an effect, so it is
    /// never repeated: wait for the effect with <see cref="Launcher.WaitFor"/>.
    /// </summary>
    public static void Press(string key) => Run("key", key);

    public static string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}

/// <summary>
/// A test that needs a real window. Without a display it is skipped with the reason, unless the run requires
/// window tests (STILLROOM_WINDOW_TESTS=required, as CI sets): then it runs and fails, so CI never passes
/// with its window tests silently skipped.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Required && Display.Missing is { } reason)
            Skip = $"{reason}; run under xvfb-run (or set STILLROOM_WINDOW_TESTS=required to make this a failure).";
    }

    /// <summary>The test presses keys through xdotool: without it, it is skipped too (unless window tests are required).</summary>
    public bool NeedsXdotool
    {
        get => false;
        init
        {
            if (value && Skip is null && !Display.Required && !Xdotool.IsInstalled)
                Skip = "xdotool is not installed (apt-get install xdotool).";
        }
    }
}

public static class Display
{
    public static bool Required =>
        string.Equals(Environment.GetEnvironmentVariable("STILLROOM_WINDOW_TESTS"), "required", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no window can open here, or null when one can.</summary>
    /// <remarks>The window is X11 only on Linux (XWayland on a Wayland desktop), so DISPLAY is what counts.</remarks>
    public static string? Missing =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No X display (DISPLAY is unset)"
            : null;

    public static void Require()
    {
        if (Missing is { } reason)
            Assert.Fail($"{reason}, but STILLROOM_WINDOW_TESTS=required: window tests must run here.");
    }
}
