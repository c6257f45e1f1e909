/*
 * Checks the rotation helpers and how a transform combines its local pose with its parent's.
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
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        // Compares rotations, not angles, since different angles can describe one rotation. The
        // absolute value is needed because q and -q turn the same way.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void A_positive_turn_swings_forward_towards_plus_x()
    {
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
        var p = child.Transform.Position;
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees to (2, 0, 0) and moved by the
        // parent's (1, 0, 0), giving x = 3.
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        child.Transform.Position = new Vector3(1, 4, 0);
        Assert.Equal(new Vector3(1, 4, 0).Y, child.Transform.Position.Y, 4);
        // Setting a world height of 4 is divided by the parent's scale of 2.
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 4);

        // Leaving the parent keeps the world pose, so the parent's scale of 2 moves into the
        // child's own scale.
        child.Transform.SetParent(null);
        Assert.Equal(1f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
    }
}
