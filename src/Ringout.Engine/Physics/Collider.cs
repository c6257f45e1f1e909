using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the <see cref="AttachedBody"/>: the rigid
/// body on its own object or the nearest parent, so colliders on a body's child objects (trigger
/// zones, say) move with the body as one compound shape. A collider with no rigid body
/// anywhere up the chain is static scenery (the ground, a water volume). The object's world
/// scale scales the shape, and a change of scale at run time (ground that shrinks) resizes it
/// at the next physics step.
///
/// A trigger (<see cref="IsTrigger"/>) never pushes and is never pushed; it reports colliders
/// entering and leaving it, triggers included. Contacts and trigger entries are reported to the
/// collider's own object and to the object carrying its rigid body (once when they are the same).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports entries and exits instead of pushing.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space (before scale).</summary>
    public Vector3 Center;

    /// <summary>Friction coefficient of the surface; a body takes it from its first solid collider.</summary>
    public float Friction = 0.6f;

    /// <summary>Bounciness from 0 (none) to 1; a body takes it from its first solid collider.</summary>
    public float Bounciness;

    internal ColliderSlot? slot;

    internal Collider() { }

    /// <summary>The rigid body this collider moves with: on this object or the nearest parent; null when static.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            var s = OwnSlot;
            if (s != null && s.Registered && s.Shape != null) return s.Host?.Owner;
            return FindBody();
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => OwnSlot is { Registered: true, Shape: not null };

    internal ColliderSlot? OwnSlot => slot != null && slot.Owner == this ? slot : null;

    internal ColliderSlot Slot
    {
        get
        {
            if (slot == null || slot.Owner != this) slot = new ColliderSlot(this);
            return slot;
        }
    }

    internal RigidBody? FindBody()
    {
        for (var t = Object.Transform; t != null; t = t.Parent)
        {
            var list = t.Object.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody b && !b.destroyed) return b;
        }
        return null;
    }

    /// <summary>The shape's size in its own frame for a world scale, written into <paramref name="dims"/>.</summary>
    internal abstract ShapeDims Measure(Vector3 scale);

    /// <summary>The shape's own numbers as set on the component (before scale), to see cheaply whether they changed.</summary>
    internal abstract Vector4 ShapeParameters { get; }

    protected internal sealed override void OnEnabled() => World.Physics.AddCollider(this);
    protected internal sealed override void OnDisabled() => World.Physics.RemoveCollider(this);
    protected internal sealed override void OnDestroyed() => World.Physics.RemoveCollider(this);

    internal static float Largest(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A capsule standing on its local vertical axis: the usual shape of a standing body.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>Full height from tip to tip, caps included.</summary>
    public float Height = 2f;

    internal override ShapeDims Measure(Vector3 scale)
    {
        float r = Radius * Largest(scale.X, scale.Z);
        float h = Height * MathF.Abs(scale.Y);
        return new ShapeDims(ShapeKind.Capsule, r, MathF.Max(h - 2f * r, 0f), default);
    }

    internal override Vector4 ShapeParameters => new(Radius, Height, 0f, 0f);
}

/// <summary>A box of the given full size along its local axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override ShapeDims Measure(Vector3 scale) =>
        new(ShapeKind.Box, 0f, 0f, Vector3.Abs(Size * scale));

    internal override Vector4 ShapeParameters => new(Size, 0f);
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeDims Measure(Vector3 scale) =>
        new(ShapeKind.Sphere, Radius * MathF.Max(Largest(scale.X, scale.Y), MathF.Abs(scale.Z)), 0f, default);

    internal override Vector4 ShapeParameters => new(Radius, 0f, 0f, 0f);
}

/// <summary>A cylinder standing on its local vertical axis: a round floor, a pillar.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>Full height.</summary>
    public float Height = 2f;

    internal override ShapeDims Measure(Vector3 scale) =>
        new(ShapeKind.Cylinder, Radius * Largest(scale.X, scale.Z), Height * MathF.Abs(scale.Y), default);

    internal override Vector4 ShapeParameters => new(Radius, Height, 0f, 0f);
}
