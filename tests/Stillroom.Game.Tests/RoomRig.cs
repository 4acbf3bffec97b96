using Stillroom.Engine.Testing;

namespace Stillroom.Game.Tests;

/// <summary>
/// The room as most room tests want it: the game installed headless on offline settings in a stepped world, the
/// room opened (straight, or through the loader and its title as a player gets there), a few frames run.
/// </summary>
internal static class RoomRig
{
    /// <summary>Opens the room at once and runs <paramref name="frames"/> frames; <paramref name="before"/> sets the world up first (screen size, focus).</summary>
    public static TestWorld Open(GameSettings? settings = null, float frameTime = 0.02f, int frames = 1, Action<TestWorld>? before = null)
    {
        var test = new TestWorld(frameTime);
        before?.Invoke(test);
        StillroomGame.Install(test.World, new GameContext(settings ?? OfflineSettings.Create(), new LaunchOptions { Headless = true }));
        test.World.Scenes.LoadNow(StillroomGame.RoomSceneIndex);
        test.Step(frames);
        return test;
    }

    /// <summary>Starts at the loader and steps until the room is the active scene (the title goes on by itself).</summary>
    public static TestWorld ThroughLoader(GameSettings settings, float frameTime, LaunchOptions? options = null)
    {
        var test = new TestWorld(frameTime);
        StillroomGame.Install(test.World, new GameContext(settings, options ?? new LaunchOptions { Headless = true }));
        test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);
        test.StepUntil(() => test.World.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex, 10);
        return test;
    }
}
