using Stillroom.Engine.Core;

namespace Stillroom.Game.Menus;

/// <summary>
/// The window's mode as the player last chose it, kept between runs: F11 and Alt+Enter switch it in the host, and
/// this writes the switch into the same setting the options page's Window row edits, and saves it.
/// </summary>
public sealed class WindowModeKeeper : Component
{
    private WindowMode seen;

    public required PlayerOptions Options { get; init; }

    protected override bool UpdatesWhilePaused => true;

    protected override void OnCreate() => Owner.KeepAcrossSceneLoads();

    protected override void OnStart() => seen = World.App.WindowMode;

    protected override void OnUpdate()
    {
        var mode = World.App.WindowMode;
        if (mode == seen)
            return;
        seen = mode;
        if (mode == Options.WindowMode)
            return; // the options page changed it, and keeps it when it closes
        Options.KeepWindowMode(mode);
        Log.Info($"Window mode kept: {mode}");
    }
}
