using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;

namespace Stillroom.Game.Props;

/// <summary>The bedroom door: a sound the lights-off event plays and an open pose the lights-on event snaps to.</summary>
public sealed class Door : Component
{
    public AudioSource audioSource = null!;
    public HideWhenSeen[] hideWhenSeen = [];
    public bool isOpen;
    public Vector3 openRotation;

    protected override void OnStart()
    {
        audioSource = Owner.GetInChildren<AudioSource>()!;
        hideWhenSeen = World.FindAll<HideWhenSeen>();
    }

    protected override void OnUpdate()
    {
        // The open door in view asks whether any figure is hidden; nothing acts on the answer yet.
        if (isOpen && Viewport.InView(World.Graphics.MainCamera, Owner.Position))
            _ = CheckHiddenGuyState(false);
    }

    public void Open()
    {
        Log.Info("Door Opened");
        Owner.Rotation = RotationMath.FromEuler(openRotation);
        isOpen = true;
    }

    public void PlaySound() => audioSource.Play();

    /// <summary>Whether any figure's own active flag equals <paramref name="state"/>.</summary>
    public bool CheckHiddenGuyState(bool state)
    {
        foreach (var figure in hideWhenSeen)
        {
            if (figure.IsAlive() && figure.Owner.ActiveSelf == state)
                return true;
        }

        return false;
    }
}
