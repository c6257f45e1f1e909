using System.Numerics;

namespace Ringout.Engine;

/// <summary>The walkable areas of a world and the queries agents make of them.</summary>
public sealed class NavigationSystem : IWorldSystem
{
    private readonly List<NavArea> areas = new();
    private readonly List<NavAgent> agents = new();

    public static NavigationSystem Of(World world)
    {
        var s = world.GetSystem<NavigationSystem>();
        if (s == null) { s = new NavigationSystem(); world.AddSystem(s); }
        return s;
    }

    public IReadOnlyList<NavArea> Areas => areas;
    public IReadOnlyList<NavAgent> Agents => agents;

    internal void Add(NavArea a) { if (!areas.Contains(a)) areas.Add(a); }
    internal void Remove(NavArea a) => areas.Remove(a);
    internal void Add(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavAgent a) => agents.Remove(a);

    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/>,
    /// over every active area; false when none is that close.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        hit = point;
        float best = float.MaxValue;
        bool found = false;
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!a.IsActiveAndEnabled || a.WalkableRadius <= 0f) continue;
            var p = a.ClosestPoint(point);
            float d = Vector3.Distance(p, point);
            if (d <= maxDistance && d < best) { best = d; hit = p; found = true; }
        }
        return found;
    }

    /// <summary>The area whose surface is nearest to a point (the one an agent walks on).</summary>
    public NavArea? AreaNear(Vector3 point)
    {
        NavArea? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!a.IsActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(a.ClosestPoint(point), point);
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }
}
