using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringout.Engine;

// The physics engine's side of our components. A slot belongs to exactly one component: a template
// copy starts with the template's slot reference, sees that the slot names another owner, and makes
// its own (see Collider.Slot and RigidBody.Slot).

internal enum ShapeKind : byte { Capsule, Box, Sphere, Cylinder }

/// <summary>A collider's size in world units: radius and length (capsule: straight part; cylinder: height) or box size.</summary>
internal readonly struct ShapeDims : IEquatable<ShapeDims>
{
    public const float Min = 1e-4f;

    public ShapeDims(ShapeKind kind, float radius, float length, Vector3 size)
    {
        Kind = kind;
        Radius = Clean(radius);
        Length = kind == ShapeKind.Capsule ? (float.IsFinite(length) ? MathF.Max(length, 0f) : 0f) : Clean(length);
        Size = new Vector3(Clean(size.X), Clean(size.Y), Clean(size.Z));
    }

    public ShapeKind Kind { get; }
    public float Radius { get; }
    public float Length { get; }
    public Vector3 Size { get; }

    /// <summary>Radius of a sphere around the shape's centre that holds all of it.</summary>
    public float BoundingRadius => Kind switch
    {
        ShapeKind.Capsule => Radius + Length * 0.5f,
        ShapeKind.Box => Size.Length() * 0.5f,
        ShapeKind.Sphere => Radius,
        _ => MathF.Sqrt(Radius * Radius + Length * Length * 0.25f),
    };

    /// <summary>For a shape standing upright: the radius of a disc round its centre that holds its outline on the floor.</summary>
    public float FloorRadius => Kind switch
    {
        ShapeKind.Box => MathF.Sqrt(Size.X * Size.X + Size.Z * Size.Z) * 0.5f,
        _ => Radius,
    };

    /// <summary>For a shape standing upright: half its height, caps included.</summary>
    public float UprightHalfHeight => Kind switch
    {
        ShapeKind.Box => Size.Y * 0.5f,
        ShapeKind.Cylinder => Length * 0.5f,
        ShapeKind.Capsule => Length * 0.5f + Radius,
        _ => Radius,
    };

    // A shape scaled to nothing (ground at scale 0) stays a tiny shape rather than an invalid one.
    private static float Clean(float v) => float.IsFinite(v) && v > Min ? v : Min;

    public bool Equals(ShapeDims o) => Kind == o.Kind && Radius == o.Radius && Length == o.Length && Size == o.Size;
    public override bool Equals(object? obj) => obj is ShapeDims d && Equals(d);
    public override int GetHashCode() => HashCode.Combine(Kind, Radius, Length, Size);

    public RigidBodyShape CreatePlain() => Kind switch
    {
        ShapeKind.Capsule => new CapsuleShape(Radius, Length),
        ShapeKind.Box => new BoxShape(Size),
        ShapeKind.Sphere => new SphereShape(Radius),
        _ => new CylinderShape(Length, Radius),
    };

    public RigidBodyShape CreateOwned(ColliderSlot slot) => Kind switch
    {
        ShapeKind.Capsule => new OwnedCapsule(slot, Radius, Length),
        ShapeKind.Box => new OwnedBox(slot, Size),
        ShapeKind.Sphere => new OwnedSphere(slot, Radius),
        _ => new OwnedCylinder(slot, Length, Radius),
    };

    /// <summary>Resizes a shape of the same kind in place.</summary>
    public void Apply(RigidBodyShape shape)
    {
        switch (shape)
        {
            case CapsuleShape c: c.Radius = Radius; c.Length = Length; break;
            case BoxShape b: b.Size = Size; break;
            case SphereShape s: s.Radius = Radius; break;
            case CylinderShape y: y.Radius = Radius; y.Height = Length; break;
        }
    }
}

/// <summary>Shapes registered with the physics engine know the collider they stand for.</summary>
internal interface IOwnedShape
{
    ColliderSlot Slot { get; }
}

internal sealed class OwnedCapsule(ColliderSlot slot, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public ColliderSlot Slot { get; } = slot;
}

internal sealed class OwnedBox(ColliderSlot slot, Vector3 size) : BoxShape(size), IOwnedShape
{
    public ColliderSlot Slot { get; } = slot;
}

internal sealed class OwnedSphere(ColliderSlot slot, float radius) : SphereShape(radius), IOwnedShape
{
    public ColliderSlot Slot { get; } = slot;
}

internal sealed class OwnedCylinder(ColliderSlot slot, float height, float radius) : CylinderShape(height, radius), IOwnedShape
{
    public ColliderSlot Slot { get; } = slot;
}

/// <summary>A collider placed off its body's origin (a child object, or a centre offset).</summary>
internal sealed class OwnedOffset(ColliderSlot slot, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public ColliderSlot Slot { get; } = slot;
}

internal sealed class ColliderSlot(Collider owner)
{
    public readonly Collider Owner = owner;
    public bool Registered;

