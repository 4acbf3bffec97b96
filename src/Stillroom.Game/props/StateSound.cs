using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Game.Player;

namespace Stillroom.Game.Props;

/// <summary>Plays a sound whenever the animator starts a given state (the binding of a prop's sound to its animation).</summary>
public sealed class StateSound : Component
{
    public Animator animator = null!;
    public string state = "";
    public AudioSource? source;
    public Interactable? effectOf;

    private int seen;

    protected override void OnStart() => seen = animator.StartedStates.Count;

    protected override void OnLateUpdate()
    {
        var started = animator.StartedStates;
        var play = false;
        for (var i = seen; i < started.Count; i++)
            play |= started[i].State == state;
        seen = started.Count;
        if (!play)
            return;
        // One sound per frame, however many times the state was started in it.
        if (effectOf.IsAlive())
            effectOf!.PlaySoundEffect();
        else if (source.IsAlive())
            source!.Play();
    }
}
