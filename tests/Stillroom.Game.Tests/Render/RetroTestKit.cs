using System.Net;
using System.Net.Sockets;
using System.Text;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Render;

namespace Stillroom.Game.Tests.Render;

/// <summary>A graphics device that only records what it was asked to copy.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    public List<(RenderImage Source, RenderImage Destination, Material? Material)> Blits { get; } = [];

    public void Blit(RenderImage source, RenderImage destination, Material? material) =>
        Blits.Add((source, destination, material));
}

internal static class RetroTestKit
{
    /// <summary>A world with the game's shaders, a recording device and a screen of the given size.</summary>
    public static (TestWorld Test, RecordingDevice Device) World(int width = 1920, int height = 1080)
    {
        var test = new TestWorld();
        RetroShaders.Register(test.World);
        var device = new RecordingDevice();
        test.World.Graphics.Device = device;
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        return (test, device);
    }

    /// <summary>A camera object with the look on it; no version server unless one is given.</summary>
    public static Vintora AddLook(TestWorld test, Action<Vintora>? configure = null, SceneObject? parent = null, string host = "")
    {
        var obj = test.World.CreateObject("Main Camera", parent);
        var camera = obj.Add(new Camera());
        _ = camera;
        var look = new Vintora { versionHost = host };
        configure?.Invoke(look);
        return obj.Add(look);
    }

    public static void RunPass(Vintora look, RenderImage? source = null, RenderImage? destination = null) =>
        CameraImageEffects.Apply(look.Owner.Get<Camera>()!, source ?? new RenderImage(1920, 1080), destination ?? new RenderImage(1920, 1080));

    /// <summary>Steps frames until the version check has answered; bounded in real time, since the server is real.</summary>
    public static void StepUntilChecked(TestWorld test, Vintora look, double realSeconds = 10)
    {
        using var hung = new CancellationTokenSource(TimeSpan.FromSeconds(realSeconds));
        while (look.CheckingForUpdates)
        {
            if (hung.IsCancellationRequested)
                throw new TimeoutException("The version check did not end.");
            test.Step();
            Thread.Yield();
        }
    }
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port: every request gets the same status and body,
/// or, when <see cref="Hang"/> is set, no answer at all.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> requestLines = [];

    public LoopbackHttpServer(int status, string body, bool hang = false)
    {
        Status = status;
        Body = body;
        Hang = hang;
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Status { get; }

    public string Body { get; }

    public bool Hang { get; }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> RequestLines
    {
        get
        {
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
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                        return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                lock (requestLines)
                    requestLines.Add(head.ToString().Split("\r\n")[0]);
                if (Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                var payload = Encoding.UTF8.GetBytes(Body);
                var reason = Status == 200 ? "OK" : "Internal Server Error";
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