    /// <summary>The shape registered with the engine (null while out of the simulation).</summary>
    public RigidBodyShape? Shape;
    /// <summary>The sized shape: <see cref="Shape"/> itself, or the one inside an offset shape.</summary>
    public RigidBodyShape? Sized;
    public ulong ShapeId;

    /// <summary>The body this collider is part of; null for static scenery.</summary>
    public BodySlot? Host;
    /// <summary>The engine body of a static collider.</summary>
    public JBody? StaticBody;

    public ShapeDims Dims;
    /// <summary><see cref="ShapeDims.BoundingRadius"/> of <see cref="Dims"/>, kept for the quick pair test.</summary>
    public float BoundingRadius;
    public bool HasOffset;
    public Vector3 Offset;
    public Quaternion OffsetRotation = Quaternion.Identity;
    public Vector3 StaticPosition;
    public Quaternion StaticRotation;
    public Transform? CachedParent;
    public bool WasTrigger;
    public float AppliedFriction = float.NaN, AppliedBounciness = float.NaN;

    /// <summary>A trigger: its shape is tested by the engine's own trigger pass, not by the physics engine.</summary>
    public bool InTriggerPass;
    /// <summary>What the shape was last measured from (see PhysicsWorld.ChainKey); unchanged means nothing to measure.</summary>
    public long SyncKey;
    public Vector4 SyncShape;
    public Vector3 SyncCenter;
    /// <summary>The trigger's pose in the world during the trigger pass.</summary>
    public JVector PassPosition;
    public JQuaternion PassOrientation;
    /// <summary>The same pose ready for the upright overlap test, made once per trigger pass.</summary>
    public UprightOverlap.Pose PassPose;

    public Transform? HostTransform => Host?.Owner.Transform;
}

internal sealed class BodySlot(RigidBody owner)
{
    public readonly RigidBody Owner = owner;
    public PhysicsWorld? Physics;
    public JBody? Body;
    public bool Registered;
    public readonly List<ColliderSlot> Colliders = new();
    public bool MassDirty = true;

    public Vector3 LastLocalPosition;
    public Quaternion LastLocalRotation;
    public bool TeleportPending;

    /// <summary>Acceleration from forces added since the last step (force ÷ mass plus accelerations).</summary>
    public Vector3 PendingAcceleration;
    /// <summary>Velocity kept while the body is out of the simulation; given to it when it comes back.</summary>
    public Vector3 StoredVelocity, StoredAngularVelocity;
    /// <summary>Velocity just before the current step (for contact reports).</summary>
    public Vector3 VelocityBeforeStep;

    public float AppliedMass = float.NaN, AppliedLinearDamping = float.NaN, AppliedAngularDamping = float.NaN;
    public float AppliedFriction = float.NaN, AppliedBounciness = float.NaN;
    public MotionAxes AppliedAxes = MotionAxes.All;
    public bool AppliedKinematic, AppliedCcd;
    public bool ReportedBadMass;

    public float SafeMass
    {
        get
        {
            float m = Owner.Mass;
            if (float.IsFinite(m) && m > 0f) return m;
            if (!ReportedBadMass)
            {
                ReportedBadMass = true;
                Log.Error($"{Owner.Object.Path}: RigidBody.Mass must be a positive number, got {m}; using 1");
            }
            return 1f;
        }
    }

    public Vector3 GetVelocity() => Body != null ? (Vector3)Body.Velocity : StoredVelocity;
    public Vector3 GetAngularVelocity() => Body != null ? (Vector3)Body.AngularVelocity : StoredAngularVelocity;

    public void SetVelocity(Vector3 v)
    {
        Check(v, "velocity");
        if (Body != null) Body.Velocity = v; else StoredVelocity = v;
    }

    public void SetAngularVelocity(Vector3 v)
    {
        Check(v, "angular velocity");
        if (Body != null) Body.AngularVelocity = v; else StoredAngularVelocity = v;
    }

    public void AddForce(Vector3 f, ForceMode mode)
    {
        Check(f, "force");
        if (Body == null || Owner.IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += f / SafeMass; break;
            case ForceMode.Acceleration: PendingAcceleration += f; break;
            case ForceMode.Impulse: Body.Velocity = (Vector3)Body.Velocity + f / SafeMass; break;
            case ForceMode.VelocityChange: Body.Velocity = (Vector3)Body.Velocity + f; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>Puts the object (and the simulated body) at a pose at once, keeping the velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool positionOnly)
    {
        Check(position, "position");
        var t = Owner.Transform;
        if (positionOnly) t.Position = position;
        else t.Rotation = rotation;
        if (Body == null) return;
        if (positionOnly) Body.Position = position;
        else Body.Orientation = ToJ(Quaternion.Normalize(rotation));
        LastLocalPosition = t.LocalPosition;
        LastLocalRotation = t.LocalRotation;
        TeleportPending = true;
    }

    public void ResetMotion()
    {
        PendingAcceleration = Vector3.Zero;
        StoredVelocity = Vector3.Zero;
        StoredAngularVelocity = Vector3.Zero;
        TeleportPending = false;
    }

    private void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{Owner.Object.Path}: {what} must be finite, got {v}");
    }

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
