using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Timing;

namespace Stillroom.Game.Props;

/// <summary>A figure that, once looked at, plays its sound and glides back to its anchor.</summary>
public sealed class HideWhenSeen : Component
{
    /// <summary>World units per second of the withdrawal.</summary>
    private const float WithdrawSpeed = 5f;

    /// <summary>Fraction of the remaining turn per second.</summary>
    private const float TurnRate = 3f;

    /// <summary>Seconds between the first sighting and the withdrawal.</summary>
    private const float ReactionDelay = 0.25f;

    public SceneObject? targetSeenPoint;
    public bool isSeen;
    public AudioSource audioSource = null!;
    public bool hasBeenSeen;

    protected override void OnStart()
    {
        audioSource = Owner.Get<AudioSource>()!;
        if (!targetSeenPoint.IsAlive())
            targetSeenPoint = Owner;
    }

    protected override void OnUpdate()
    {
        if (!isSeen && Viewport.InView(World.Graphics.MainCamera, targetSeenPoint!.Position))
            StartSequence(StartMove());
    }

    public IEnumerator<Wait> StartMove()
    {
        hasBeenSeen = true;
        yield return Wait.ForSeconds(ReactionDelay);
        isSeen = true;
        audioSource.Play();
    }

    protected override void OnFixedUpdate()
    {
        var anchor = Owner.Parent;
        if (!isSeen || anchor is null)
            return;
        var step = Time.FixedDeltaTime;
        Owner.Position = MoveTowards(Owner.Position, anchor.Position, WithdrawSpeed * step);
        Owner.Rotation = RotationMath.Nlerp(Owner.Rotation, anchor.Rotation, TurnRate * step);
    }

    /// <summary>Moves by at most <paramref name="maxDelta"/>, landing exactly on the target rather than overshooting it.</summary>
    internal static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var squared = delta.LengthSquared();
        if (squared == 0f || (maxDelta >= 0f && squared <= maxDelta * maxDelta))
            return target;
        return current + (delta / MathF.Sqrt(squared) * maxDelta);
    }
}
