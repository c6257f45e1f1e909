using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ringout.Engine;

// The touching pairs of a step: contacts read from the engine, trigger pairs settled in its broad phase.

public sealed partial class PhysicsWorld
{
    private void CollectContacts()
    {
        var contacts = engine!.RawData.Contacts;
        Span<Vector3> pts = stackalloc Vector3[4];
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            uint mask = cd.UsageMask & ContactData.MaskContactAll;
            if (mask == 0) continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var s1) || !byShapeId.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (c1.IsTrigger || c2.IsTrigger) continue;

            Vector3 basePos = cd.Body1.Data.Position;
            int n = 0;
            Vector3 normal = default;
            if ((mask & ContactData.MaskContact0) != 0) { pts[n++] = basePos + (Vector3)cd.Contact0.RelativePosition1; normal = cd.Contact0.Normal; }
            if ((mask & ContactData.MaskContact1) != 0) { if (n == 0) normal = cd.Contact1.Normal; pts[n++] = basePos + (Vector3)cd.Contact1.RelativePosition1; }
            if ((mask & ContactData.MaskContact2) != 0) { if (n == 0) normal = cd.Contact2.Normal; pts[n++] = basePos + (Vector3)cd.Contact2.RelativePosition1; }
            if ((mask & ContactData.MaskContact3) != 0) { if (n == 0) normal = cd.Contact3.Normal; pts[n++] = basePos + (Vector3)cd.Contact3.RelativePosition1; }

            // The engine's normal points from body 1 towards body 2; ours from the other side towards A.
            bool firstIsA = c1.order < c2.order;
            var a = firstIsA ? s1 : s2;
            var bSlot = firstIsA ? s2 : s1;
            var normalA = firstIsA ? -normal : normal;
            var va = a.Host?.VelocityBeforeStep ?? Vector3.Zero;
            var vb = bSlot.Host?.VelocityBeforeStep ?? Vector3.Zero;
            current.Add(new PairRecord(a.Owner, bSlot.Owner, false, n, pts[0], n > 1 ? pts[1] : default, n > 2 ? pts[2] : default,
                n > 3 ? pts[3] : default, normalA, va - vb));
        }
    }

    /// <summary>
    /// The engine's broad phase offers every pair of shapes whose bounds overlap, once per step.
    /// Pairs with a trigger are settled here with a plain overlap test and never reach the engine's
    /// contact generation, which would spend many times as long measuring how deep two hit zones
    /// reach into each other. Pairs of two shapes that cannot move are dropped.
    /// </summary>
    private bool OfferPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IOwnedShape oa || b is not IOwnedShape ob) return true;
        var sa = oa.Slot;
        var sb = ob.Slot;
        bool aMoves = sa.Host != null && !sa.Host.Owner.IsKinematic;
        bool bMoves = sb.Host != null && !sb.Host.Owner.IsKinematic;
        var ca = sa.Owner;
        var cb = sb.Owner;
        if (!ca.IsTrigger && !cb.IsTrigger) return aMoves || bMoves;
        if (sa.Host == null && sb.Host == null) return false; // scenery never reports to scenery
        var shapeA = (RigidBodyShape)a;
        var shapeB = (RigidBodyShape)b;
        ref var bodyA = ref shapeA.RigidBody.Data;
        ref var bodyB = ref shapeB.RigidBody.Data;
        // Bounding spheres first: bodies swept for fast moves bring many pairs that are far apart.
        var centreA = sa.HasOffset ? bodyA.Position + JVector.Transform(sa.Offset, bodyA.Orientation) : bodyA.Position;
        var centreB = sb.HasOffset ? bodyB.Position + JVector.Transform(sb.Offset, bodyB.Orientation) : bodyB.Position;
        float reach = sa.BoundingRadius + sb.BoundingRadius;
        if ((centreA - centreB).LengthSquared() > reach * reach) return false;
        if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
        {
            if (cb.order < ca.order) (ca, cb) = (cb, ca);
            current.Add(new PairRecord(ca, cb, true, 0, default, default, default, default, default, default));
        }
        return false;
    }

    private sealed class EngineFilters(PhysicsWorld physics) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        // Trigger pairs never get this far (see OfferPair); a shape turned into a trigger since the
        // broad phase looked is dropped here.
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            shapeA is not IOwnedShape a || shapeB is not IOwnedShape b || (!a.Slot.Owner.IsTrigger && !b.Slot.Owner.IsTrigger);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => physics.OfferPair(proxyA, proxyB);
    }
}
