using Stillroom.Engine.Core;

namespace Stillroom.Engine.Audio;

/// <summary>The world's sound: sources, the listener, and the software mixer that feeds the audio device.</summary>
public sealed class AudioSystem
{
    private readonly World world;

    internal AudioSystem(World world) => this.world = world;

    internal void Update()
    {
        _ = world;
    }
}
