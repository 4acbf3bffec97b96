using System.Net;
using System.Net.Sockets;
using System.Text;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Render;

/// <summary>What the version server said: the body on success, else the request's error text.</summary>
public readonly record struct VersionReply(bool Succeeded, string Body, string Error);

/// <summary>
/// The look's version request: one GET on a background task, bounded in time and in the bytes it reads, that
/// never throws into the frame. Plain HTTP is allowed only on this machine (tests run a server on loopback).
/// Cold code: a run with no version server set never loads the network libraries.
/// </summary>
[ColdCode]
public static class VersionCheck
{
    public const string Path = "/test/vintoraversion/";

    // One client for the process: sockets are pooled, and no redirect can lead the request elsewhere.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Why nothing is sent when no server is set (a blank host setting), else null. Asked before
    /// <see cref="BuildUri"/>, whose address code a run without a server then never loads.
    /// </summary>
    public static string? NoServer(string host) => string.IsNullOrWhiteSpace(host) ? "no version server is set" : null;

    /// <summary>
    /// The request address for a host setting: "host" or "host:port" means HTTPS; a full "https://host" address
    /// is taken as it is, "http://" only for a loopback host. Anything with a path, a query or credentials is refused.
    /// </summary>
    public static Uri? BuildUri(string host, out string problem)
    {
        problem = "";
        var text = host.Trim();
        if (NoServer(host) is { } unset)
        {
            problem = unset;
            return null;
        }

        if (!text.Contains("://", StringComparison.Ordinal))
            text = "https://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || parsed.HostNameType == UriHostNameType.Unknown)
        {
            problem = "the version server is not a host name";
            return null;
        }

        if (parsed.UserInfo.Length > 0 || parsed.AbsolutePath != "/" || parsed.Query.Length > 0 || parsed.Fragment.Length > 0)
        {
            problem = "the version server must be a bare host, optionally with a port";
            return null;
        }

        var secure = parsed.Scheme == Uri.UriSchemeHttps;
        if (!secure && !(parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback))
        {
            problem = "the version server must be reached over HTTPS";
            return null;
        }

        return new UriBuilder(parsed.Scheme, parsed.Host, parsed.Port, Path).Uri;
    }

    /// <summary>Sends the GET; the task always completes (within <paramref name="timeout"/>) and never faults.</summary>
    public static async Task<VersionReply> FetchAsync(Uri uri, TimeSpan timeout, int maxBodyBytes)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return Failed($"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new byte[maxBodyBytes + 1];
            var length = 0;
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), cancel.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
            }

            if (length > maxBodyBytes)
                return Failed($"the answer is longer than {maxBodyBytes} bytes");
            return new VersionReply(true, Encoding.UTF8.GetString(buffer, 0, length), "");
        }
        catch (OperationCanceledException)
        {
            return Failed($"Request timeout after {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return Failed(e.InnerException is SocketException socket ? $"{e.Message} ({socket.SocketErrorCode})" : e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
        {
            return Failed(e.Message);
        }
    }

    /// <summary>
    /// Parses a version answer: two to four dot-separated whole numbers, surrounding white space allowed.
    /// </summary>
    public static Version? Parse(string body) =>
        Version.TryParse(body.Trim(), out var parsed) ? parsed : null;

    /// <summary>The title line for the server's answer compared with the version we are.</summary>
    public static string Status(Version own, Version server)
    {
        // Version compares major to revision, a missing component below any present one (1.11 < 1.11.0).
        var order = server.CompareTo(own);
        var suffix = order < 0 ? " - version ahead?!" : order == 0 ? " - up to date." : " - update available (click to update).";
        return Vintora.TitlePrefix + own + suffix;
    }

    private static VersionReply Failed(string error) => new(false, "", error);
}
