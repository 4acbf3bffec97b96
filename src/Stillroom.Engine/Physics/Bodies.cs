using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Physics;

/// <summary>A physics body: falls under gravity unless kinematic, and rests on the colliders below it.</summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private bool isKinematic;

    public bool UseGravity { get; set; } = true;

    /// <summary>Physics leaves a kinematic body where code puts it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic && !value)
                WakeUp();
            isKinematic = value;
        }
    }

    /// <summary>Physics never rotates a body with frozen rotation (this physics rotates no body at all).</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Linear damping: the fraction of its speed a body loses per second, besides friction.</summary>
    public float Drag { get; set; } = 0.05f;

    /// <summary>Coulomb friction against what it touches: sliding slows by this times the pressing impulse.</summary>
    public float Friction { get; set; } = 0.6f;

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (value != Vector3.Zero)
                WakeUp();
        }
    }

    /// <summary>A body at rest is left alone until something moves it or takes away what it rests on.</summary>
    public bool IsSleeping { get; internal set; }

    /// <summary>Consecutive steps in contact and nearly still; at a threshold the body falls asleep.</summary>
    internal int StillSteps;

    /// <summary>Where the body went to sleep: moved from there by code, it wakes.</summary>
    internal Vector3 SleepPosition;

    public void WakeUp()
    {
        IsSleeping = false;
        StillSteps = 0;
    }

    internal void SetVelocityQuiet(Vector3 value) => velocity = value;
}

/// <summary>A shape that stops bodies and catches the pointer. Without a body on its object (or above) it is static.</summary>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }

    private Rigidbody? attachedBody;
    private long bodyKnownAt = -1;

    /// <summary>The body this collider moves with: the first on its object or above it; null for a static collider.</summary>
    /// <remarks>Physics asks every step; it is looked for again only once the tree has changed.</remarks>
    public Rigidbody? AttachedBody
    {
        get
        {
            var version = World.HierarchyVersion;
            if (bodyKnownAt != version)
            {
                attachedBody = Owner.GetInParent<Rigidbody>();
                bodyKnownAt = version;
            }

            return attachedBody;
        }
    }

    /// <summary>The collider's axis-aligned bounds in world space.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre in world space.</summary>
    public Vector3 WorldCenter => Owner.TransformPoint(Center);

    /// <summary>Half the size along each of the box's own axes, scaled into world units.</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(Size * Owner.LossyScale) * 0.5f;

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var centre = WorldCenter;
            var half = WorldHalfExtents;
            var rotation = Matrix4x4.CreateFromQuaternion(Owner.Rotation);
            // Extent of a rotated box along each world axis: sum of |axis component| * half extent.
            var extent = new Vector3(
                (MathF.Abs(rotation.M11) * half.X) + (MathF.Abs(rotation.M21) * half.Y) + (MathF.Abs(rotation.M31) * half.Z),
                (MathF.Abs(rotation.M12) * half.X) + (MathF.Abs(rotation.M22) * half.Y) + (MathF.Abs(rotation.M32) * half.Z),
                (MathF.Abs(rotation.M13) * half.X) + (MathF.Abs(rotation.M23) * half.Y) + (MathF.Abs(rotation.M33) * half.Z));
            return (centre - extent, centre + extent);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Owner.TransformPoint(Center);

    /// <summary>The radius scaled by the largest axis of the object's scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Owner.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var r = new Vector3(WorldRadius);
            var c = WorldCenter;
            return (c - r, c + r);
        }
    }
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
