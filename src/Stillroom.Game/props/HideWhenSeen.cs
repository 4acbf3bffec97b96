using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Props;

/// <summary>A figure that, once looked at, plays its sound and glides back to its anchor.</summary>
public sealed class HideWhenSeen : Component
{
    public SceneObject? targetSeenPoint;
    public bool isSeen;
    public AudioSource audioSource = null!;
    public bool hasBeenSeen;
}
