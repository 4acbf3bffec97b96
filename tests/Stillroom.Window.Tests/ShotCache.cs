using Stillroom.Engine.Rendering;

namespace Stillroom.Window.Tests;

/// <summary>
/// Screenshots of real game runs, taken once per name and shared by a test class's tests; the runs' files go into a
/// folder of their own that goes again with the fixture.
/// </summary>
public abstract class ShotCache(string label) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"stillroom-{label}-{Guid.NewGuid():N}");
    private readonly Dictionary<string, Texture> shots = [];

    /// <summary>The game's options for one run that saves its screenshot at <paramref name="path"/>.</summary>
    protected abstract string[] Arguments(string path, string log, string[] extra);

    protected abstract TimeSpan Timeout { get; }

    /// <summary>A screenshot of a run with these extra options (taken once per name).</summary>
    public Texture Shot(string name, params string[] extra)
    {
        lock (shots)
        {
            if (shots.TryGetValue(name, out var cached))
                return cached;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name + ".png");
            var run = Launcher.Run(Arguments(path, Path.Combine(folder, name + ".log"), extra), Timeout);
            Assert.True(File.Exists(path), $"No screenshot for {name} (exit {run.ExitCode}): {run.Output} {run.Errors}");
            Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), 4096L * 4096, out var image, out var error), error);
            shots[name] = image!;
            return image!;
        }
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
