using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ringout.Engine;

// The trigger pass: after each step, every trigger is tested against the other triggers and the
// solid colliders at the poses the step left, outside the physics engine (see AttachTrigger).

public sealed partial class PhysicsWorld
{
    private Vector3[] solidCentres = new Vector3[16];
    private ColliderSlot?[] solids = new ColliderSlot?[16];
    // The triggers kept side by side by body, so each body's zones are tested as one group first.
    private bool triggersUnsorted;
    private int[] groupStart = new int[16];
    private Vector3[] groupCentres = new Vector3[16];
    private float[] groupRadii = new float[16];

    private static readonly Comparison<ColliderSlot> ByBodyThenCreation = static (x, y) =>
    {
        long hx = x.Host?.Owner.order ?? -1, hy = y.Host?.Owner.order ?? -1;
        int c = hx.CompareTo(hy);
        return c != 0 ? c : x.Owner.order.CompareTo(y.Owner.order);
    };

    /// <summary>
    /// Finds the touching pairs with a trigger: bounding spheres first (of a body's triggers
    /// together, then of each), then an exact overlap of the two shapes. Colliders of one body are
    /// never paired, nor two pieces of scenery.
    /// </summary>
    private void DetectTriggers()
    {
        int nt = triggers.Count;
        if (nt == 0) return;
        if (triggersUnsorted)
        {
            triggers.Sort(ByBodyThenCreation);
            triggersUnsorted = false;
        }
        int ng = GroupTriggers();

        int ns = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            if (cs.Shape == null || cs.InTriggerPass) continue;
            if (ns == solids.Length)
            {
                Array.Resize(ref solids, ns * 2);
                Array.Resize(ref solidCentres, ns * 2);
            }
            solids[ns] = cs;
            solidCentres[ns++] = SolidCentre(cs);
        }

