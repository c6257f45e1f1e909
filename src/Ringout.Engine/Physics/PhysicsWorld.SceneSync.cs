using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringout.Engine;

// The scene brought into the engine before a step: sizes, poses moved by code, body settings.

public sealed partial class PhysicsWorld
{
    /// <summary>Brings the engine in line with the scene (structure, sizes, poses moved by code).</summary>
    private void SyncScene()
    {
        if (engine == null) return;
        if (structureDirty) Reconcile();

        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            if (cs.Shape == null) continue;
            var c = cs.Owner;
            if (cs.WasTrigger != c.IsTrigger)
            {
                // Into the engine or out of it, to the trigger pass.
                var host = cs.Host;
                Detach(cs);
                Attach(cs, host);
                continue;
            }
            // Most colliders neither moved on their body nor changed size since the last step:
            // nothing to measure.
            long key = ChainKey(c.Transform, cs.Host?.Owner.Transform);
            var shape = c.ShapeParameters;
            if (key == cs.SyncKey && shape == cs.SyncShape && c.Center == cs.SyncCenter)
            {
                if (cs.StaticBody != null) ApplySurface(cs, cs.StaticBody);
                continue;
            }
            cs.SyncKey = key;
            cs.SyncShape = shape;
            cs.SyncCenter = c.Center;
            UpdateGeometry(cs);
        }
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
    }

    /// <summary>Something above a collider got another parent: which body carries what is settled again before the next step.</summary>
    internal void NoteHierarchyChange() => structureDirty = true;

    private void UpdateGeometry(ColliderSlot cs)
    {
        var c = cs.Owner;
        var dims = c.Measure(c.Transform.LossyScale);
        bool resized = !dims.Equals(cs.Dims);
        if (resized && dims.Kind == cs.Dims.Kind)
        {
            dims.Apply(cs.Sized!);
            cs.Dims = dims;
            cs.BoundingRadius = dims.BoundingRadius;
        }
        else if (resized)
        {
            var host = cs.Host;
            Detach(cs);
            Attach(cs, host);
            return;
        }

        if (cs.InTriggerPass)
        {
            // Outside the engine: only the pose on the body (or in the scene) is kept.
            if (cs.Host != null)
            {
                RelativePose(c, cs.Host.Owner.Transform, out cs.Offset, out cs.OffsetRotation);
                cs.HasOffset = cs.Offset != Vector3.Zero || cs.OffsetRotation != Quaternion.Identity;
            }
            else StaticPose(c, out cs.StaticPosition, out cs.StaticRotation);
            return;
        }

        if (cs.Host != null)
        {
            var host = cs.Host;
            RelativePose(c, host.Owner.Transform, out var offset, out var rot);
            if (offset != cs.Offset || rot != cs.OffsetRotation)
            {
                bool needsOffset = offset != Vector3.Zero || rot != Quaternion.Identity;
                if (needsOffset != cs.HasOffset)
                {
                    Detach(cs);
                    Attach(cs, host);
                    return;
                }
                var shape = (OwnedOffset)cs.Shape!;
                shape.Translation = offset;
                shape.Transformation = JMatrix.CreateFromQuaternion(BodySlot.ToJ(rot));
                cs.Offset = offset;
                cs.OffsetRotation = rot;
                resized = true;
            }
            else if (resized)
            {
                // Re-announce the offset so the engine refreshes the wrapped shape.
                ((OwnedOffset?)(cs.HasOffset ? cs.Shape : null))?.Translation = offset;
            }
            if (resized)
            {
                // A body that grew must not keep standing on contact points of its old size.
                host.Body!.ClearContactCache();
                host.MassDirty = true;
                // The engine's shape setters refresh the shape's bounds but not its place in the
                // broad phase, whose pairs are looked up at the start of the step: a shape that
                // grew, or moved on its body, into another would find that pair only if a stale
                // entry for it happened to be left in the pair table, which depends on where the
                // runtime's per-process hash put it. Re-filed here, it meets what it now overlaps
                // in the coming step, in every process.
                engine!.DynamicTree.Update(cs.Shape!, lastStepDt);
            }
        }
        else
        {
            var b = cs.StaticBody!;
            StaticPose(c, out var pos, out var rot);
            if (resized || pos != cs.StaticPosition || rot != cs.StaticRotation)
            {
                // Setting the pose refreshes the engine's bounds and drops the contact points it
                // keeps between steps, which would otherwise hold up a body over an edge that
                // has moved in (ground that shrinks). Each setter does all of that (and wakes
                // what touches the body): ground that only shrinks keeps its turn, and setting
                // that too would do it all a second time in every step.
                b.Position = pos;
                if (rot != cs.StaticRotation) b.Orientation = BodySlot.ToJ(rot);
                cs.StaticPosition = pos;
                cs.StaticRotation = rot;
            }
            ApplySurface(cs, b);
        }
    }

    private static void ApplySurface(ColliderSlot cs, JBody b)
    {
        var c = cs.Owner;
        if (c.Friction != cs.AppliedFriction)
        {
            b.Friction = SafeFriction(c.Friction);
            cs.AppliedFriction = c.Friction;
        }
        if (c.Bounciness != cs.AppliedBounciness)
        {
            b.Restitution = Math.Clamp(float.IsFinite(c.Bounciness) ? c.Bounciness : 0f, 0f, 1f);
            cs.AppliedBounciness = c.Bounciness;
        }
    }

    private static float SafeFriction(float f) => float.IsFinite(f) && f > 0f ? f : 0f;

    private void SyncBody(BodySlot s)
    {
        ApplyBodySettings(s);
        var b = s.Body!;
        var t = s.Owner.Transform;
        if (s.Owner.IsKinematic) return; // kinematic bodies follow their transform in Step
        if (t.LocalPosition != s.LastLocalPosition)
        {
            b.Position = t.Position;
            s.LastLocalPosition = t.LocalPosition;
        }
        if (t.LocalRotation != s.LastLocalRotation)
        {
            b.Orientation = BodySlot.ToJ(Quaternion.Normalize(t.Rotation));
            s.LastLocalRotation = t.LocalRotation;
        }
    }

    private void ApplyBodySettings(BodySlot s)
    {
        var rb = s.Owner;
        var b = s.Body!;
        if (rb.IsKinematic != s.AppliedKinematic)
        {
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            s.AppliedKinematic = rb.IsKinematic;
            s.TeleportPending = true;
        }
        var axes = MotionAxes.All;
        if (rb.LockRotationX) axes &= ~MotionAxes.AngularX;
        if (rb.LockRotationY) axes &= ~MotionAxes.AngularY;
        if (rb.LockRotationZ) axes &= ~MotionAxes.AngularZ;
        if (axes != s.AppliedAxes)
        {
            b.AllowedMotion = axes;
            s.AppliedAxes = axes;
        }
        if (rb.LinearDamping != s.AppliedLinearDamping || rb.AngularDamping != s.AppliedAngularDamping)
        {
            b.Damping = (StepDamping(rb.LinearDamping), StepDamping(rb.AngularDamping));
            s.AppliedLinearDamping = rb.LinearDamping;
            s.AppliedAngularDamping = rb.AngularDamping;
        }
        if (s.MassDirty || rb.Mass != s.AppliedMass) ApplyMass(s);
    }

    /// <summary>The engine's per-step damping factor for a per-second damping: v ← v / (1 + d·dt).</summary>
    private static float StepDamping(float perSecond)
    {
        if (!float.IsFinite(perSecond) || perSecond <= 0f) return 0f;
        float x = perSecond * GameClock.FixedDeltaTime;
        return x / (1f + x);
    }

    /// <summary>Mass from the component, inertia from the solid colliders' shapes scaled to that mass.</summary>
    private static void ApplyMass(BodySlot s)
    {
        var b = s.Body!;
        float mass = s.SafeMass;
        JSymmetricMatrix inertia = default;
        float shapeMass = 0f;
        ColliderSlot? first = null;
        for (int i = 0; i < s.Colliders.Count; i++)
        {
            var cs = s.Colliders[i];
            if (cs.Owner.IsTrigger || cs.Shape == null) continue;
            if (first == null || cs.Owner.order < first.Owner.order) first = cs;
            cs.Shape.CalculateMassInertia(out var shapeInertia, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapeMass += m;
        }
        if (shapeMass <= 0f || !float.IsFinite(shapeMass))
        {
            // No solid shape yet: a ball of half a unit.
            inertia = JSymmetricMatrix.CreateScale(0.1f, 0.1f, 0.1f);
            shapeMass = 1f;
        }
        inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        b.SetMassInertia(in inertia, mass, false);
        s.AppliedMass = s.Owner.Mass;
        s.MassDirty = false;

        float friction = first?.Owner.Friction ?? 0.6f, bounce = first?.Owner.Bounciness ?? 0f;
        if (friction != s.AppliedFriction) { b.Friction = SafeFriction(friction); s.AppliedFriction = friction; }
        if (bounce != s.AppliedBounciness)
        {
            b.Restitution = Math.Clamp(float.IsFinite(bounce) ? bounce : 0f, 0f, 1f);
            s.AppliedBounciness = bounce;
        }
    }
}
