using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;

namespace Stillroom.Engine.Animation;

/// <summary>A keyframe of a placement track: at <see cref="Time"/> seconds into the state.</summary>
public readonly record struct PlacementKey(float Time, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>Animates the local placement of the animator's object or of a named child. Keys are in time order.</summary>
public sealed record PlacementTrack(string? ChildName, IReadOnlyList<PlacementKey> Keys);

/// <summary>A named state: a length, whether it loops, and its tracks.</summary>
public sealed record AnimationState(string Name, float Length, bool Loop, IReadOnlyList<PlacementTrack> Tracks);

/// <summary>
/// Plays named states on layers, with cuts and cross-fades. Once per frame, after the frame's updates and
/// sequences and before late update, each layer's state is sampled (linear position and scale, normalised
/// blend of rotations) into the local placement of its targets; higher layers are applied over lower ones.
/// A state is shown at its starting time at the first evaluation after it started, and advances from the next.
/// A cross-fade blends from the pose the targets have when it starts (held still) into the new state.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<List<AnimationState>> layers = [[]];
    private readonly List<LayerPlayback> playback = [new()];

    /// <summary>Every state started, in order, with its layer (tests read it).</summary>
    public List<(string State, int Layer)> StartedStates { get; } = [];

    public int LayerCount => layers.Count;

    public void AddState(AnimationState state, int layer = 0)
    {
        if (layer < 0)
            layer = 0;
        state = InTimeOrder(state);
        while (layers.Count <= layer)
        {
            layers.Add([]);
            playback.Add(new LayerPlayback());
        }

        layers[layer].Add(state);
    }

    /// <summary>Keys out of time order would sample wrongly: they are put in order, with an error line.</summary>
    private AnimationState InTimeOrder(AnimationState state)
    {
        var tracks = state.Tracks;
        PlacementTrack[]? fixedTracks = null;
        for (var t = 0; t < tracks.Count; t++)
        {
            var keys = tracks[t].Keys;
            var ordered = true;
            for (var k = 1; k < keys.Count && ordered; k++)
                ordered = keys[k].Time >= keys[k - 1].Time;
            if (ordered)
                continue;
            fixedTracks ??= [.. tracks];
            fixedTracks[t] = tracks[t] with { Keys = keys.OrderBy(static k => k.Time).ToArray() };
        }

        if (fixedTracks is null)
            return state;
        if (Owner is not null)
            Log.Error($"Animator on '{Owner.Name}': state \"{state.Name}\" has keys out of time order; they were sorted.");
        return state with { Tracks = fixedTracks };
    }

    /// <summary>The name of the state last started on a layer, or null.</summary>
    public string? CurrentState(int layer = 0)
    {
        for (var i = StartedStates.Count - 1; i >= 0; i--)
        {
            if (StartedStates[i].Layer == layer)
                return StartedStates[i].State;
        }

        return null;
    }

    /// <summary>Time into the layer's state as a fraction of its length (beyond 1 for a state that has ended or looped).</summary>
    public float NormalizedTime(int layer = 0)
    {
        if (layer < 0 || layer >= playback.Count || playback[layer].State is not { } state)
            return 0f;
        return state.Length > 0 ? playback[layer].Time / state.Length : 0f;
    }

    /// <summary>Whether the layer is still blending into its state.</summary>
    public bool IsInTransition(int layer = 0) =>
        layer >= 0 && layer < playback.Count && playback[layer].FadeDuration > 0 && playback[layer].FadeElapsed < playback[layer].FadeDuration;

    /// <summary>Cuts to a state at a normalised time. Layer -1: the first layer that has the state.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (Find(state, layer) is { } found)
            Begin(found.State, found.Layer, normalizedTime * found.State.Length, 0f);
    }

    /// <summary>Cross-fades to a state over a fraction of its length, starting at a fraction of its length.</summary>
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (Find(state, layer) is { } found)
            Begin(found.State, found.Layer, normalizedOffset * found.State.Length, normalizedDuration * found.State.Length);
    }

    /// <summary>Cross-fades to a state over seconds, starting that many seconds into it.</summary>
    public void CrossFadeInFixedTime(string state, float seconds, int layer = -1, float offsetSeconds = 0f)
    {
        if (Find(state, layer) is { } found)
            Begin(found.State, found.Layer, offsetSeconds, seconds);
    }

    private (AnimationState State, int Layer)? Find(string name, int layer)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer)
                continue;
            foreach (var s in layers[i])
            {
                if (s.Name == name)
                    return (s, i);
            }
        }

        var where = layer >= 0 ? $" on layer {layer}" : string.Empty;
        Log.Error($"Animator on '{Owner.Name}' has no state \"{name}\"{where}.");
        return null;
    }

    private void Begin(AnimationState state, int layer, float startTime, float fadeSeconds)
    {
        var p = playback[layer];
        p.State = state;
        p.Time = MathF.Max(0f, startTime);
        p.Fresh = true;
        p.FadeDuration = MathF.Max(0f, fadeSeconds);
        p.FadeElapsed = 0f;
        p.Targets.Clear();
        p.From.Clear();
        foreach (var track in state.Tracks)
        {
            var target = ResolveTarget(track.ChildName);
            p.Targets.Add(target);
            p.From.Add(target.IsAlive()
                ? new PlacementKey(0, target!.LocalPosition, target.LocalRotation, target.LocalScale)
                : default);
        }

        StartedStates.Add((state.Name, layer));
    }

    /// <summary>The animator's object for no name; otherwise the first descendant of that name (children before grandchildren).</summary>
    private SceneObject? ResolveTarget(string? childName)
    {
        if (string.IsNullOrEmpty(childName))
            return Owner;
        var found = FindDescendant(Owner, childName);
        if (found is null)
            Log.Error($"Animator on '{Owner.Name}' has no child \"{childName}\".");
        return found;
    }

    private static SceneObject? FindDescendant(SceneObject root, string name)
    {
        var direct = root.FindChild(name);
        if (direct is not null)
            return direct;
        foreach (var child in root.Children)
        {
            var deeper = FindDescendant(child, name);
            if (deeper is not null)
                return deeper;
        }

        return null;
    }

    /// <summary>Advances every layer by the frame time and writes the poses. Called by the engine once per frame.</summary>
    internal void Evaluate(float deltaTime)
    {
        for (var layer = 0; layer < playback.Count; layer++)
        {
            var p = playback[layer];
            if (p.State is not { } state)
                continue;
            if (p.Fresh)
            {
                p.Fresh = false;
            }
            else
            {
                p.Time += deltaTime;
                p.FadeElapsed += deltaTime;
            }

            var sampleTime = SampleTime(state, p.Time);
            var weight = p.FadeDuration > 0 ? Math.Clamp(p.FadeElapsed / p.FadeDuration, 0f, 1f) : 1f;
            for (var t = 0; t < state.Tracks.Count; t++)
            {
                var target = p.Targets[t];
                if (!target.IsAlive() || state.Tracks[t].Keys.Count == 0)
                    continue;
                var pose = Sample(state.Tracks[t].Keys, sampleTime);
                if (weight < 1f)
                    pose = Blend(p.From[t], pose, weight);
                target!.LocalPosition = pose.Position;
                target.LocalRotation = pose.Rotation;
                target.LocalScale = pose.Scale;
            }
        }
    }

    private static float SampleTime(AnimationState state, float time)
    {
        if (state.Length <= 0)
            return 0f;
        if (!state.Loop)
            return MathF.Min(time, state.Length);
        var wrapped = time % state.Length;
        return wrapped < 0 ? wrapped + state.Length : wrapped;
    }

    /// <summary>The pose of a track at a time: held before the first key and after the last, blended between.</summary>
    public static PlacementKey Sample(IReadOnlyList<PlacementKey> keys, float time)
    {
        if (time <= keys[0].Time)
            return keys[0];
        var last = keys[^1];
        if (time >= last.Time)
            return last;
        var hi = 1;
        while (keys[hi].Time < time)
            hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var span = b.Time - a.Time;
        var f = span > 0 ? (time - a.Time) / span : 1f;
        return Blend(a, b, f) with { Time = time };
    }

    private static PlacementKey Blend(PlacementKey a, PlacementKey b, float f) => new(
        b.Time,
        Vector3.Lerp(a.Position, b.Position, f),
        RotationMath.Nlerp(a.Rotation, b.Rotation, f),
        Vector3.Lerp(a.Scale, b.Scale, f));

    private sealed class LayerPlayback
    {
        public AnimationState? State;
        public float Time;
        public bool Fresh;
        public float FadeDuration;
        public float FadeElapsed;
        public readonly List<SceneObject?> Targets = [];
        public readonly List<PlacementKey> From = [];
    }
}

/// <summary>Drives every animator once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly World world;

    internal AnimationSystem(World world) => this.world = world;

    internal void Evaluate(float deltaTime)
    {
        var all = world.AllComponents;
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            if (all[i] is Animator { Started: true, IsActiveAndEnabled: true } animator)
                animator.Evaluate(deltaTime);
        }
    }
}
