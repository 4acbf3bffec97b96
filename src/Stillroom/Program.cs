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

namespace Stillroom;

/// <summary>The launcher: command line, settings, log, backend; then the game's loop.</summary>
public static class Program
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    private const int UsageError = 2;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var cli = new CommandLine();
        var parsed = cli.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return UsageError;
        }

        var exitCode = 0;
        cli.Root.SetAction(result => exitCode = Run(cli.Read(result)));
        var invoked = parsed.Invoke();
        return invoked != 0 ? invoked : exitCode;
    }

    private static int Run(LaunchOptions options)
    {
        var world = new World(new WorldOptions { Seed = options.Seed });
        world.Log.AddSink(new ConsoleLogSink());
        using var file = OpenLogFile(options, world.Log);
        var settings = LoadSettings(options, world.Log);
        var context = new GameContext(settings, options)
        {
            Store = new OptionsStore(OptionsStore.DefaultUserFile, [ShippedSettingsFile], options.SettingOverrides, world.Log.Error),
        };

        IHostBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : Backends.CreateDesktop(context, world);
        }
        catch (BackendUnavailableException e)
        {
            Console.Error.WriteLine($"Stillroom cannot open its window: {e.Message}");
            return 1;
        }

        using (backend)
        {
            StillroomGame.Install(world, context);
            var firstScene = StillroomGame.FirstScene(context);
            if (options.TestScene is { } testScene && !TestScene.TryRegister(world, testScene, out firstScene))
            {
                Console.Error.WriteLine($"No test scene named '{testScene}' (there are: {TestScene.WindowTest}, {TestScene.WindowTestPass}, {RetroTestScene.Name}).");
                return UsageError;
            }

            world.Scenes.LoadNow(firstScene);
            var hands = options.Autoplay ? AutoplaySetup.Attach(world, options) : null;
            var host = new GameHost(world, backend, new HostOptions
            {
                FixedDeltaTime = options.FixedDeltaTime,
                QuitAfter = options.QuitAfter,
                BeforeFrame = hands is null ? null : hands.Apply,
                AfterFrame = Backends.AfterFrame(options, backend),
            });
            return host.Run();
        }
    }

    private static FileLogSink? OpenLogFile(LaunchOptions options, Log log)
    {
        var path = options.LogPath ?? Path.Combine(AppPaths.LogFolder(StillroomGame.Title), "stillroom.log");
        try
        {
            var sink = new FileLogSink(path);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write the log file '{path}': {e.Message}");
            return null;
        }
    }

    private static string ShippedSettingsFile => Path.Combine(AppContext.BaseDirectory, "settings.json");

    private static GameSettings LoadSettings(LaunchOptions options, Log log)
    {
        var files = new[] { ShippedSettingsFile, OptionsStore.DefaultUserFile };
        return SettingsLoader.Load<GameSettings>(files, options.SettingOverrides, log.Error);
    }
}