        for (int g = 0; g < ng; g++)
        {
            int start = groupStart[g], end = groupStart[g + 1];
            var host = triggers[start].Host;
            var centre = groupCentres[g];
            float radius = groupRadii[g];
            for (int h = g + 1; h < ng; h++)
            {
                int start2 = groupStart[h];
                if (host == null && triggers[start2].Host == null) continue; // two pieces of scenery
                float reach = radius + groupRadii[h];
                if (Vector3.DistanceSquared(centre, groupCentres[h]) > reach * reach) continue;
                int end2 = groupStart[h + 1];
                for (int i = start; i < end; i++)
                for (int j = start2; j < end2; j++)
                    TestTriggers(triggers[i], triggers[j]);
            }
            for (int k = 0; k < ns; k++)
            {
                var s = solids[k]!;
                if (host == s.Host) continue; // the body's own, or two pieces of scenery
                float reach = radius + s.BoundingRadius;
                if (Vector3.DistanceSquared(centre, solidCentres[k]) > reach * reach) continue;
                for (int i = start; i < end; i++) TestTriggerAndSolid(triggers[i], s, solidCentres[k]);
            }
        }
        Array.Clear(solids, 0, ns);
    }

    /// <summary>Places every trigger and gathers them by body; returns the number of groups (a piece of scenery is one alone).</summary>
    private int GroupTriggers()
    {
        int nt = triggers.Count;
        if (groupStart.Length < nt + 1)
        {
            int size = Math.Max(nt + 1, groupStart.Length * 2);
            Array.Resize(ref groupStart, size);
            Array.Resize(ref groupCentres, size);
            Array.Resize(ref groupRadii, size);
        }
        int ng = 0;
        for (int i = 0; i < nt; i++)
        {
            var t = triggers[i];
            PlaceTrigger(t);
            bool joins = i > 0 && t.Host != null && t.Host == triggers[i - 1].Host;
            if (!joins)
            {
                groupStart[ng] = i;
                groupCentres[ng] = t.Host?.Body is { } body ? body.Position : t.PassPosition;
                groupRadii[ng] = 0f;
                ng++;
            }
            float r = Vector3.Distance(groupCentres[ng - 1], t.PassPosition) + t.BoundingRadius;
            if (r > groupRadii[ng - 1]) groupRadii[ng - 1] = r;
        }
        groupStart[ng] = nt;
        return ng;
    }

    private void TestTriggers(ColliderSlot a, ColliderSlot b)
    {
        float reach = a.BoundingRadius + b.BoundingRadius;
        if (Vector3.DistanceSquared(a.PassPosition, b.PassPosition) > reach * reach) return;
        if (!UprightOverlap.TryTest(in a.Dims, a.PassPosition, BodySlot.FromJ(a.PassOrientation), in b.Dims, b.PassPosition,
                BodySlot.FromJ(b.PassOrientation), out bool overlap))
            overlap = NarrowPhase.Overlap(a.Shape!, b.Shape!, a.PassOrientation, b.PassOrientation, a.PassPosition, b.PassPosition);
        if (overlap) AddTriggerPair(a, b);
    }

    private void TestTriggerAndSolid(ColliderSlot a, ColliderSlot s, Vector3 solidCentre)
    {
        float reach = a.BoundingRadius + s.BoundingRadius;
        if (Vector3.DistanceSquared(a.PassPosition, solidCentre) > reach * reach) return;
        var body = s.Host?.Body ?? s.StaticBody!;
        var orientation = BodySlot.FromJ(body.Orientation);
        if (s.HasOffset) orientation *= s.OffsetRotation;
        if (!UprightOverlap.TryTest(in a.Dims, a.PassPosition, BodySlot.FromJ(a.PassOrientation), in s.Dims, solidCentre, orientation, out bool overlap))
            overlap = NarrowPhase.Overlap(a.Shape!, s.Shape!, a.PassOrientation, body.Orientation, a.PassPosition, body.Position);
        if (overlap) AddTriggerPair(a, s);
    }

    private void AddTriggerPair(ColliderSlot x, ColliderSlot y)
    {
        var a = x.Owner;
        var b = y.Owner;
        if (b.order < a.order) (a, b) = (b, a);
        current.Add(new PairRecord(a, b, true, 0, default, default, default, default, default, default));
    }

    /// <summary>The trigger's pose now: its place on its body, or in the scene.</summary>
    private static void PlaceTrigger(ColliderSlot t)
    {
        var host = t.Host;
        if (host?.Body is { } body)
        {
            var orientation = body.Orientation;
            if (t.HasOffset)
            {
                t.PassPosition = body.Position + JVector.Transform(t.Offset, orientation);
                t.PassOrientation = orientation * BodySlot.ToJ(t.OffsetRotation);
            }
            else
            {
                t.PassPosition = body.Position;
                t.PassOrientation = orientation;
            }
        }
        else
        {
            t.PassPosition = t.StaticPosition;
            t.PassOrientation = BodySlot.ToJ(t.StaticRotation);
        }
    }

    private static Vector3 SolidCentre(ColliderSlot s)
    {
        var body = s.Host?.Body ?? s.StaticBody!;
        return s.HasOffset ? body.Position + JVector.Transform(s.Offset, body.Orientation) : body.Position;
    }

    /// <summary>The nearest trigger a ray meets within a distance, for queries that include triggers.</summary>
    private bool RaycastTriggers(Vector3 origin, Vector3 dir, float maxDistance, ref RaycastHit best, bool found)
    {
        JVector o = origin, d = dir;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            PlaceTrigger(t);
            // Far from the ray's reach: skip the exact test.
            var toCentre = (Vector3)t.PassPosition - origin;
            float along = Vector3.Dot(toCentre, dir);
            if (along < -t.BoundingRadius || along > maxDistance + t.BoundingRadius) continue;
            if ((toCentre - along * dir).LengthSquared() > t.BoundingRadius * t.BoundingRadius) continue;
            if (!NarrowPhase.RayCast(t.Shape!, t.PassOrientation, t.PassPosition, o, d, out float lambda, out JVector normal)) continue;
            if (lambda > maxDistance || (found && lambda >= best.Distance)) continue;
            best = new RaycastHit(t.Owner, origin + dir * lambda, normal, lambda);
            found = true;
        }
        return found;
    }

    /// <summary>Adds the triggers overlapping a sphere (order is settled by the caller).</summary>
    private void OverlapTriggers(Vector3 center, float radius, List<Collider> found)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            PlaceTrigger(t);
            float reach = radius + t.BoundingRadius;
            if (Vector3.DistanceSquared(center, t.PassPosition) > reach * reach) continue;
            var orientation = t.PassOrientation;
            JVector position = (Vector3)t.PassPosition - center;
            RigidBodyShape shape = t.Shape!;
            if (NarrowPhase.Overlap(in sphere, in shape, in orientation, in position)) found.Add(t.Owner);
        }
    }
}
