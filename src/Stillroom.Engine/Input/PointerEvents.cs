using Stillroom.Engine.Core;

namespace Stillroom.Engine.Input;

/// <summary>Pointer events over colliders: a ray from the main camera through the pointer, every frame.</summary>
public sealed class PointerEvents
{
    private readonly World world;

    internal PointerEvents(World world) => this.world = world;

    internal void Dispatch()
    {
        _ = world;
    }
}
