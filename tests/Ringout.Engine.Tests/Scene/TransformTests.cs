/*
 * Checks Euler angle conversion, the direction of a yaw, and how a Transform's world values follow
 * from its chain of parents. The Fresh helpers recompute position, rotation and scale from the
 * local values alone, and AssertFresh demands that the Transform's own answers equal them exactly.
 * The last test pairs each kind of change with each pattern of earlier reads, each pair in a new
 * world, so a world value kept past a change above it would be caught.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-31.7f, 170f, 6f)]
    [InlineData(10f, 270f, 0f)]
    [InlineData(45f, 90f, 30f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Rotations are compared rather than angles, because one rotation can be written with
        // different angles: -31.7 may return as 328.3. A quaternion and its negative are the same
        // rotation, hence the absolute value. The limit of 0.9999 allows about 1.6 degrees.
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void A_positive_turn_swings_forward_towards_plus_x()
    {
        // Forward is +Z, and a quarter turn must bring it to +X; a flipped sign convention would
        // give -1.
        var f = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(90));
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
        Assert.Equal(90f, Rotations.YawOf(Rotations.Yaw(90)), 3);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var world = new World();
        var parent = world.CreateObject("P", new Vector3(1, 0, 0));
        parent.Transform.LocalRotation = Rotations.Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("C", new Vector3(0, 0, 1), parent);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees to (2, 0, 0) and
        // moved by the parent to (3, 0, 0).
        var p = child.Transform.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        child.Transform.Position = new Vector3(1, 4, 0);
        Assert.Equal(new Vector3(1, 4, 0).Y, child.Transform.Position.Y, 4);
        // Setting the world position solves for the local one: a height of 4 under a parent scaled
        // by 2 is 2.
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 4);

        // Leaving the parent keeps the world pose by default, so the parent's scale of 2 moves
        // into the child's local scale.
        child.Transform.SetParent(null);
        Assert.Equal(1f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
    }

    // The world values worked out afresh from the locals, by the chain's own arithmetic.
    private static Vector3 FreshPoint(Transform t, Vector3 local)
    {
        // Scale, then turn, then move takes the point into the parent's space; the recursion
        // repeats this up to the root.
        var p = t.LocalPosition + Vector3.Transform(t.LocalScale * local, t.LocalRotation);
        return t.Parent == null ? p : FreshPoint(t.Parent, p);
    }

    /// <summary>
    /// A transform's own rotation and scale do not affect its own position, so the walk starts at
    /// the parent.
    /// </summary>
    private static Vector3 FreshPosition(Transform t) => t.Parent == null ? t.LocalPosition : FreshPoint(t.Parent, t.LocalPosition);
    /// <summary>
    /// Normalized at each level below the root. AssertFresh compares exactly, so this must round
    /// just as Transform does; dropping or moving the step could fail the test by a last bit.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) => t.Parent == null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);
    /// <summary>
    /// Scales multiply axis by axis and ignore the rotations between levels.
    /// </summary>
    private static Vector3 FreshScale(Transform t) => t.Parent == null ? t.LocalScale : FreshScale(t.Parent) * t.LocalScale;

    private static void AssertFresh(Transform t, string step)
    {
        // Exact equality, with no tolerance: an outdated value might differ only slightly, and a
        // tolerance could let it through.
        Assert.True(FreshPosition(t) == t.Position, $"{step}: {t.Object.Path} position {t.Position}, afresh {FreshPosition(t)}");
        Assert.True(FreshRotation(t) == t.Rotation, $"{step}: {t.Object.Path} rotation {t.Rotation}, afresh {FreshRotation(t)}");
        Assert.True(FreshScale(t) == t.LossyScale, $"{step}: {t.Object.Path} scale {t.LossyScale}, afresh {FreshScale(t)}");
        // System.Numerics multiplies row vectors from the left, so the leftmost factor, the scale,
        // applies first.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // This uses the parent's own LocalToWorld, not a fresh one, so it proves a matrix only if
        // the parent is checked too. The caller does that, passing all four transforms.
        var fresh = t.Parent == null ? local : local * t.Parent.LocalToWorld;
        Assert.True(fresh == t.LocalToWorld, $"{step}: {t.Object.Path} matrix");
    }

    /// <summary>
    /// Kept world values are exactly the ones a fresh walk up the chain gives, after every kind of
    /// change above them, whichever of the values were read in between (a child read while its
    /// parent was never read is the case a careless cache gets wrong).
    /// </summary>
    [Fact]
    public void Kept_world_values_equal_a_fresh_walk_after_every_change_above_them()
    {
        // Each change takes root, mid, leaf and other in that order. Together they cover local
        // edits, edits through world values, and new parents with the world pose kept or not.
        var changes = new (string Step, Action<Transform, Transform, Transform, Transform> Change)[]
        {
            ("root moved", (root, _, _, _) => root.LocalPosition += new Vector3(0.3f, -0.1f, 0.7f)),
            ("root turned", (root, _, _, _) => root.LocalRotation = Rotations.Euler(5f, 71f, 12f)),
            ("mid scaled", (_, mid, _, _) => mid.LocalScale = new Vector3(1.5f, 0.8f, 2.1f)),
            ("leaf placed in the world", (_, _, leaf, _) => leaf.Position = new Vector3(2f, 2f, 2f)),
            ("mid turned in the world", (_, mid, _, _) => mid.Rotation = Rotations.Yaw(200f)),
            ("leaf under other, world kept", (_, _, leaf, other) => leaf.SetParent(other)),
            ("mid under other, local kept", (_, mid, _, other) => mid.SetParent(other, keepWorld: false)),
            ("mid to the top", (_, mid, _, _) => mid.SetParent(null)),
        };
        // What was read before the change: nothing, only the leaf (its parents never), or values here and there.
        var readers = new (string What, Action<Transform, Transform, Transform> Read)[]
        {
            ("nothing read", (_, _, _) => { }),
            ("only the leaf's position", (root, mid, leaf) => _ = leaf.Position),
            ("the leaf's matrix and the mid's rotation", (root, mid, leaf) => { _ = leaf.LocalToWorld; _ = mid.Rotation; }),
            ("everything", (root, mid, leaf) => { foreach (var t in new[] { root, mid, leaf }) { _ = t.Position; _ = t.Rotation; _ = t.LossyScale; _ = t.LocalToWorld; } }),
        };
        // Eight changes times four read patterns make 32 cases. Each builds its own world, so no
        // kept value or earlier change carries over.
        foreach (var (step, change) in changes)
        foreach (var (what, read) in readers)
        {
            var world = new World();
            var root = world.CreateObject("Root", new Vector3(1f, 2f, 3f)).Transform;
            var mid = world.CreateObject("Mid", new Vector3(0.5f, 0f, -1f), root.Object).Transform;
            var leaf = world.CreateObject("Leaf", new Vector3(0f, 1f, 0.25f), mid.Object).Transform;
            var other = world.CreateObject("Other", new Vector3(-4f, 0f, 2f)).Transform;
            // Other is turned and root is scaled so that moving a transform between them really
            // alters its local or world values.
            other.LocalRotation = Rotations.Euler(10f, 33f, -5f);
            root.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            // The read must come before the change: it is what fills the kept values that the
            // change then has to make invalid.
            read(root, mid, leaf);
            change(root, mid, leaf, other);
            // The leaf first: it must not be answered from a value kept before the change above it.
            foreach (var t in new[] { leaf, mid, root, other }) AssertFresh(t, $"{step} ({what})");
        }
    }
}
