using Stillroom.Engine.Core;

namespace Stillroom.Game.Tests;

/// <summary>Runs a check or an action in its own per-frame call, after the components created before it.</summary>
internal sealed class FrameProbe : Component
{
    public Action? OnFrame { get; set; }

    protected override void OnUpdate() => OnFrame?.Invoke();
}
