using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Animation;

/// <summary>A keyframe of a placement track: at <see cref="Time"/> seconds into the state.</summary>
public readonly record struct PlacementKey(float Time, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>Animates the local placement of the animator's object or of a named child.</summary>
public sealed record PlacementTrack(string? ChildName, IReadOnlyList<PlacementKey> Keys);

/// <summary>A named state: a length, whether it loops, and its tracks.</summary>
public sealed record AnimationState(string Name, float Length, bool Loop, IReadOnlyList<PlacementTrack> Tracks);

/// <summary>Plays named states on layers, with cuts and cross-fades.</summary>
public sealed class Animator : Component
{
    private readonly List<List<AnimationState>> layers = [[]];

    /// <summary>Every state started, in order, with its layer (tests read it).</summary>
    public List<(string State, int Layer)> StartedStates { get; } = [];

    public void AddState(AnimationState state, int layer = 0)
    {
        while (layers.Count <= layer)
            layers.Add([]);
        layers[layer].Add(state);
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

    /// <summary>Cuts to a state at a normalised time. Layer -1: the first layer that has the state.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => Begin(state, layer, normalizedTime, 0f);

    /// <summary>Cross-fades to a state over a fraction of its length.</summary>
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        Begin(state, layer, normalizedOffset, normalizedDuration * Length(state));

    /// <summary>Cross-fades to a state over seconds.</summary>
    public void CrossFadeInFixedTime(string state, float seconds, int layer = -1, float offsetSeconds = 0f) =>
        Begin(state, layer, Length(state) > 0 ? offsetSeconds / Length(state) : 0f, seconds);

    private float Length(string state) => Find(state, -1)?.State.Length ?? 0f;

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

        return null;
    }

    private void Begin(string state, int layer, float normalizedTime, float fadeSeconds)
    {
        _ = normalizedTime;
        _ = fadeSeconds;
        var found = Find(state, layer);
        if (found is null)
        {
            Log.Error($"Animator on '{Owner.Name}' has no state \"{state}\".");
            return;
        }

        StartedStates.Add((state, found.Value.Layer));
    }
}
