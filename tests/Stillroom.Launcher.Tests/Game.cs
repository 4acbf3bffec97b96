using System.Diagnostics;

namespace Stillroom.Launcher.Tests;

/// <summary>Runs the built game as a player's shell would, with its own settings and log folders.</summary>
public static class Game
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The launcher's build output beside these tests (it is one of their references).</summary>
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Stillroom.dll");

    public static Result Run(string home, params string[] arguments) => RunAs(home, [], arguments);

    /// <param name="wrapper">A command the game is started through, e.g. one that drops to another user.</param>
    public static Result RunAs(string home, string[] wrapper, params string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var w in wrapper.Skip(1))
            start.ArgumentList.Add(w);
        if (wrapper.Length > 0)
            start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(GameDll);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--set");
        start.ArgumentList.Add("retro.versionHost="); // tests never reach beyond the machine
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A hang guard only: a run that has not ended in this long is hung.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game hung. Output so far: {output.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
