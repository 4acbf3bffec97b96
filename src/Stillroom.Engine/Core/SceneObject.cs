using System.Numerics;
using Stillroom.Engine.Mathematics;

namespace Stillroom.Engine.Core;

/// <summary>
/// An object of a scene: a name, an active flag, a placement in a parent/child tree, and components.
/// Once destroyed it reads as empty (<see cref="Liveness.IsAlive(SceneObject?)"/>) to everyone who holds it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeInHierarchy;
    private long activeKnownAt = -1;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>The object's own active flag, not counting its parents.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active and every ancestor active: only such objects take part in the frame.</summary>
    /// <remarks>
    /// Every find, frame pass and canvas asks this of every object each frame, while the tree changes a few times a
    /// minute: the answer is kept until the world's hierarchy changes. The parents keep theirs too, so the first asks
    /// after a change cost one step per object, not a walk to the root each.
    /// </remarks>
    public bool ActiveInHierarchy
    {
        get
        {
            var version = World.HierarchyVersion;
            if (activeKnownAt != version)
            {
                activeInHierarchy = ActiveSelf && (Parent is null || Parent.ActiveInHierarchy);
                activeKnownAt = version;
            }

            return activeInHierarchy;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene loads (only meaningful on a top-level object).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>Creation order; the scene's order for finds.</summary>
    internal long Order { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool active)
    {
        if (active == ActiveSelf)
            return;
        ActiveSelf = active;
        World.HierarchyChanged();
    }

    public void KeepAcrossSceneLoads()
    {
        // Survival is per tree: a child survives with its top-level ancestor.
        var root = this;
        while (root.Parent is not null)
            root = root.Parent;
        root.SurvivesSceneLoad = true;
    }

    // ---- placement -------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => RotationMath.ToEuler(localRotation);
        set => LocalRotation = RotationMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => RotationMath.ToEuler(Rotation);
        set => Rotation = RotationMath.FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: world = local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Vector3.Transform(local * LossyScaleSafe(), Rotation) + Position;

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return local / LossyScaleSafe();
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private Vector3 LossyScaleSafe()
    {
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 1e-9f : s.X, s.Y == 0 ? 1e-9f : s.Y, s.Z == 0 ? 1e-9f : s.Z);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: top level).</summary>
    /// <param name="keepWorldPlacement">Keep where the object stands in the world, rather than its local values.</param>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        if (parent is not null && parent.World != World)
            throw new InvalidOperationException($"Cannot put '{Name}' under '{parent.Name}' of another world.");
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent!.Name}'.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        World.HierarchyChanged();
        if (!keepWorldPlacement)
            return;
        Position = worldPosition;
        Rotation = worldRotation;
        var parentScale = parent?.LossyScale ?? Vector3.One;
        localScale = worldScale / new Vector3(
            parentScale.X == 0 ? 1 : parentScale.X,
            parentScale.Y == 0 ? 1 : parentScale.Y,
            parentScale.Z == 0 ? 1 : parentScale.Z);
    }

    // ---- components ------------------------------------------------------------------------------

    /// <summary>
    /// Adds a component. Set its fields in an object initializer: they are in place before its creation step,
    /// which runs at once (or, while a scene is being built, once the whole scene exists).
    /// </summary>
    public T Add<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.Owner is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        component.Attach(this);
        components.Add(component);
        World.HierarchyChanged();
        World.Register(component);
        return component;
    }

    public T Add<T>()
        where T : Component, new() => Add(new T());

    /// <summary>The first live component of the kind on this object, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t)
                return t;
        }

        return null;
    }

    /// <summary>The first live component of the kind on this object or below it (depth first).</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = Get<T>();
        if (own is not null)
            return own;
        foreach (var child in children)
        {
            var found = child.GetInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    /// <summary>The first live component of the kind on this object or above it.</summary>
    public T? GetInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null)
                return found;
        }

        return null;
    }

    /// <summary>Every live component of the kind on this object and below it, depth first, into <paramref name="results"/>.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t)
                results.Add(t);
        }

        foreach (var child in children)
            child.GetAllInChildren(results, includeInactive);
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
        }

        return null;
    }

    // Both only while the world destroys: it has already told the tree's answers (World.HierarchyChanged).
    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
