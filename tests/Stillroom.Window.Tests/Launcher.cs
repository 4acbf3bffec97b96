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

    public static Result Run(IEnumerable<string> arguments, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null)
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
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output so far: {output.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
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
