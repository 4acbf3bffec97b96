using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Settings;
using Stillroom.Game;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Player;
using Stillroom.Game.Render;
using Stillroom.Game.Survey;
using Stillroom.Raylib;

namespace Stillroom.Bench;

/// <summary>
/// The game in its window, wired as the launcher wires it and started in the title scene, with a script that plays
/// the part of the player and records the frame counters the game itself keeps.
/// </summary>
internal static class RoomRun
{
    private static string ShippedSettings => Path.Combine(Repository.Root, "src", "Stillroom", "settings.json");

    /// <summary>
    /// The settings as the launcher reads them: the shipped file under the user's. The bench gives every run a config
    /// folder of its own holding a saved options file (no first-start screen, nobody's own options).
    /// </summary>
    public static GameSettings Settings(IEnumerable<string> overrides)
    {
        // The title waits for the player: the script's runs go on after 3 s of it, as a player who presses at once.
        var list = new List<string> { "retro.versionHost=", "loader.autoContinueSeconds=3" };
        list.AddRange(overrides);
        return SettingsLoader.Load<GameSettings>([ShippedSettings, UserFile()], list, e => Console.Error.WriteLine(e));
    }

    private static string UserFile()
    {
        var file = OptionsStore.DefaultUserFile;
        if (!File.Exists(file))
            throw new InvalidOperationException($"No saved options at {file}: the bench runs each child with a config folder of its own.");
        return file;
    }

    /// <summary>
    /// Frame times in the room, uncapped, after a warm-up, on the raster path and on the full-size path in turns of
    /// <see cref="Turns.Length"/> frames (so both see the same load on a busy machine), the bare loop's turn before
    /// each raster turn where it takes turns with one (<see cref="Turns"/>); and the longest frame while the room
    /// opened: from the title's last frame (the one in which it went on) through the room's first
    /// <see cref="OpeningSeconds"/>, at least the warm-up. The frames right after a switch are left out: the camera's
    /// image is made anew at its new size.
    /// </summary>
    public static Dictionary<string, double> Frames(int width, int height, int warmup, int frames, bool ads, IEnumerable<string> overrides)
    {
        var settings = Settings(overrides.Append("retro.limitFramerate=0"));
        settings.Window.Width = width;
        settings.Window.Height = height;
        var raster = new FrameRecord(frames);
        var full = new FrameRecord(frames);
        var opening = new OpeningRecord();
        var roomFrame = -1L;
        var roomOpenedAt = 0.0;
        var timedFrom = -1L;
        var lastCpu = double.NaN;
        var drawnWidth = 0;
        var drawnHeight = 0;
        Vintora? look = null;
        Host(settings, ads, fixedDt: null, world =>
        {
            var stats = world.Stats;
            // The process's CPU time between two of these calls is the last frame's (all threads, the renderer's too).
            var cpuNow = ProcessCpu.Milliseconds();
            var frameCpu = cpuNow - lastCpu;
            lastCpu = cpuNow;
            drawnWidth = world.App.ScreenWidth;
            drawnHeight = world.App.ScreenHeight;
            if (roomFrame < 0 && world.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex)
            {
                roomFrame = stats.Frames;
                roomOpenedAt = world.Time.RealTimeSinceStartup;
            }

            var since = roomFrame < 0 ? -1 : stats.Frames - roomFrame;
            // Every frame until the room has been open a while: the title's, the one that built the room, and the
            // room's first ones, where content made, uploaded or first drawn late would show.
            var opened = timedFrom >= 0 || (since > warmup && world.Time.RealTimeSinceStartup - roomOpenedAt >= OpeningSeconds);
            if (opened && timedFrom < 0)
                timedFrom = since;
            if (!opened)
                opening.Add(stats.Frames, since >= 0, stats.LastFrameMilliseconds, stats.LastLogicMilliseconds);
            if (since < 0)
                return;
            if (since == 1)
                world.FindFirst<SurveyPanel>()?.englishtext();
            if (!opened)
                return;
            // Found once and kept while it lives: a find every frame would be the bench's own work in the game's frame time.
            look = look is { IsDestroyed: false } ? look : world.FindFirst<Vintora>();
            var turn = (since - timedFrom) / Turns.Length;
            var inTurn = (since - timedFrom) % Turns.Length;
            // The frame just finished was drawn on the path set before it.
            var record = look is { drawAtRaster: true } ? raster : full;
            if (inTurn >= Turns.Settle && record.Count < frames)
                record.Add(stats.LastFrameMilliseconds, LastLogicMs(world), stats.AllocatedBytesLastFrame, frameCpu);
            if (look is not null)
                look.drawAtRaster = turn % 2 == 0;
            if (raster.Count >= frames && full.Count >= frames)
                world.App.Quit();
            // The bare loop's turn comes before each raster turn; this frame, which waits for it, is not timed.
            else if (inTurn == 0 && turn % 2 == 0)
                Turns.Pass();
        });

        raster.WriteSeries();
        full.WriteSeries(".full");
        opening.WriteSeries(".opening");
        var result = new Dictionary<string, double>();
        foreach (var (key, value) in raster.Report())
            result[key] = value;
        foreach (var (key, value) in full.Report())
            result["full_" + key] = value;
        result["width"] = drawnWidth;
        result["height"] = drawnHeight;
        foreach (var (key, value) in opening.Report())
            result[key] = value;
        return result;
    }

