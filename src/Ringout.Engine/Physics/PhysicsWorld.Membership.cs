/*
 * Adds and removes bodies and colliders, keeping both lists sorted by order. A body gets its
 * engine body at once, whereas a collider is only listed, without a shape. Setting structureDirty
 * makes the next SyncScene run Reconcile, which settles which body carries each collider. The
 * Registered flag makes a repeated add or remove leave the lists alone.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Ringout.Engine;

// Bodies and colliders joining and leaving the simulation.

public sealed partial class PhysicsWorld
{
    internal void AddBody(RigidBody rb)
    {
        var s = rb.Slot;
        structureDirty = true;
        if (s.Registered) return;
        s.Registered = true;
        s.Physics = this;
        InsertByOrder(bodies, s, rb.order);
        var b = Engine.CreateRigidBody();
        GiveRoom(b);
        b.Tag = s;
        // Gravity and forces are turned into velocity here, before each step: the engine would
        // apply them one step late.
        b.AffectedByGravity = false;
        var t = rb.Transform;
        b.Position = t.Position;
        b.Orientation = BodySlot.ToJ(Quaternion.Normalize(t.Rotation));
        s.LastLocalPosition = t.LocalPosition;
        s.LastLocalRotation = t.LocalRotation;
        s.Body = b;
        s.MassDirty = true;
        // NaN is unequal to every number, so the first comparison with these values reports a
        // change, and mass, damping and surface settings are written to the new engine body.
        s.AppliedMass = float.NaN;
        s.AppliedKinematic = false;
        s.AppliedAxes = MotionAxes.All;
        s.AppliedCcd = false;
        s.AppliedLinearDamping = s.AppliedAngularDamping = float.NaN;
        s.AppliedFriction = s.AppliedBounciness = float.NaN;
        ApplyBodySettings(s);
        if (!rb.IsKinematic)
        {
            b.Velocity = s.StoredVelocity;
            b.AngularVelocity = s.StoredAngularVelocity;
        }
        s.ResetMotion();
    }

    internal void RemoveBody(RigidBody rb)
    {
        structureDirty = true;
        var s = rb.OwnSlot;
        if (s == null || !s.Registered) return;
        s.Registered = false;
        bodies.Remove(s);
        // Detach would take the slot out of s.Colliders during this loop; ForgetShape only clears
        // the slot, and the shapes leave the engine with the body below. With Shape null,
        // Reconcile settles these colliders afresh.
        for (int i = 0; i < s.Colliders.Count; i++) ForgetShape(s.Colliders[i]);
        s.Colliders.Clear();
        if (s.Body != null && engine != null) engine.Remove(s.Body);
        s.Body = null;
        s.ResetMotion();
    }

    internal void AddCollider(Collider c)
    {
        var s = c.Slot;
        structureDirty = true;
        if (s.Registered) return;
        s.Registered = true;
        s.Shape = null; s.Sized = null; s.Host = null; s.StaticBody = null;
        InsertByOrder(colliders, s, c.order);
        _ = Engine;
    }

    internal void RemoveCollider(Collider c)
    {
        structureDirty = true;
        var s = c.OwnSlot;
        if (s == null || !s.Registered) return;
        Detach(s);
        s.Registered = false;
        colliders.Remove(s);
    }

    private static void InsertByOrder<T>(List<T> list, T item, long order) where T : class
    {
        // Scans from the back: with orders 3, 7, 9, an 8 stops behind the 7 and goes in at index
        // 2. Equal orders keep their order of arrival.
        int i = list.Count;
        while (i > 0 && OrderOf(list[i - 1]) > order) i--;
        list.Insert(i, item);
    }

    private static long OrderOf(object slot) => slot is BodySlot b ? b.Owner.order : ((ColliderSlot)slot).Owner.order;
}
