using System.Net;
using System.Net.Sockets;
using System.Text;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Render;
using Stillroom.Tests.Shared;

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