    /// <summary>Real seconds from the room's first frame that still count as its opening (the timed turns start after).</summary>
    public const double OpeningSeconds = 1.5;

    // The host's stats keep the logic time per frame only inside its window; this reads the latest.
    private static double LastLogicMs(World world) => world.Stats.LastLogicMilliseconds;

    /// <summary>
    /// Bytes allocated in quiet frames (no log line, no delayed call, no ad event, no object made or removed, in this
    /// frame or the one before), and in every frame, on a waiting row, while rows are typed, or during the ending.
    /// </summary>
    public static Dictionary<string, double> Allocation(string scenario, bool ads)
    {
        var settings = Settings(scenario switch
        {
            "ending" => ["survey.startQuestion=36"],
            // Six rows in a row answered by a click, typed one after another: about 180 letters, a frame each.
            "typing" => ["survey.startQuestion=" + (FirstTypedRow - 1)],
            _ => [],
        });
        settings.Ads.Enabled = ads;
        var quietFrames = 0L;
        var quietBytes = 0L;
        var allocatingQuiet = 0L;
        var allFrames = 0L;
        var allBytes = 0L;
        var largestQuiet = 0L;
        var largest = 0L;
        var phase = 0;
        double phaseStart = 0;
        (long, long, int, long) last = default;
        var eventBefore = true;
        var row = -1;
        var answeredRow = -1;
        SurveyPanel? panel = null;
        Host(settings, ads, fixedDt: 0.05f, world =>
        {
            var sdk = AdSdk.For(world);
            var events = (world.Log.LinesWritten, world.Sequences.DelayedCallsRun, world.ObjectCount, sdk.Delivered);
            var eventNow = events != last;
            last = events;
            var quiet = !eventNow && !eventBefore;
            eventBefore = eventNow;
            var now = world.Time.Now;
            var measuring = false;
            switch (phase)
            {
                case 0 when world.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex:
                    panel = world.FindFirst<SurveyPanel>();
                    if (panel is null)
                        return;
                    panel.englishtext();
                    phase = 1;
                    phaseStart = now;
                    break;
                case 1 when scenario == "waiting":
                    measuring = now > phaseStart + 6;
                    if (now > phaseStart + 30)
                        phase = 9;
                    break;
                case 1 when scenario == "typing":
                    if (panel!.currentQuestion != row)
                    {
                        row = panel.currentQuestion;
                        phaseStart = now;
                    }

                    // The letters, after the pause before a row's first one; each typed row is answered once its
                    // buttons show, and the next row is typed.
                    var typed = panel.currentChar >= panel.questions[row].text.Length;
                    measuring = now > phaseStart + SurveyPanel.TypingPause + 0.2 && !typed;
                    if (typed && panel.buttonYes!.Owner.ActiveSelf && answeredRow != row)
                    {
                        answeredRow = row;
                        if (row >= LastTypedRow)
                            phase = 9;
                        else
                            panel.OnClickYes();
                    }

                    break;
                case 1 when scenario == "ending":
                    if (panel!.currentQuestion == 37 && panel.window is { Enabled: true } window)
                    {
                        window.Enabled = false;
                        phase = 3;
                        phaseStart = now;
                    }

                    break;
                case 3:
                    measuring = now > phaseStart + 10.5;
                    if (now > phaseStart + 40)
                        phase = 9;
                    break;
                case 9:
                    world.App.Quit();
                    break;
            }

            var bytes = world.Stats.AllocatedBytesLastFrame;
            if (!measuring)
                return;
            allFrames++;
            allBytes += bytes;
            largest = Math.Max(largest, bytes);
            if (!quiet)
                return;
            quietFrames++;
            quietBytes += bytes;
            largestQuiet = Math.Max(largestQuiet, bytes);
            if (bytes != 0)
                allocatingQuiet++;
        });

        return new Dictionary<string, double>
        {
            ["quiet_frames"] = quietFrames,
            ["quiet_bytes_per_frame"] = quietFrames > 0 ? quietBytes / (double)quietFrames : double.NaN,
            ["allocating_quiet_frames"] = allocatingQuiet,
            ["largest_quiet_frame"] = largestQuiet,
            ["largest_frame"] = largest,
            ["frames"] = allFrames,
            ["bytes_per_frame"] = allFrames > 0 ? allBytes / (double)allFrames : double.NaN,
        };
    }

