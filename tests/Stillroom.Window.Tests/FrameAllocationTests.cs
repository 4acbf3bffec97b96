using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Testing;
using Stillroom.Game;
using Stillroom.Game.Player;
using Stillroom.Game.Survey;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>
/// The room in a real window, drawn by the raylib backend in this process: once warm, its frames allocate nothing
/// on the game's thread, drawing included (the headless tests cannot see the backend's passes). Counts, not time.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-alloc-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Room_frames_in_the_window_allocate_nothing_once_warm_drawing_included()
    {
        if (Display.Required)
            Display.Require();
        AllocationMeter.RequireExactCounter();
        // A returning player in a config folder of the test's own: no first-start screen, nobody's own options.
        var userFile = Path.Combine(folder, "config", "stillroom", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(userFile)!);
        File.WriteAllText(userFile, "{}");
        var settings = new GameSettings();
        settings.Retro.VersionHost = "";
        settings.Loader.AutoContinueSeconds = 3;
        settings.Window.Width = 640;
        settings.Window.Height = 360;
        var options = new LaunchOptions { FixedDeltaTime = 0.05f };
        var world = new World(new WorldOptions { Seed = 1 });
        var context = new GameContext(settings, options) { Store = new OptionsStore(userFile, [], [], _ => { }) };

        var allocating = new List<string>();
        var measured = 0;
        var roomFrame = -1L;
        using (var backend = new RaylibBackend(world, new DesktopOptions
        {
            Width = settings.Window.Width,
            Height = settings.Window.Height,
            Unpaced = true,
            ScreenshotFolder = folder,
        }))
        {
            StillroomGame.Install(world, context);
            world.Scenes.LoadNow(StillroomGame.FirstScene(context));
            new GameHost(world, backend, new HostOptions
            {
                FixedDeltaTime = options.FixedDeltaTime,
                // A hang guard only: the test quits the game itself long before.
                QuitAfter = 120,
                BeforeFrame = w =>
                {
                    // The counters of the frame just finished are final here.
                    if (roomFrame < 0 && w.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex && w.FindFirst<SurveyPanel>() is { } panel)
                    {
                        panel.englishtext();
                        roomFrame = w.Stats.Frames;
                    }

                    // Ten seconds to warm up (the first draw of each pass, the ads starting), then ten measured.
                    var since = roomFrame < 0 ? -1 : w.Stats.Frames - roomFrame;
                    if (since > 200 && since <= 400)
                    {
                        measured++;
                        if (w.Stats.AllocatedBytesLastFrame != 0)
                            allocating.Add($"{w.Time.Now:F2} s: {w.Stats.AllocatedBytesLastFrame} B");
                    }

                    if (since > 400)
                        w.App.Quit();
                },
            }).Run();
        }

        Assert.Equal(200, measured);
        // The runtime's per-thread counter can be off once while another thread collects; a per-frame cost shows in many.
        Assert.True(allocating.Count <= 1, $"{allocating.Count} frames allocated: {string.Join(", ", allocating.Take(12))}");
    }
}
