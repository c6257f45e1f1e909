using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Exact overlap of two shapes that stand upright (turned about the vertical only), without the
/// general convex search: such a box or cylinder is a floor shape (a rectangle or a disc) swept
/// over a height range, and a capsule or sphere is a vertical segment with a radius around it.
/// Two such sets touch exactly when their floor shapes come within the radii and their height
/// ranges do, the gaps in the floor and in the height adding up as the two sides of a right
/// angle. Scenes stand mostly upright (bodies locked upright turn only about the vertical, the ground and
/// the water are level), so most trigger tests end here.
/// </summary>
internal static class UprightOverlap
{
    /// <summary>A quaternion's tilt away from a pure turn about the vertical that still counts as upright.</summary>
    private const float Tilt = 1e-4f;

    public static bool IsUpright(Quaternion q) => MathF.Abs(q.X) <= Tilt && MathF.Abs(q.Z) <= Tilt;

    /// <summary>A shape's place and turn, with what the test needs of them worked out once (a trigger pass tests each shape against many).</summary>
    public static Pose Prepare(Vector3 position, Quaternion rotation)
    {
        Axes(rotation, out var u, out var v);
        return new Pose(position, rotation, IsUpright(rotation), u, v);
    }

    /// <summary>False when either shape is tilted (the caller then uses the general test); otherwise <paramref name="overlap"/> is the answer.</summary>
    public static bool TryTest(in ShapeDims a, Vector3 pa, Quaternion qa, in ShapeDims b, Vector3 pb, Quaternion qb, out bool overlap)
    {
        var posa = Prepare(pa, qa);
        var posb = Prepare(pb, qb);
        return TryTest(in a, in posa, in b, in posb, out overlap);
    }

    /// <summary>As above, for poses made by <see cref="Prepare"/>.</summary>
    public static bool TryTest(in ShapeDims a, in Pose pa, in ShapeDims b, in Pose pb, out bool overlap)
    {
        overlap = false;
        if (!pa.Upright || !pb.Upright) return false;
        // Boxes first, then cylinders, then the round shapes.
        if (Rank(b.Kind) < Rank(a.Kind))
        {
            overlap = Test(in b, in pb, in a, in pa);
            return true;
        }
        overlap = Test(in a, in pa, in b, in pb);
        return true;
    }

    private static int Rank(ShapeKind k) => k switch { ShapeKind.Box => 0, ShapeKind.Cylinder => 1, _ => 2 };

    private static bool Test(in ShapeDims a, in Pose posa, in ShapeDims b, in Pose posb)
    {
        var pa = posa.Position;
        var pb = posb.Position;
        float ha = HalfHeight(in a), hb = HalfHeight(in b);
        float dy = MathF.Max(MathF.Abs(pa.Y - pb.Y) - ha - hb, 0f); // the height gap, 0 when the ranges overlap
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        switch (a.Kind)
        {
            case ShapeKind.Box:
            {
                if (dy > 0f && b.Kind is ShapeKind.Box or ShapeKind.Cylinder) return false;
                var ua = posa.U;
                var va = posa.V;
                float hx = a.Size.X * 0.5f, hz = a.Size.Z * 0.5f;
                if (b.Kind == ShapeKind.Box)
                {
                    var ub = posb.U;
                    var vb = posb.V;
                    float bx = b.Size.X * 0.5f, bz = b.Size.Z * 0.5f;
                    return Separated(d, ua, hx, hz, ua, va, ub, vb, bx, bz) is false
                        && Separated(d, va, hx, hz, ua, va, ub, vb, bx, bz) is false
                        && Separated(d, ub, hx, hz, ua, va, ub, vb, bx, bz) is false
                        && Separated(d, vb, hx, hz, ua, va, ub, vb, bx, bz) is false;
                }
                // The floor gap from the other's axis to the rectangle.
                float ex = MathF.Max(MathF.Abs(Vector2.Dot(d, ua)) - hx, 0f);
                float ez = MathF.Max(MathF.Abs(Vector2.Dot(d, va)) - hz, 0f);
                float floor2 = ex * ex + ez * ez;
                float r = b.Radius;
                return b.Kind == ShapeKind.Cylinder ? floor2 <= r * r : floor2 + dy * dy <= r * r;
            }
            case ShapeKind.Cylinder:
            {
                float dist = d.Length();
                if (b.Kind == ShapeKind.Cylinder) return dy <= 0f && dist <= a.Radius + b.Radius;
                float gap = MathF.Max(dist - a.Radius, 0f);
                return gap * gap + dy * dy <= b.Radius * b.Radius;
            }
            default:
            {
                float reach = a.Radius + b.Radius;
                return d.LengthSquared() + dy * dy <= reach * reach;
            }
        }
    }

    /// <summary>A shape's place and turn for the test: its floor axes are only meaningful when it stands upright.</summary>
    public readonly struct Pose(Vector3 position, Quaternion rotation, bool upright, Vector2 u, Vector2 v)
    {
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        public readonly bool Upright = upright;
        public readonly Vector2 U = u, V = v;
    }

    /// <summary>Half the height of the box or cylinder, or half the straight part of a capsule (0 for a sphere).</summary>
    private static float HalfHeight(in ShapeDims s) => s.Kind switch
    {
        ShapeKind.Box => s.Size.Y * 0.5f,
        ShapeKind.Cylinder => s.Length * 0.5f,
        ShapeKind.Capsule => s.Length * 0.5f,
        _ => 0f,
    };

    /// <summary>The shape's own x and z axes on the floor.</summary>
    private static void Axes(Quaternion q, out Vector2 u, out Vector2 v)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        u = new Vector2(1f - 2f * (y * y + z * z), 2f * (x * z - w * y));
        v = new Vector2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
    }

    /// <summary>Whether the two rectangles' shadows on an axis are apart.</summary>
    private static bool Separated(Vector2 d, Vector2 axis, float ax, float az, Vector2 ua, Vector2 va, Vector2 ub, Vector2 vb, float bx, float bz)
    {
        float ra = ax * MathF.Abs(Vector2.Dot(ua, axis)) + az * MathF.Abs(Vector2.Dot(va, axis));
        float rb = bx * MathF.Abs(Vector2.Dot(ub, axis)) + bz * MathF.Abs(Vector2.Dot(vb, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }
}
