using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// One contact report, seen from the object that receives it: which of its colliders touched
/// which collider of the other object, where, and how fast they met. A plain value: reading it
/// allocates nothing, and it stays valid after the report (it holds no physics-engine memory).
/// </summary>
public readonly struct Contact
{
    private readonly Vector3 p0, p1, p2, p3;

    internal Contact(Collider collider, Collider other, int pointCount, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
        Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        PointCount = pointCount;
        this.p0 = p0; this.p1 = p1; this.p2 = p2; this.p3 = p3;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>Our collider that touched.</summary>
    public Collider Collider { get; }

    /// <summary>The other object's collider that we touched.</summary>
    public Collider OtherCollider { get; }

    /// <summary>The other side's rigid body, or null when it is static scenery (the ground).</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedBody;

    /// <summary>
    /// The object of the other side's rigid body, or the other collider's own object when it has
    /// no body. A body's own shape usually sits on the body's object, so this is that object.
    /// </summary>
    public SceneObject OtherObject => OtherCollider.AttachedBody?.Object ?? OtherCollider.Object;

    /// <summary>Our rigid body, or null when our collider is static.</summary>
    public RigidBody? Body => Collider.AttachedBody;

    /// <summary>How many contact points were found (1 to 4).</summary>
    public int PointCount { get; }

    /// <summary>The first contact point, in world space.</summary>
    public Vector3 Point => p0;

    /// <summary>Contact point <paramref name="index"/> (0 to <see cref="PointCount"/> − 1), in world space.</summary>
    public Vector3 GetPoint(int index) => (uint)index < (uint)PointCount
        ? index switch { 0 => p0, 1 => p1, 2 => p2, _ => p3 }
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the contact has {PointCount} point(s)");

    /// <summary>Unit vector at the first point, pointing from the other collider towards ours (the way we are pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>Our velocity minus the other side's, taken just before the physics step in which they met.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The same contact seen from the other side.</summary>
    internal Contact Flipped() => new(OtherCollider, Collider, PointCount, p0, p1, p2, p3, -Normal, -RelativeVelocity);
}

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × units/s²) acting over the next physics step.</summary>
    Force,
    /// <summary>A change of momentum (mass × units/s), applied at once: velocity changes by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>An acceleration (units/s²) acting over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of velocity (units/s), applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>What a ray test hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The collider's own object (the one whose tag the ground check reads).</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The collider's rigid body, or null for static scenery.</summary>
    public RigidBody? Body => Collider.AttachedBody;

    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
