using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Physics;

/// <summary>A physics body: falls under gravity unless kinematic, and rests on the colliders below it.</summary>
public sealed class Rigidbody : Component
{
    public bool UseGravity { get; set; } = true;

    /// <summary>Physics leaves a kinematic body where code puts it.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Physics never rotates a body with frozen rotation.</summary>
    public bool FreezeRotation { get; set; }

    public Vector3 Velocity { get; set; }
}

/// <summary>A shape that stops bodies and catches the pointer. Without a body on its object it is static.</summary>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
