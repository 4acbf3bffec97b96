/*
 * Serves canned HTTP answers to tests over a real loopback socket. The constructor starts
 * listening and hands an accept loop to the thread pool; the loop gives each connection its own
 * task, which reads one request head, records its first line, then answers or stalls. Those tasks
 * share the recorded lines, guarded by a lock on the list, and one cancellation source that
 * Dispose uses to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stillroom.Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port: every request gets the same status and body,
/// after <see cref="Delay"/> (a slow network), or, when <see cref="Hang"/> is set, no answer at all.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> requestLines = [];

    public LoopbackHttpServer(int status, string body, bool hang = false, TimeSpan delay = default)
    {
        Status = status;
        Body = body;
        Hang = hang;
        Delay = delay;
        // Listening begins before the constructor returns: Address then has the port the system
        // chose in place of 0, and early connections queue until the loop accepts them.
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Status { get; }

    public string Body { get; }

    public bool Hang { get; }

    public TimeSpan Delay { get; }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> RequestLines
    {
        get
        {
            // Copied under the lock, so a caller can enumerate the result while later requests are
            // being added.
            lock (requestLines)
                return [.. requestLines];
        }
    }

    private async Task ServeAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a hanging or delayed answer does not hold up the next
                // connection.
                _ = Task.Run(() => AnswerAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // The blank line ending the head can be split across two reads, so the whole text
                // so far is searched.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                        return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                // Recorded before any stall, so a request that gets no answer is still listed, as
                // "GET /a HTTP/1.1" for example.
                lock (requestLines)
                    requestLines.Add(head.ToString().Split("\r\n")[0]);
                if (Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                if (Delay > TimeSpan.Zero)
                    await Task.Delay(Delay, stop.Token);
                var payload = Encoding.UTF8.GetBytes(Body);
                var reason = Status == 200 ? "OK" : "Internal Server Error";
                // The length counts UTF-8 bytes, not characters: a body of "é" gives 2.
                var response = $"HTTP/1.1 {Status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), stop.Token);
                await stream.WriteAsync(payload, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
