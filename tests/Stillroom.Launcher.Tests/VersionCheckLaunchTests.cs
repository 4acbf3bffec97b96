/*
 * Plays the whole game twice against the same local address and demands identical logs, whether
 * the server answers late, never answers or refuses the connection. A LoopbackHttpServer plays the
 * first two parts, and a port nobody listens on plays the third. Both runs share the server and
 * the address, so neither can make the logs differ.
 */
using System.Net;
using System.Net.Sockets;
using Stillroom.Tests.Shared;

namespace Stillroom.Launcher.Tests;

/// <summary>
/// The look's version check in a whole run with the shipped settings, against a server on this machine: under
/// --fixed-dt its answer is taken at a fixed game time, so the log repeats whenever the network answers.
/// </summary>
public sealed class VersionCheckLaunchTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("stillroom-version-launch-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Theory]
    [InlineData("answers after a delay", "Version check: Vintora v1.11.0 - update available (click to update).")]
    [InlineData("refuses", "Version check failed: Connection refused")]
    [InlineData("never answers", "Version check failed: Request timeout after 5 s")]
    public void Two_runs_with_the_same_seed_and_frame_time_write_the_same_log_whenever_the_server_answers(string server, string line)
    {
        // The refusing case has no server: the value is null, which using accepts, and the address
        // then comes from ClosedPort.
        using var version = server switch
        {
            "answers after a delay" => new LoopbackHttpServer(200, "1.12", delay: TimeSpan.FromSeconds(0.7)),
            "never answers" => new LoopbackHttpServer(200, "1.12", hang: true),
            _ => null,
        };
        var host = version?.Address ?? $"http://127.0.0.1:{ClosedPort()}";

        var logs = new List<string>();
        foreach (var name in new[] { "first.log", "second.log" })
        {
            var log = Path.Combine(home, name);
            var run = Game.RunWith(home, new Game.Start { NoVersionCheck = false },
                "--headless", "--autoplay", "--seed", "42", "--fixed-dt", "0.02", "--log", log, "--set", $"retro.versionHost={host}");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            logs.Add(File.ReadAllText(log));
        }

        Assert.Equal(logs[0], logs[1]);
        // Equal logs could both lack the check, so exactly one line about it must be there, with
        // the expected outcome.
        var check = Assert.Single(logs[0].Split('\n'), l => l.Contains(" INFO Version check", StringComparison.Ordinal));
        Assert.Contains(line, check, StringComparison.Ordinal);
        Assert.Contains("Application quit", logs[0], StringComparison.Ordinal);
        if (version is not null)
            Assert.Equal(2, version.RequestLines.Count); // one request a run
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. It must be read before Stop; once the listener
        // is gone, connecting to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return port;
    }
}
