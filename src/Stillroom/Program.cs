using System.CommandLine;
using System.Globalization;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Settings;
using Stillroom.Game;
using Stillroom.Game.Autoplay;
using Stillroom.Game.Player;
using Stillroom.Game.Scenes;
using Stillroom.Raylib;

namespace Stillroom;

/// <summary>The launcher: command line, settings, log, backend; then the game's loop.</summary>
public static class Program
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    private const int UsageError = 2;

    /// <summary>How often --stats writes the frame counters, seconds of real time.</summary>
    private const double StatsLogSeconds = 5;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var settingsFiles = SettingsFiles.StartReading();
        _ = Task.Run(NativeCallsAhead.Bind);
        var cli = new CommandLine();
        // The display's check (driver load and a test context, on a worker) starts as soon as the run's options
        // are read, so the settings' checks and the log's set-up overlap it. A connection that breaks before the
        // log exists is told on the error stream.
        Action<string>? log = null;
        DisplayCheck? display = null;
        var outcome = cli.Parse(args, options => display = Backends.StartDisplayCheck(options, line => (log ?? StartupError.Show)(line)));
        using (display)
        {
            if (outcome.Options is not { } options)
            {
                StartupError.Show(string.Join(Environment.NewLine, outcome.Errors.Select(e => $"{e} (--help lists the options)")));
                return UsageError;
            }

            var exitCode = 0;
            cli.Root.SetAction(_ => exitCode = Run(options, settingsFiles, display, world => log = world.Log.Error));
            var invoked = outcome.Result.Invoke();
            return invoked != 0 ? invoked : exitCode;
        }
    }

    private static int Run(LaunchOptions options, SettingsFiles settingsFiles, DisplayCheck? display, Action<World> logReady)
    {
        var world = new World(new WorldOptions { Seed = options.Seed });
        using var console = new ConsoleLogSink();
        world.Log.AddSink(console);
        using var file = OpenLogFile(options);
        if (file is null && options.LogPath is not null)
            return UsageError;
        if (file is not null)
            world.Log.AddSink(file);
        world.Log.Info(Release.Banner);
        logReady(world);
        var userFile = settingsFiles.UserFile;
        if (NoHomeLine(userFile is null, options.LogPath is null && AppPaths.UserLogFolder(StillroomGame.Title) is null) is { } noHome)
            world.Log.Error(noHome);
        var settings = settingsFiles.Take(options.SettingOverrides, world.Log.Error);
        var context = new GameContext(settings, options)
        {
            Version = Release.Version,
            Store = userFile is null
                ? new RunOnlyOptions(world.Log.Error)
                : new OptionsStore(userFile, [SettingsFiles.Shipped], options.SettingOverrides, world.Log.Error),
        };
        if (!MixRecording.TryOpen(options, out var wav))
            return UsageError;

        // The game and its first scene need no window: they are made while the display is still being checked
        // (the window waits for that check), and the window opens with the player's options already applied.
        StillroomGame.Install(world, context);
        var firstScene = StillroomGame.FirstScene(context);
        if (options.TestScene is { } testScene && !TestScene.TryRegister(world, testScene, out firstScene))
        {
            wav?.Dispose();
            StartupError.Show($"No test scene named '{testScene}' (there are: {string.Join(", ", CommandLine.TestScenes)}).");
            return UsageError;
        }

        world.Scenes.LoadNow(firstScene);
        IHostBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : Backends.CreateDesktop(context, world, display);
        }
        catch (BackendUnavailableException e)
        {
            wav?.Dispose();
            StartupError.Show($"Stillroom cannot open its window: {e.Message}");
            return 1;
        }

        using (backend)
        {
            var screenshots = Backends.Screenshots(options, backend);
            var hands = options.Autoplay ? AutoplaySetup.Attach(world, options) : null;
            var recorder = MixRecording.Start(wav, world, options);
            var host = new GameHost(world, backend, new HostOptions
            {
                FixedDeltaTime = options.FixedDeltaTime,
                QuitAfter = options.QuitAfter,
                BeforeFrame = hands is null ? null : hands.Apply,
                AfterFrame = MixRecording.AfterFrame(recorder, screenshots is null ? null : screenshots.AfterFrame),
                StatsLogSeconds = options.Stats ? StatsLogSeconds : null,
            });
            int exitCode;
            try
            {
                exitCode = host.Run();
            }
            finally
            {
                MixRecording.Finish(recorder, world.Log);
            }

            var result = exitCode == 0 && screenshots?.ReportFailures(world.Log) == true ? 1 : exitCode;
            // Already the process's code while the window closes: an X server that ends just then must not change it.
            Environment.ExitCode = result;
            return result;
        }
    }

    /// <summary>
    /// The log file: with --log, exactly that file (a failure is a bad command line); otherwise the user's log
    /// folder, keeping the previous run's log, and without a file if it cannot be written.
    /// </summary>
    private static FileLogSink? OpenLogFile(LaunchOptions options)
    {
        var folder = AppPaths.UserLogFolder(StillroomGame.Title);
        if (options.LogPath is null && folder is null)
            return null; // no home: one line says so once the log is set up
        var path = options.LogPath ?? Path.Combine(folder!, "stillroom.log");
        try
        {
            return new FileLogSink(path, keepPrevious: options.LogPath is null, Console.Error.WriteLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e is FileRefusedException refused ? refused.Reason : e.Message;
            var then = options.LogPath is null ? "the game goes on without it" : "nothing was started";
            var line = LogText.Escape($"Cannot write the log file '{path}' ({reason}); {then}.");
            if (options.LogPath is null)
                Console.Error.WriteLine(line);
            else
                StartupError.Show(line);
            return null;
        }
    }

    // A home that is missing gives one line for all it costs, never files in the folder the game was started from.
    private static string? NoHomeLine(bool noSettings, bool noLog)
    {
        var lost = (noSettings, noLog) switch
        {
            (true, true) => "no user settings are read or saved, and no log file is written",
            (true, false) => "no user settings are read or saved",
            (false, true) => "no log file is written",
            _ => null,
        };
        return lost is null ? null : $"No home folder for the game's files ({AppPaths.HomeProblem ?? "none is set"}): {lost} this run.";
    }
}
