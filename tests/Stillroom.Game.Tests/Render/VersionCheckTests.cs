using System.Net;
using System.Net.Sockets;
using Stillroom.Engine.Diagnostics;
using Stillroom.Game.Render;
using Stillroom.Tests.Shared;
using static Stillroom.Game.Tests.Render.RetroTestKit;

namespace Stillroom.Game.Tests.Render;

public class VersionCheckTests
{
    [Theory]
    [InlineData("1.11.0", "Vintora v1.11.0 - up to date.")]
    [InlineData("1.12", "Vintora v1.11.0 - update available (click to update).")]
    [InlineData("1.10.9", "Vintora v1.11.0 - version ahead?!")]
    [InlineData("1.11", "Vintora v1.11.0 - version ahead?!")]
    [InlineData("1.11.0.1\n", "Vintora v1.11.0 - update available (click to update).")]
    public void The_servers_answer_sets_the_title(string body, string title)
    {
        using var server = new LoopbackHttpServer(200, body);
        var (test, _) = World();
        var look = AddLook(test, host: server.Address);
        Assert.True(look.CheckingForUpdates);
        StepUntilChecked(test, look);
        Assert.Equal(title, look.cfuStatus);
        Assert.Equal(["GET /test/vintoraversion/ HTTP/1.1"], server.RequestLines);
        Assert.Empty(test.Log.Errors);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "500", "Version check failed: HTTP/1.1 500 Internal Server Error" },
        { "garbage", "Version check: the server's answer is not a version number." },
        { "too long", "Version check failed: the answer is longer than 32 bytes" },
        { "slow", "Version check failed: Request timeout after 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_answer_is_one_information_line_and_the_title_stays(string kind, string line)
    {
        using var server = kind switch
        {
            "500" => new LoopbackHttpServer(500, "1.12"),
            "garbage" => new LoopbackHttpServer(200, "<html>not found</html>"),
            "too long" => new LoopbackHttpServer(200, "1.12" + new string(' ', 40)),
            _ => new LoopbackHttpServer(200, "1.12", hang: true),
        };
        var (test, _) = World();
        var look = AddLook(test, v =>
        {
            // Only the slow server may run into the timeout; the others get time to spare on a busy machine.
            v.versionTimeout = kind == "slow" ? 0.3f : 20f;
            v.versionMaxBodyBytes = 32;
        }, host: server.Address);
        StepUntilChecked(test, look, realSeconds: 30);
        Assert.Equal("Vintora v1.11.0", look.cfuStatus);
        Assert.Equal([line], test.Log.Entries.Where(e => e.Message.StartsWith("Version check", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void A_refused_connection_is_one_information_line_and_the_game_goes_on()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var (test, _) = World();
        var look = AddLook(test, host: $"http://127.0.0.1:{port}");
        StepUntilChecked(test, look);
        var line = Assert.Single(test.Log.Entries, e => e.Message.StartsWith("Version check", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("refused", line.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("Vintora v1.11.0", look.cfuStatus);
        Assert.Equal(-1, test.World.App.TargetFrameRate);
    }

    [Theory]
    [InlineData("version.stillroom.example", "https://version.stillroom.example/test/vintoraversion/")]
    [InlineData("version.stillroom.example:8443", "https://version.stillroom.example:8443/test/vintoraversion/")]
    [InlineData("https://version.stillroom.example", "https://version.stillroom.example/test/vintoraversion/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/test/vintoraversion/")]
    [InlineData("http://localhost:8080", "http://localhost:8080/test/vintoraversion/")]
    [InlineData("http://version.stillroom.example", null)]
    [InlineData("ftp://127.0.0.1", null)]
    [InlineData("https://user:secret@version.stillroom.example", null)]
    [InlineData("version.stillroom.example/other?x=1", null)]
    [InlineData("", null)]
    public void Only_https_or_loopback_http_on_a_bare_host_is_asked(string host, string? expected)
    {
        var uri = VersionCheck.BuildUri(host, out var problem);
        Assert.Equal(expected, uri?.AbsoluteUri);
        Assert.Equal(expected is null, problem.Length > 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void No_server_set_sends_nothing_and_says_so_in_one_line(string host)
    {
        var (test, _) = World();
        var look = AddLook(test, host: host);
        Assert.False(look.CheckingForUpdates);
        var line = Assert.Single(test.Log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal("Version check not sent: no version server is set.", line.Message);
        Assert.Equal("no version server is set", VersionCheck.NoServer(host));
    }

    [Fact]
    public void A_refused_host_sends_nothing_and_says_why_without_the_credentials()
    {
        var (test, _) = World();
        var look = AddLook(test, host: "http://user:secret@version.stillroom.example");
        Assert.False(look.CheckingForUpdates);
        var line = Assert.Single(test.Log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.DoesNotContain("secret", line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("version.stillroom.example:8443", true)]
    [InlineData("", true)]
    [InlineData("http://version.stillroom.example", false)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost", true)]
    [InlineData("http://127.0.0.1.example", false)]
    [InlineData("https://version.stillroom.example", false)]
    [InlineData("version.stillroom.example/elsewhere", false)]
    [InlineData("user@version.stillroom.example", false)]
    public void The_host_setting_takes_only_a_bare_host(string value, bool taken)
    {
        var settings = new GameSettings();
        var errors = new List<string>();
        Stillroom.Engine.Settings.SettingsLoader.ApplyOverride(settings, $"retro.versionHost={value}", errors.Add);
        Assert.Equal(taken ? value : new RetroSettings().VersionHost, settings.Retro.VersionHost);
        Assert.Equal(taken ? 0 : 1, errors.Count);
    }
}
