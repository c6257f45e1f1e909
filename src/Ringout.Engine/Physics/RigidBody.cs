using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Makes its object move under physics: gravity, forces, impulses and collisions with the other
/// bodies and the static scenery. The shape comes from the colliders on this object and on its
/// children. While the body is simulated the physics step owns the object's position and rotation;
/// moving the transform from code (or setting <see cref="Position"/>) puts the body there, keeping
/// its velocity. A kinematic body follows its transform instead and pushes dynamic bodies aside.
/// A body whose object is inactive, or that is switched off, leaves the simulation (with its
/// colliders) and comes back at rest, or with the velocity given to it while it was out.
/// Gravity, forces and impulses take effect in the very next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms; an impulse changes the velocity by impulse ÷ mass.</summary>
    public float Mass = 1f;

    /// <summary>Loss of linear speed per second: the velocity is divided by (1 + damping × step) each step.</summary>
    public float LinearDamping;

    /// <summary>Loss of turning speed per second, applied like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping = 0.05f;

    /// <summary>The gravity switch.</summary>
    public bool UseGravity = true;

    /// <summary>Moved by its transform (from code), not by forces; still pushes dynamic bodies.</summary>
    public bool IsKinematic;

    /// <summary>No turning about the world X axis (a body stays upright with X and Z locked).</summary>
    public bool LockRotationX;

    /// <summary>No turning about the world Y axis (the vertical).</summary>
    public bool LockRotationY;

    /// <summary>No turning about the world Z axis.</summary>
    public bool LockRotationZ;

    /// <summary>
    /// Sweeps fast moves so that a thrown body does not pass through thin scenery or other bodies;
    /// only steps in which the body moves faster than <see cref="PhysicsWorld.ContinuousCollisionSpeed"/> are swept.
    /// </summary>
    public bool ContinuousCollision;

    internal BodySlot? slot;

    internal BodySlot Slot
    {
        get
        {
            if (slot == null || slot.Owner != this) slot = new BodySlot(this);
            return slot;
        }
    }

    internal BodySlot? OwnSlot => slot != null && slot.Owner == this ? slot : null;

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => OwnSlot is { Body: not null };

    /// <summary>Linear velocity in world space, units per second.</summary>
    public Vector3 Velocity
    {
        get => Slot.GetVelocity();
        set => Slot.SetVelocity(value);
    }

    /// <summary>Angular velocity in world space, radians per second about its direction.</summary>
    public Vector3 AngularVelocity
    {
        get => Slot.GetAngularVelocity();
        set => Slot.SetAngularVelocity(value);
    }

    /// <summary>World position of the body (its object's position). Setting it teleports the body, keeping its velocity.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Slot.Teleport(value, Transform.Rotation, positionOnly: true);
    }

    /// <summary>World rotation of the body (its object's rotation). Setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Slot.Teleport(Transform.Position, value, positionOnly: false);
    }

    /// <summary>
    /// Moves the body to a position over the next physics step: a kinematic body sweeps there and
    /// pushes what is in the way; a dynamic body is put there (as <see cref="Position"/>).
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (IsKinematic) Transform.Position = position;
        else Position = position;
    }

    /// <summary>Turns the body to a rotation over the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (IsKinematic) Transform.Rotation = rotation;
        else Rotation = rotation;
    }

    /// <summary>
    /// Adds a force in world space. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/>
    /// act over the next physics step; <see cref="ForceMode.Impulse"/> and
    /// <see cref="ForceMode.VelocityChange"/> change the velocity at once. Ignored on kinematic bodies
    /// and on bodies that are not simulated.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Slot.AddForce(force, mode);

    /// <summary>As <see cref="AddForce"/>, with the vector in the body's own frame (its current rotation).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        Slot.AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    protected internal override void OnEnabled() => World.Physics.AddBody(this);
    protected internal override void OnDisabled() => World.Physics.RemoveBody(this);
    protected internal override void OnDestroyed() => World.Physics.RemoveBody(this);
}
