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
    /// Only solid colliders are in the engine (triggers have a pass of their own); pairs of two
    /// shapes that cannot move are dropped.
    /// </summary>
    private static bool OfferPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IOwnedShape oa || b is not IOwnedShape ob) return true;
        var sa = oa.Slot;
        var sb = ob.Slot;
        return (sa.Host != null && !sa.Host.Owner.IsKinematic) || (sb.Host != null && !sb.Host.Owner.IsKinematic);
    }

    private sealed class EngineFilters : INarrowPhaseFilter, IBroadPhaseFilter
    {
        // Triggers are not in the engine (see AttachTrigger); a collider turned into a trigger
        // since the last step is dropped here until the next step takes it out.
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            shapeA is not IOwnedShape a || shapeB is not IOwnedShape b || (!a.Slot.Owner.IsTrigger && !b.Slot.Owner.IsTrigger);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => OfferPair(proxyA, proxyB);
    }
}
