namespace Stillroom.Engine.Core;

/// <summary>Scenes by build index. Loading one replaces every loaded object but those that survive scene loads.</summary>
public sealed class SceneRegistry
{
    private readonly World world;
    // Not sorted: nothing walks them in order, and a sorted map keyed by a number is compiled at run time, on the
    // main thread before the window (some 30 methods), where a plain one is already compiled with the runtime.
    private readonly Dictionary<int, SceneDefinition> scenes = [];
    private int? pendingLoad;

    internal SceneRegistry(World world) => this.world = world;

    /// <summary>Build index of the scene loaded last; -1 before any.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string? ActiveName => scenes.TryGetValue(ActiveIndex, out var s) ? s.Name : null;

    public int Count => scenes.Count;

    public void Register(int buildIndex, string name, Action<World> build) =>
        scenes[buildIndex] = new SceneDefinition(name, build);

    public bool Contains(int buildIndex) => scenes.ContainsKey(buildIndex);

    /// <summary>Asks for a scene; it replaces the loaded one at the start of the next frame.</summary>
    public void Load(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex))
        {
            world.Log.Error($"No scene with build index {buildIndex}.");
            return;
        }

        pendingLoad = buildIndex;
    }

    /// <summary>Loads a scene at once, in place of the loaded ones (start-up and tests).</summary>
    public void LoadNow(int buildIndex)
    {
        if (!scenes.TryGetValue(buildIndex, out var scene))
        {
            world.Log.Error($"No scene with build index {buildIndex}.");
            return;
        }

        pendingLoad = null;
        world.ClearSceneObjects();
        ActiveIndex = buildIndex;
        world.Build(scene.Build);
    }

    internal void LoadPending()
    {
        if (pendingLoad is { } index)
            LoadNow(index);
    }

    private sealed record SceneDefinition(string Name, Action<World> Build);
}
