using Stillroom.Engine.Core;
using Stillroom.Engine.Platform;
using Stillroom.Game.Ads;
using Stillroom.Game.Content;
using Stillroom.Game.Menus;
using Stillroom.Game.Player;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>
/// On the title, with a window: the room built once more, out of sight, in a world of its own on a thread of its own,
/// once the title's worker has made the content. A scene's first build pays for what the runtime does only once (types
/// loaded, calls bound, statics made): about four fifths of the room's opening frame. Then the backend draws that world
/// once, unseen (<see cref="Engine.Rendering.Graphics.DrawHidden"/>), so the driver's first-use work is done too. The
/// real room is built afresh when it opens, as before, from the same shapes (made once, <see cref="MeshFactory"/>),
/// which go to the GPU with the hidden draw; this world is let go once drawn. Its options are a copy of the
/// player's with ads and the version request off and nowhere to save them: nothing of it reaches the player's files,
/// the network or this world.
/// </summary>
public sealed class RoomRehearsal : Component
{
    private Task<World>? built;
    private bool started;
    private bool drawnAhead;

    public required GameContext Context { get; init; }

    // Once the title's worker has started (in the frame after the first one shown): the build waits for its content.
    private void StartWhenPrepared()
    {
        if (World.Graphics.Device is null)
        {
            started = true;
            return;
        }

        if (RoomContent.Prepared is not { } prepared)
            return;
        started = true;
        var context = Context;
        var (width, height) = (World.App.ScreenWidth, World.App.ScreenHeight);
        var machine = World.Platform;
        var done = new TaskCompletionSource<World>(TaskCreationOptions.RunContinuationsAsynchronously);
        built = done.Task;
        prepared.ContinueWith(_ => Start(() => done.SetResult(Build(context, machine, width, height)), done), TaskScheduler.Default);
    }

    // A thread of its own, so the singletons the room's build sets (one per thread) end with it.
    private static void Start(Action build, TaskCompletionSource<World> done)
    {
        var thread = new Thread(() =>
        {
            try
            {
                build();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Room rehearsal",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    protected override void OnUpdate()
    {
        // The frame after the hidden draw: that world is let go, and what it took is given back.
        if (drawnAhead && !World.Graphics.HiddenDrawPending)
        {
            drawnAhead = false;
            ScratchMemory.Return();
        }

        if (!started)
            StartWhenPrepared();
        if (built is not { IsCompleted: true } task)
            return;
        built = null;
        if (task.IsCompletedSuccessfully)
        {
            // The shapes it made are the ones the room will use: on the GPU first, so the hidden draw keeps them there.
            World.Graphics.Preload(MeshFactory.Made(), []);
            World.Graphics.DrawHidden(task.GetAwaiter().GetResult());
            drawnAhead = true;
            Log.Info("The room was built ahead; it is drawn once out of sight.");
            return;
        }

        var e = task.Exception!.GetBaseException();
        Log.Info($"The room was not built ahead ({e.GetType().Name}: {e.Message}); it is built when it opens.");
    }

    /// <summary>The room as it opens, in a world of its own, after its first frames; runs on any thread.</summary>
    public static World Build(GameContext context, IPlatformServices machine, int width, int height)
    {
        var settings = CopyOf(context.Settings);
        settings.Retro.VersionHost = "";
        settings.Ads.Enabled = false;
        var quiet = new GameContext(settings, context.Options with { NoAds = true }) { Version = context.Version };
        var world = new World(new WorldOptions { Seed = 1, Platform = new NoPlayerFiles(machine) });
        world.App.ScreenWidth = width;
        world.App.ScreenHeight = height;
        world.App.HasFocus = true;
        GameActions.Install(world.Actions, settings.Input, world.Log);
        new PlayerOptions(world, quiet).ApplyAll();
        RetroShaders.Register(world);
        AdsInstaller.Install(world, quiet);
        world.Build(w => RoomScene.Build(w, quiet));
        for (var frame = 0; frame < 3; frame++)
            world.RunFrame(1f / 60f, frame / 60.0);
        return world;
    }

    /// <summary>
    /// A deep copy of the settings, every value carried over, nothing shared: value by value through the schema
    /// written at build time, so no serializer is set up for it (its metadata and code, about 2 MB, would stay for
    /// the run).
    /// </summary>
    internal static GameSettings CopyOf(GameSettings settings)
    {
        var copy = new GameSettings();
        foreach (var section in GameSettings.Schema.Sections)
        {
            if (section.Of(settings) is not { } from || section.Of(copy) is not { } to)
                continue;
            foreach (var value in section.Values)
                value.Set(to, Detached(value.Get(from)));
        }

        return copy;
    }

    // Numbers, switches, choices and texts cannot change; a list or a map of texts is copied. A value of any other
    // kind says so (the room is then built when it opens) rather than being shared with the player's settings.
    private static object? Detached(object? value) => value switch
    {
        null or string or ValueType => value,
        string[] texts => texts.Clone(),
        Dictionary<string, string> map => new Dictionary<string, string>(map, map.Comparer),
        _ => throw new NotSupportedException($"A setting of type {value.GetType().Name} has no copy for the room built ahead."),
    };

    /// <summary>The machine as the rehearsal sees it: its clock, but no user name, no folders, no files.</summary>
    private sealed class NoPlayerFiles(IPlatformServices machine) : IPlatformServices
    {
        public DateTime LocalNow => machine.LocalNow;

        public string UserName => "";

        public string DesktopFolder => "";

        public string PicturesFolder => "";

        public IReadOnlyList<string> ListFiles(string folder, string pattern) => [];

        public byte[] ReadAllBytes(string path, long maxBytes) => throw new IOException("The rehearsal reads no files.");
    }
}
