using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Player;

/// <summary>A usable prop: shows a prompt under the pointer and does its one kind of action on release.</summary>
public sealed class Interactable : Component
{
    public enum InteractionTypes
    {
        Pickup = 0,
        Button = 1,
        Trash = 2,
        Folder = 3,
        OpenClose = 4,
        Look = 5,
    }

    public bool canInteract = true;
    public HoldPoint? holdPoint;
    public AudioClip? soundEffect;
    public SceneObject? lookPoint;
    public InteractionTypes interactionType = InteractionTypes.Pickup;
}

/// <summary>The point where a picked-up prop is carried.</summary>
public sealed class HoldPoint : Component
{
    public Interactable? currentHeldItem;
}