    // The typing run's rows: each is answered by a click (no look, no wait, no folder).
    private const int FirstTypedRow = 8;
    private const int LastTypedRow = 13;

    /// <summary>Runs the game in a window; <paramref name="beforeFrame"/> sees the world before each frame (the last frame's counters are final then).</summary>
    private static void Host(GameSettings settings, bool ads, float? fixedDt, Action<World> beforeFrame)
    {
        var options = new LaunchOptions { FixedDeltaTime = fixedDt, NoAds = !ads };
        if (!ads)
            settings.Ads.Enabled = false;
        var world = new World(new WorldOptions { Seed = 1 });
        // The launcher's log: every line to the terminal (the bench reads only its result line) and to the log
        // file in the run's own state folder, so a frame that writes a line pays what a player's does.
        world.Log.AddSink(new ConsoleLogSink());
        using var logFile = AppPaths.UserLogFolder(StillroomGame.Title) is { } logFolder
            ? new FileLogSink(Path.Combine(logFolder, "stillroom.log"), keepPrevious: true, e => Console.Error.WriteLine(e))
            : null;
        if (logFile is not null)
            world.Log.AddSink(logFile);
        var context = new GameContext(settings, options)
        {
            Store = new OptionsStore(UserFile(), [ShippedSettings], [], e => Console.Error.WriteLine(e)),
        };
        using var backend = new RaylibBackend(world, new DesktopOptions
        {
            Width = settings.Window.Width,
            Height = settings.Window.Height,
            Unpaced = true,
            ScreenshotFolder = Path.GetTempPath(),
        });
        StillroomGame.Install(world, context);
        world.Scenes.LoadNow(StillroomGame.FirstScene(context));
        new GameHost(world, backend, new HostOptions
        {
            FixedDeltaTime = fixedDt,
            QuitAfter = 600,
            BeforeFrame = beforeFrame,
        }).Run();
    }
}
