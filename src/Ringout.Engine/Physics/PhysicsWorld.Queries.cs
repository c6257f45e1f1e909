using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ringout.Engine;

// Ray and sphere queries against the scene as it is now.

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within <paramref name="maxDistance"/>.
    /// Triggers are skipped unless <paramref name="includeTriggers"/>. A ray that starts inside a
    /// collider hits it at distance 0 (a ground check starts inside the ground when the body
    /// stands on it). The ray sees the scene as it is now: colliders added, moved or resized since
    /// the last physics step are brought in first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, out hit, includeTriggers, ignore: null);

    /// <summary>
    /// As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, bool)"/>, passing through the
    /// colliders of the body on <paramref name="ignore"/> (what lies under a body, seen from inside it).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers, SceneObject? ignore)
    {
        hit = default;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            throw new ArgumentException($"ray origin must be finite, got {origin}", nameof(origin));
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-12f)
            throw new ArgumentException($"ray direction must be a finite, non-zero vector, got {direction}", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "ray length must be 0 or more");
        if (engine == null || maxDistance == 0f) return false;
        SyncScene();
        var dir = direction / len;
        rayIncludesTriggers = includeTriggers;
        rayIgnores = ignore;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? engine.DynamicTree.RayCast(origin, dir, rayFilter, null, out var proxy, out var normal, out float lambda)
            : engine.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        found = found && proxy is IOwnedShape;
        if (found) hit = new RaycastHit(((IOwnedShape)proxy!).Slot.Owner, origin + dir * lambda, normal, lambda);
        if (includeTriggers) found = RaycastTriggers(origin, dir, maxDistance, ref hit, found);
        return found;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape s && s.Slot.Registered && (rayIncludesTriggers || !s.Slot.Owner.IsTrigger)
        && (rayIgnores == null || s.Slot.Host?.Owner.owner != rayIgnores);

    private SceneObject? rayIgnores;

    /// <summary>
    /// Adds to <paramref name="results"/> every collider that overlaps a sphere, in creation order,
    /// and returns how many were added. Triggers are skipped unless <paramref name="includeTriggers"/>.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
            throw new ArgumentException($"sphere centre must be finite, got {center}", nameof(center));
        if (!float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be a finite number, 0 or more");
        if (engine == null) return 0;
        SyncScene();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        overlapScratch.Clear();
        var sink = new OverlapSink(overlapScratch, center, MathF.Max(radius, ShapeDims.Min), includeTriggers);
        engine.DynamicTree.Query(ref sink, in box);
        if (includeTriggers) OverlapTriggers(center, MathF.Max(radius, ShapeDims.Min), overlapScratch);
        overlapScratch.Sort(static (x, y) => x.order.CompareTo(y.order));
        results.AddRange(overlapScratch);
        int n = overlapScratch.Count;
        overlapScratch.Clear();
        return n;
    }

    private struct OverlapSink(List<Collider> found, Vector3 center, float radius, bool includeTriggers) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not IOwnedShape owned || !owned.Slot.Registered) return;
            var c = owned.Slot.Owner;
            if (c.IsTrigger && !includeTriggers) return;
            var shape = (RigidBodyShape)item;
            var body = shape.RigidBody;
            if (body == null) return;
            var sphere = SupportPrimitives.CreateSphere(radius);
            var orientation = body.Orientation;
            JVector position = (Vector3)body.Position - center;
            if (NarrowPhase.Overlap(in sphere, in shape, in orientation, in position)) found.Add(c);
        }
    }
}
