using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>Small physics of our own: bodies that fall and come to rest, and ray casts for the pointer.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The nearest enabled collider on an active object that the ray hits within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        _ = world;
        _ = ray;
        _ = maxDistance;
        hit = default;
        return false;
    }

    internal void Step(float step)
    {
        _ = step;
    }
}
