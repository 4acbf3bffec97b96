using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Props;

/// <summary>The bedroom door: a sound the lights-off event plays and an open pose the lights-on event snaps to.</summary>
public sealed class Door : Component
{
    public AudioSource audioSource = null!;
    public HideWhenSeen[] hideWhenSeen = [];
    public bool isOpen;
    public Vector3 openRotation;

    public void Open()
    {
        Log.Info("Door Opened");
        isOpen = true;
    }
}
