using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A walkable area: the flat top of a round floor, a disc at the object's position. It follows
/// the object's scale, so a shrinking floor shrinks its walkable area with it, and it keeps a
/// margin from the rim so that agents never walk off by themselves: an agent's body reaches the edge
/// only by being pushed.
/// </summary>
public sealed class NavArea : Component
{
    /// <summary>Radius of the disc in the object's own units (before its scale).</summary>
    public float radius = 5f;
    /// <summary>Height of the walkable surface above the object's origin, in its own units.</summary>
    public float surfaceHeight;
    /// <summary>World units kept free along the rim.</summary>
    public float edgeMargin = 0.6f;

    public Vector3 Center
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, p.Y + surfaceHeight * Transform.LossyScale.Y, p.Z);
        }
    }

    /// <summary>Walkable radius in world units right now (never negative).</summary>
    public float WalkableRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(0f, radius * MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Z)) - edgeMargin);
        }
    }

    /// <summary>The closest walkable point to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var c = Center;
        var d = new Vector2(point.X - c.X, point.Z - c.Z);
        float r = WalkableRadius;
        float len = d.Length();
        if (len > r) d = len > 1e-6f ? d * (r / len) : Vector2.Zero;
        return new Vector3(c.X + d.X, c.Y, c.Z + d.Y);
    }

    public bool Contains(Vector3 point, float tolerance = 1e-3f)
    {
        var c = Center;
        float dx = point.X - c.X, dz = point.Z - c.Z;
        float r = WalkableRadius + tolerance;
        return dx * dx + dz * dz <= r * r;
    }

    protected internal override void OnEnabled() => NavigationSystem.Of(World).Add(this);
    protected internal override void OnDisabled() => NavigationSystem.Of(World).Remove(this);
}
