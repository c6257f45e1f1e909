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
    private UprightOverlap.Pose[] solidPoses = new UprightOverlap.Pose[16];
    private ColliderSlot?[] solids = new ColliderSlot?[16];
    // The triggers kept side by side by body, so each body's zones are tested as one group first.
    private bool triggersUnsorted;
    private int[] groupStart = new int[16];
    private Vector3[] groupCentres = new Vector3[16];
    private float[] groupRadii = new float[16];
    // Each trigger's place and bounding radius side by side, for the quick tests of the pass.
    private Vector3[] passPositions = new Vector3[16];
    private float[] passRadii = new float[16];
    // And for the shapes that stand upright, the upright bounds (see UprightApart); a tilted one has NaN.
    private float[] passFloor = new float[16], passHalf = new float[16];
    private float[] solidFloor = new float[16], solidHalf = new float[16];

    /// <summary>
    /// Added to the reach of the quick tests that come before the exact ones (a trigger against a
    /// whole group, upright bounds), so that rounding can never leave out a pair that touches.
    /// </summary>
    private const float GroupMargin = 1e-3f;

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
                Array.Resize(ref solidPoses, ns * 2);
                Array.Resize(ref solidFloor, ns * 2);
                Array.Resize(ref solidHalf, ns * 2);
            }
            solids[ns] = cs;
            var centre = SolidCentre(cs);
            solidCentres[ns] = centre;
            solidPoses[ns] = UprightOverlap.Prepare(centre, SolidRotation(cs));
            UprightBounds(cs, solidPoses[ns].Upright, out solidFloor[ns], out solidHalf[ns]);
            ns++;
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
                var other = groupCentres[h];
                float otherRadius = groupRadii[h] + GroupMargin;
                for (int i = start; i < end; i++)
                {
                    var p = passPositions[i];
                    float r = passRadii[i], floor = passFloor[i], half = passHalf[i];
                    float toGroup = r + otherRadius;
                    if (Vector3.DistanceSquared(p, other) > toGroup * toGroup) continue;
                    for (int j = start2; j < end2; j++)
                    {
                        float pair = r + passRadii[j];
                        if (Vector3.DistanceSquared(p, passPositions[j]) > pair * pair) continue;
                        if (UprightApart(p, floor, half, passPositions[j], passFloor[j], passHalf[j])) continue;
                        TestTriggers(triggers[i], triggers[j]);
                    }
                }
            }
            for (int k = 0; k < ns; k++)
            {
                var s = solids[k]!;
                if (host == s.Host) continue; // the body's own, or two pieces of scenery
                float reach = radius + s.BoundingRadius;
                if (Vector3.DistanceSquared(centre, solidCentres[k]) > reach * reach) continue;
                var solidCentre = solidCentres[k];
                float solidRadius = s.BoundingRadius, floor = solidFloor[k], half = solidHalf[k];
                for (int i = start; i < end; i++)
                {
                    float pair = passRadii[i] + solidRadius;
                    if (Vector3.DistanceSquared(passPositions[i], solidCentre) > pair * pair) continue;
                    if (UprightApart(passPositions[i], passFloor[i], passHalf[i], solidCentre, floor, half)) continue;
                    TestTriggerAndSolid(triggers[i], s, in solidPoses[k]);
                }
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
            Array.Resize(ref passPositions, size);
            Array.Resize(ref passRadii, size);
            Array.Resize(ref passFloor, size);
            Array.Resize(ref passHalf, size);
        }
        int ng = 0;
        for (int i = 0; i < nt; i++)
        {
            var t = triggers[i];
            PlaceTrigger(t);
            t.PassPose = UprightOverlap.Prepare(t.PassPosition, BodySlot.FromJ(t.PassOrientation));
            passPositions[i] = t.PassPosition;
            passRadii[i] = t.BoundingRadius;
            UprightBounds(t, t.PassPose.Upright, out passFloor[i], out passHalf[i]);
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

    /// <summary>An upright shape's bounds for <see cref="UprightApart"/>; NaN for a tilted one, which no comparison rules out.</summary>
    private static void UprightBounds(ColliderSlot c, bool upright, out float floor, out float half)
    {
        floor = upright ? c.Dims.FloorRadius : float.NaN;
        half = upright ? c.Dims.UprightHalfHeight : float.NaN;
    }

    /// <summary>
    /// Whether two upright shapes are surely apart: their height ranges do not meet, or the discs
    /// that hold their outlines on the floor do not. Most pairs whose bounding spheres touch stand
    /// side by side at the same height (the trigger zones of neighbouring bodies), where these bounds are
    /// much tighter than a sphere; the exact test is left for the rest. The margin keeps rounding
    /// from ruling out a pair that touches; a tilted shape's NaN bounds rule out nothing.
    /// </summary>
    private static bool UprightApart(Vector3 a, float floorA, float halfA, Vector3 b, float floorB, float halfB)
    {
        float height = halfA + halfB + GroupMargin;
        if (MathF.Abs(a.Y - b.Y) > height) return true;
        float dx = a.X - b.X, dz = a.Z - b.Z, floor = floorA + floorB + GroupMargin;
        return dx * dx + dz * dz > floor * floor;
    }

    /// <summary>The exact test of two triggers whose bounding spheres touch.</summary>
    private void TestTriggers(ColliderSlot a, ColliderSlot b)
    {
        if (!UprightOverlap.TryTest(in a.Dims, in a.PassPose, in b.Dims, in b.PassPose, out bool overlap))
            overlap = NarrowPhase.Overlap(a.Shape!, b.Shape!, a.PassOrientation, b.PassOrientation, a.PassPosition, b.PassPosition);
        if (overlap) AddTriggerPair(a, b);
    }

    /// <summary>The exact test of a trigger and a solid collider whose bounding spheres touch.</summary>
    private void TestTriggerAndSolid(ColliderSlot a, ColliderSlot s, in UprightOverlap.Pose solid)
    {
        if (!UprightOverlap.TryTest(in a.Dims, in a.PassPose, in s.Dims, in solid, out bool overlap))
        {
            var body = s.Host?.Body ?? s.StaticBody!;
            overlap = NarrowPhase.Overlap(a.Shape!, s.Shape!, a.PassOrientation, body.Orientation, a.PassPosition, body.Position);
        }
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

    private static Quaternion SolidRotation(ColliderSlot s)
    {
        var body = s.Host?.Body ?? s.StaticBody!;
        var orientation = BodySlot.FromJ(body.Orientation);
        if (s.HasOffset) orientation *= s.OffsetRotation;
        return orientation;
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
