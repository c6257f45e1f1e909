using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ringout.Engine;

// Which body each collider rides on, and the engine shapes that stand for it.

public sealed partial class PhysicsWorld
{
    /// <summary>Puts every live collider on the body it belongs to, or makes it static scenery.</summary>
    private void Reconcile()
    {
        structureDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            var rb = cs.Owner.FindBody();
            BodySlot? target = null;
            bool suspended = false;
            if (rb != null)
            {
                var bs = rb.OwnSlot;
                if (bs is { Registered: true, Body: not null }) target = bs;
                else suspended = true; // its body is switched off: out of the simulation with it
            }
            cs.CachedParent = cs.Owner.Transform.Parent;
            if (suspended) { Detach(cs); continue; }
            if (cs.Shape != null && cs.Host == target) continue;
            Detach(cs);
            Attach(cs, target);
        }
    }

    private void Attach(ColliderSlot cs, BodySlot? host)
    {
        var c = cs.Owner;
        var dims = c.Measure(c.Transform.LossyScale);
        cs.Dims = dims;
        cs.BoundingRadius = dims.BoundingRadius;
        cs.WasTrigger = c.IsTrigger;
        cs.AppliedFriction = cs.AppliedBounciness = float.NaN;
        cs.SyncKey = ChainKey(cs.Owner.Transform, host?.Owner.Transform);
        cs.SyncShape = c.ShapeParameters;
        cs.SyncCenter = c.Center;
        if (c.IsTrigger)
        {
            AttachTrigger(cs, host, dims);
            return;
        }
        if (host != null)
        {
            RelativePose(c, host.Owner.Transform, out var offset, out var rot);
            cs.Offset = offset;
            cs.OffsetRotation = rot;
            cs.HasOffset = offset != Vector3.Zero || rot != Quaternion.Identity;
            if (cs.HasOffset)
            {
                cs.Sized = dims.CreatePlain();
                cs.Shape = new OwnedOffset(cs, cs.Sized, offset, JMatrix.CreateFromQuaternion(BodySlot.ToJ(rot)));
            }
            else cs.Shape = cs.Sized = dims.CreateOwned(cs);
            host.Body!.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            host.Colliders.Add(cs);
            host.MassDirty = true;
            cs.Host = host;
        }
        else
        {
            cs.HasOffset = false;
            cs.Offset = Vector3.Zero;
            cs.OffsetRotation = Quaternion.Identity;
            cs.Shape = cs.Sized = dims.CreateOwned(cs);
            var b = Engine.CreateRigidBody();
            GiveRoom(b);
            b.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            StaticPose(c, out cs.StaticPosition, out cs.StaticRotation);
            b.Position = cs.StaticPosition;
            b.Orientation = BodySlot.ToJ(cs.StaticRotation);
            cs.StaticBody = b;
        }
        cs.ShapeId = cs.Shape.ShapeId;
        byShapeId[cs.ShapeId] = cs;
    }

    /// <summary>
    /// A trigger stays out of the engine: its shape is kept only for the overlap tests of the
    /// engine's own trigger pass (see DetectTriggers), which needs no broad phase for the few
    /// dozen volumes a scene has and spares the engine refreshing their bounds every step.
    /// </summary>
    private void AttachTrigger(ColliderSlot cs, BodySlot? host, ShapeDims dims)
    {
        var c = cs.Owner;
        cs.Shape = cs.Sized = dims.CreatePlain();
        cs.Host = host;
        if (host != null)
        {
            RelativePose(c, host.Owner.Transform, out cs.Offset, out cs.OffsetRotation);
            cs.HasOffset = cs.Offset != Vector3.Zero || cs.OffsetRotation != Quaternion.Identity;
            host.Colliders.Add(cs);
        }
        else
        {
            cs.HasOffset = false;
            cs.Offset = Vector3.Zero;
            cs.OffsetRotation = Quaternion.Identity;
            StaticPose(c, out cs.StaticPosition, out cs.StaticRotation);
        }
        cs.InTriggerPass = true;
        triggers.Add(cs);
        triggersUnsorted = true;
    }

    private void Detach(ColliderSlot cs)
    {
        if (cs.Shape == null) return;
        if (cs.Host != null)
        {
            if (cs.Host.Body != null && !cs.InTriggerPass) cs.Host.Body.RemoveShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            cs.Host.Colliders.Remove(cs);
            if (!cs.InTriggerPass) cs.Host.MassDirty = true;
        }
        if (cs.StaticBody != null) engine!.Remove(cs.StaticBody);
        ForgetShape(cs);
    }

    private void ForgetShape(ColliderSlot cs)
    {
        if (cs.InTriggerPass)
        {
            triggers.Remove(cs);
            cs.InTriggerPass = false;
        }
        else if (cs.Shape != null) byShapeId.Remove(cs.ShapeId);
        cs.Shape = null;
        cs.Sized = null;
        cs.Host = null;
        cs.StaticBody = null;
    }

    /// <summary>The collider's centre and rotation in its body's frame (unscaled, as the engine sees it).</summary>
    private static void RelativePose(Collider c, Transform bodyTransform, out Vector3 position, out Quaternion rotation)
    {
        var p = c.Center;
        var q = Quaternion.Identity;
        for (var t = c.Transform; t != bodyTransform && t != null; t = t.Parent)
        {
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            q = t.LocalRotation * q;
        }
        position = bodyTransform.LossyScale * p;
        rotation = Quaternion.Normalize(q);
    }

    private static void StaticPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = c.Center == Vector3.Zero ? t.Position : t.TransformPoint(c.Center);
        rotation = Quaternion.Normalize(t.Rotation);
    }

    /// <summary>
    /// A number that grows whenever anything the collider's size or pose in the engine depends on
    /// changes: the poses and scales of the objects from the collider up to its body (or up to the
    /// top, for scenery), and the scales of the body's object and those above it. The body's own
    /// pose is left out: physics moves it every step, and the collider rides along.
    /// </summary>
    private static long ChainKey(Transform t, Transform? body)
    {
        long key = 0;
        var x = t;
        for (; x != null && x != body; x = x.parent) key += x.version;
        for (; x != null; x = x.parent) key += x.scaleVersion;
        return key;
    }
}
