using System.Diagnostics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Game;
using Stillroom.Game.Survey;
using Stillroom.Raylib;

namespace Stillroom.Bench;

/// <summary>
/// Hours of game time on the waiting row after the language pick, headless or in the window: thunder rolling, timed
/// interstitials on, the local ad network failing half its loads. Every ten simulated minutes it writes what must
/// stay flat: scene objects, live sequences, pending delayed calls and the managed heap.
/// </summary>
internal static class SoakRun
{
    public const float FrameTime = 0.05f;

    public static int Run(bool window, double minutes, TextWriter output)
    {
        var settings = RoomRun.Settings(["ads.useTimedAds=true", "ads.fillRate=0.5"]);
        // Ads close by themselves as in --autoplay runs: nobody is there to click their X.
        var options = new LaunchOptions { Headless = !window, Autoplay = true, FixedDeltaTime = FrameTime };
        var world = new World(new WorldOptions { Seed = 11 });
        var context = new GameContext(settings, options);
        using var backend = window
            ? (IHostBackend)new RaylibBackend(world, new DesktopOptions { Width = 1280, Height = 720, Unpaced = true, ScreenshotFolder = Path.GetTempPath() })
            : new HeadlessBackend();
        StillroomGame.Install(world, context);
        world.Scenes.LoadNow(StillroomGame.FirstScene(context));

        var wall = Stopwatch.StartNew();
        var picked = false;
        var nextSample = 0.0;
        var samples = new List<(double Minutes, int Objects, int Sequences, int Calls, long Heap)>();
        output.WriteLine($"soak ({(window ? "window" : "headless")}), {minutes} simulated minutes at {FrameTime} s per frame");
        output.WriteLine("| game minutes | scene objects | live sequences | pending delayed calls | managed heap (KiB) | wall s |");
        output.WriteLine("|---|---|---|---|---|---|");
        new GameHost(world, backend, new HostOptions
        {
            FixedDeltaTime = FrameTime,
            QuitAfter = (minutes * 60) + 1,
            BeforeFrame = w =>
            {
                if (!picked && w.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex && w.FindFirst<SurveyPanel>() is { } panel)
                {
                    panel.englishtext();
                    picked = true;
                    nextSample = w.Time.Now + 60;
                }

                if (!picked || w.Time.Now < nextSample)
                    return;
                nextSample += 600;
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                var s = ((w.Time.Now / 60) - 1, w.ObjectCount, w.Sequences.RunningCount, w.Sequences.PendingCallTotal, heap / 1024);
                samples.Add(s);
                output.WriteLine($"| {s.Item1:0} | {s.ObjectCount} | {s.RunningCount} | {s.PendingCallTotal} | {s.Item5} | {wall.Elapsed.TotalSeconds:0} |");
            },
        }).Run();

        if (samples.Count == 0)
            return 1;
        output.WriteLine($"spread: objects {Spread(samples.Select(s => (double)s.Objects))}, sequences {Spread(samples.Select(s => (double)s.Sequences))}, " +
            $"delayed calls {Spread(samples.Select(s => (double)s.Calls))}, heap {Spread(samples.Select(s => (double)s.Heap))} KiB");
        return 0;
    }

    private static double Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        return list.Max() - list.Min();
    }
}
