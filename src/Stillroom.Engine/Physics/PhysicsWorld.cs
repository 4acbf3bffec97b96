using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// Small physics of our own: bodies that fall and come to rest, and ray casts for the pointer.
/// Contacts are resolved by pushing a body out along the axis of least penetration; no body is ever rotated.
/// For contacts between two boxes, and between a moving box and a sphere, a box counts as its world-space
/// bounding box (exact for boxes turned in steps of 90 degrees; for a box turned about the vertical only, its top
/// is still exact, so props still rest at the right height). A sphere against a box is exact, turned or not. Ray casts are exact against turned, scaled boxes.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Below this speed (units per second) a body in contact counts as still.</summary>
    public const float SleepSpeed = 0.05f;

    /// <summary>Still for this many steps in a row, a body falls asleep.</summary>
    public const int StepsToSleep = 10;

    /// <summary>Longest move of a body between two contact checks, world units.</summary>
    public const float MaxTravelPerHop = 0.025f;

    /// <summary>At most this many hops per step (beyond, a very fast body may still tunnel).</summary>
    public const int MaxHops = 8;

    /// <summary>Two free bodies meeting faster than this share the knock (and a sleeping one wakes), units per second.</summary>
    public const float WakeSpeed = 1f;

    private const float Epsilon = 1e-6f;

    private readonly World world;

    // This step's bodies and colliders: the candidates whose own switches are on. Made again only when a candidate's
    // switches differ from those they were made with (listedSwitches, bodies' then colliders') or the candidates changed.
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody?> colliderBodies = [];
    private readonly List<bool> listedSwitches = [];
    private long listedAt = -2;

    // Every body and collider alive on an active object (each collider with its body), in the world's order, found
    // again only once the tree has changed (World.HierarchyVersion). Their own switches (Enabled, IsKinematic) change
    // without a tree change, so they are read at each use.
    private readonly List<Rigidbody> bodyCandidates = [];
    private readonly List<Collider> colliderCandidates = [];
    private readonly List<Rigidbody?> candidateBodies = [];
    private long candidatesAt = -1;

    internal PhysicsWorld(World world) => this.world = world;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    // ---- ray casts -------------------------------------------------------------------------------

    /// <summary>The nearest enabled collider on an active object that the ray hits within the distance.</summary>
    /// <remarks>A collider that contains the ray's origin is not hit (the ray starts inside it).</remarks>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var lengthSquared = ray.Direction.LengthSquared();
        if (lengthSquared < Epsilon || maxDistance <= 0)
            return false;
        var direction = ray.Direction / MathF.Sqrt(lengthSquared);
        var best = maxDistance;
        var found = false;
        KeepCandidates();
        for (var i = 0; i < colliderCandidates.Count; i++)
        {
            var collider = colliderCandidates[i];
            if (!collider.Enabled)
                continue;
            float t;
            Vector3 normal;
            var hitThis = collider switch
            {
                BoxCollider box => RayBox(ray.Origin, direction, box, out t, out normal),
                SphereCollider sphere => RaySphere(ray.Origin, direction, sphere, out t, out normal),
                _ => Miss(out t, out normal),
            };
            if (!hitThis || t > best)
                continue;
            best = t;
            found = true;
            hit = new RaycastHit(collider, ray.Origin + (direction * t), normal, t);
        }

        return found;
    }

    private static bool Miss(out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        return false;
    }

    /// <summary>Exact ray against a turned, scaled box: the ray is taken into the box's own space, where it is a slab test.</summary>
    private static bool RayBox(Vector3 origin, Vector3 direction, BoxCollider box, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var owner = box.Owner;
        var scale = owner.LossyScale;
        if (MathF.Abs(scale.X) < Epsilon || MathF.Abs(scale.Y) < Epsilon || MathF.Abs(scale.Z) < Epsilon)
            return false;
        var inverse = Quaternion.Inverse(owner.Rotation);
        // In the object's unscaled space the affine map keeps the ray parameter, so t stays a world distance.
        var o = (Vector3.Transform(origin - owner.Position, inverse) / scale) - box.Center;
        var d = Vector3.Transform(direction, inverse) / scale;
        var half = Vector3.Abs(box.Size) * 0.5f;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = Component(o, a);
            var da = Component(d, a);
            var ha = Component(half, a);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                    return false;
                continue;
            }

            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            var enterSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                enterSign = 1f;
            }

            if (t1 > tNear)
            {
                tNear = t1;
                axis = a;
                sign = enterSign;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
                return false;
        }

        if (axis < 0 || tNear < 0)
            return false; // parallel inside on all axes, or the origin is inside the box
        var localNormal = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            _ => new Vector3(0, 0, sign),
        };
        // Normals follow the inverse transpose: divide by the scale, then turn.
        normal = Vector3.Normalize(Vector3.Transform(localNormal / scale, owner.Rotation));
        distance = tNear;
        return true;
    }

    private static bool RaySphere(Vector3 origin, Vector3 direction, SphereCollider sphere, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var centre = sphere.WorldCenter;
        var radius = sphere.WorldRadius;
        var m = origin - centre;
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0)
            return false; // starts inside
        var b = Vector3.Dot(m, direction);
        if (b > 0)
            return false;
        var discriminant = (b * b) - c;
        if (discriminant < 0)
            return false;
        distance = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(origin + (direction * distance) - centre);
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    // ---- stepping --------------------------------------------------------------------------------

    internal void Step(float step)
    {
        if (step <= 0)
            return;
        Gather();
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsDestroyed || !body.IsActiveAndEnabled || body.IsKinematic)
                continue;
            StepBody(body, step);
        }
    }

    /// <summary>Lists this step's bodies and colliders into reused lists (no allocation once warm).</summary>
    private void Gather()
    {
        KeepCandidates();
        if (SwitchesAsListed())
            return;
        bodies.Clear();
        colliders.Clear();
        colliderBodies.Clear();
        listedSwitches.Clear();
        for (var i = 0; i < bodyCandidates.Count; i++)
        {
            var body = bodyCandidates[i];
            var on = Takes(body);
            listedSwitches.Add(on);
            if (on)
                bodies.Add(body);
        }

        for (var i = 0; i < colliderCandidates.Count; i++)
        {
            var collider = colliderCandidates[i];
            listedSwitches.Add(collider.Enabled);
            if (!collider.Enabled)
                continue;
            colliders.Add(collider);
            colliderBodies.Add(candidateBodies[i]);
        }

        listedAt = candidatesAt;
    }

    /// <summary>A candidate body is stepped when it is switched on and not kinematic.</summary>
    private static bool Takes(Rigidbody body) => body.Enabled && !body.IsKinematic;

    /// <summary>Whether this step's lists were made from these candidates with every switch as it is now.</summary>
    private bool SwitchesAsListed()
    {
        if (listedAt != candidatesAt)
            return false;
        var k = 0;
        for (var i = 0; i < bodyCandidates.Count; i++)
        {
            if (Takes(bodyCandidates[i]) != listedSwitches[k++])
                return false;
        }

        for (var i = 0; i < colliderCandidates.Count; i++)
        {
            if (colliderCandidates[i].Enabled != listedSwitches[k++])
                return false;
        }

        return true;
    }

    /// <summary>Finds the candidates again if the tree has changed since they were found.</summary>
    private void KeepCandidates()
    {
        var version = world.HierarchyVersion;
        if (candidatesAt == version)
            return;
        bodyCandidates.Clear();
        colliderCandidates.Clear();
        candidateBodies.Clear();
        var all = world.ComponentsOf<Rigidbody>();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is { IsDestroyed: false, Owner.ActiveInHierarchy: true } body)
                bodyCandidates.Add(body);
        }

        var shapes = world.ComponentsOf<Collider>();
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is { IsDestroyed: false, Owner.ActiveInHierarchy: true } collider)
            {
                colliderCandidates.Add(collider);
                candidateBodies.Add(collider.AttachedBody);
            }
        }

        candidatesAt = version;
    }

    /// <summary>What the next step would take part in (its bodies; its colliders, each with its body), for the tests.</summary>
    internal (List<Rigidbody> Bodies, List<Collider> Colliders, List<Rigidbody?> ColliderBodies) Participants()
    {
        Gather();
        return (bodies, colliders, colliderBodies);
    }

    private void StepBody(Rigidbody body, float step)
    {
        var owner = body.Owner;
        if (body.IsSleeping)
        {
            // A sleeping body wakes when code moved it or when what it rested on is gone.
            if (Vector3.DistanceSquared(owner.Position, body.SleepPosition) > 1e-8f || !HasSupport(body))
                body.WakeUp();
            else
                return;
        }

        var velocity = body.Velocity;
        if (body.UseGravity)
            velocity += Gravity * step;
        velocity *= MathF.Max(0f, 1f - (body.Drag * step));

        // A fast body moves in short hops so that it cannot pass through a thin desk top in one step.
        var substeps = Math.Clamp((int)MathF.Ceiling(velocity.Length() * step / MaxTravelPerHop), 1, MaxHops);
        var hop = step / substeps;
        var touched = false;
        for (var s = 0; s < substeps; s++)
        {
            owner.Position += velocity * hop;
            touched |= ResolveContacts(body, ref velocity);
        }

        body.SetVelocityQuiet(velocity);
        if (touched && velocity.Length() < SleepSpeed)
        {
            if (++body.StillSteps >= StepsToSleep)
            {
                body.IsSleeping = true;
                body.SetVelocityQuiet(Vector3.Zero);
                body.SleepPosition = owner.Position;
            }
        }
        else
        {
            body.StillSteps = 0;
        }
    }

    /// <summary>Pushes a body out of everything it overlaps; returns whether it touched anything.</summary>
    private bool ResolveContacts(Rigidbody body, ref Vector3 velocity)
    {
        var owner = body.Owner;
        var touched = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var own = colliders[i];
            if (colliderBodies[i] != body)
                continue;
            for (var j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                var otherBody = colliderBodies[j];
                if (otherBody == body || !Penetration(own, other, out var normal, out var depth))
                    continue;
                touched = true;
                var otherDynamic = otherBody is not null && otherBody.IsActiveAndEnabled && !otherBody.IsKinematic;
                var relative = otherDynamic ? Vector3.Dot(velocity - otherBody!.Velocity, normal) : 0f;
                // Resting contact: a free body bears what lies on it like the floor does, and the one being stepped
                // yields. Only a real knock shares the push and wakes a sleeping body.
                if (relative > -WakeSpeed)
                    otherDynamic = false;
                if (otherDynamic)
                {
                    // Two free bodies share the push and meet at their average speed along the normal.
                    owner.Position += normal * (depth * 0.5f);
                    otherBody!.Owner.Position -= normal * (depth * 0.5f);
                    otherBody.WakeUp();
                    if (relative < 0)
                    {
                        velocity -= normal * (relative * 0.5f);
                        otherBody.SetVelocityQuiet(otherBody.Velocity + (normal * (relative * 0.5f)));
                    }
                }
                else
                {
                    owner.Position += normal * depth;
                    velocity = ResolveVelocity(velocity, normal, body.Friction);
                }
            }
        }

        return touched;
    }

    /// <summary>Kills the velocity into the surface and lets friction eat into the sliding, in proportion to the push.</summary>
    internal static Vector3 ResolveVelocity(Vector3 velocity, Vector3 normal, float friction)
    {
        var into = Vector3.Dot(velocity, normal);
        if (into >= 0)
            return velocity;
        velocity -= normal * into;
        var tangent = velocity - (normal * Vector3.Dot(velocity, normal));
        var speed = tangent.Length();
        if (speed < Epsilon)
            return velocity;
        var slowed = MathF.Max(0f, speed - (friction * -into));
        return velocity - (tangent * (1f - (slowed / speed)));
    }

    /// <summary>Whether something still holds a sleeping body: its colliders, nudged down a little, overlap another.</summary>
    private bool HasSupport(Rigidbody body)
    {
        var owner = body.Owner;
        var down = Gravity.LengthSquared() > Epsilon ? Vector3.Normalize(Gravity) * 0.01f : Vector3.Zero;
        var before = owner.Position;
        owner.Position = before + down;
        var supported = false;
        for (var i = 0; i < colliders.Count && !supported; i++)
        {
            var own = colliders[i];
            if (colliderBodies[i] != body)
                continue;
            for (var j = 0; j < colliders.Count && !supported; j++)
            {
                var other = colliders[j];
                if (colliderBodies[j] != body && Penetration(own, other, out _, out _))
                    supported = true;
            }
        }

        owner.Position = before;
        return supported;
    }

    /// <summary>How far <paramref name="a"/> sinks into <paramref name="b"/>, and the way out for a (pointing from b to a).</summary>
    internal static bool Penetration(Collider a, Collider b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0;
        return (a, b) switch
        {
            (SphereCollider sa, SphereCollider sb) => SphereSphere(sa.WorldCenter, sa.WorldRadius, sb.WorldCenter, sb.WorldRadius, out normal, out depth),
            (SphereCollider sa, BoxCollider bb) => SphereTurnedBox(sa.WorldCenter, sa.WorldRadius, bb, out normal, out depth),
            (BoxCollider ba, SphereCollider sb) => SphereBox(sb.WorldCenter, sb.WorldRadius, ba.WorldBounds, out normal, out depth) && Flip(ref normal),
            (BoxCollider ba, BoxCollider bb) => BoxBox(ba.WorldBounds, bb.WorldBounds, out normal, out depth),
            _ => false,
        };
    }

    private static bool Flip(ref Vector3 normal)
    {
        normal = -normal;
        return true;
    }

    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        var delta = ca - cb;
        var distance = delta.Length();
        depth = ra + rb - distance;
        if (depth <= 0)
        {
            normal = default;
            return false;
        }

        normal = distance > Epsilon ? delta / distance : Vector3.UnitY;
        return true;
    }

    /// <summary>Exact sphere against a turned box, done along the box's own axes.</summary>
    private static bool SphereTurnedBox(Vector3 centre, float radius, BoxCollider box, out Vector3 normal, out float depth)
    {
        var rotation = box.Owner.Rotation;
        var boxCentre = box.WorldCenter;
        var half = box.WorldHalfExtents;
        var axisX = Vector3.Transform(Vector3.UnitX, rotation);
        var axisY = Vector3.Transform(Vector3.UnitY, rotation);
        var axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        var d = centre - boxCentre;
        var local = new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
        var clamped = Vector3.Clamp(local, -half, half);
        var closest = boxCentre + (axisX * clamped.X) + (axisY * clamped.Y) + (axisZ * clamped.Z);
        if (CentreOutside(centre, radius, closest, out normal, out depth))
            return depth > 0;

        // Centre inside the box: leave through the nearest face.
        var room = half - Vector3.Abs(local);
        if (room.X <= room.Y && room.X <= room.Z)
        {
            normal = axisX * (local.X < 0 ? -1 : 1);
            depth = room.X + radius;
        }
        else if (room.Y <= room.Z)
        {
            normal = axisY * (local.Y < 0 ? -1 : 1);
            depth = room.Y + radius;
        }
        else
        {
            normal = axisZ * (local.Z < 0 ? -1 : 1);
            depth = room.Z + radius;
        }

        return true;
    }

    private static bool SphereBox(Vector3 centre, float radius, (Vector3 Min, Vector3 Max) box, out Vector3 normal, out float depth)
    {
        var closest = Vector3.Clamp(centre, box.Min, box.Max);
        if (CentreOutside(centre, radius, closest, out normal, out depth))
            return depth > 0;

        // Centre inside the box: leave through the nearest face.
        if (!BoxBox((centre, centre), box, out normal, out depth))
        {
            normal = Vector3.UnitY;
            depth = 0;
        }

        depth += radius;
        return true;
    }

    /// <summary>
    /// A sphere against the closest point of a box's surface: the push runs from that point to the centre. False
    /// when the centre lies on or inside the box, where that line has no direction and the caller picks a face.
    /// </summary>
    private static bool CentreOutside(Vector3 centre, float radius, Vector3 closest, out Vector3 normal, out float depth)
    {
        var delta = centre - closest;
        var distance = delta.Length();
        depth = radius - distance;
        normal = distance > Epsilon ? delta / distance : default;
        return distance > Epsilon;
    }

    private static bool BoxBox((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var aMin = Component(a.Min, axis);
            var aMax = Component(a.Max, axis);
            var bMin = Component(b.Min, axis);
            var bMax = Component(b.Max, axis);
            var up = bMax - aMin; // push a toward +axis
            var downward = aMax - bMin; // push a toward -axis
            if (up <= 0 || downward <= 0)
            {
                depth = 0;
                return false;
            }

            var unit = axis switch
            {
                0 => Vector3.UnitX,
                1 => Vector3.UnitY,
                _ => Vector3.UnitZ,
            };
            if (up < depth)
            {
                depth = up;
                normal = unit;
            }

            if (downward < depth)
            {
                depth = downward;
                normal = -unit;
            }
        }

        return true;
    }
}
