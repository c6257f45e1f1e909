using System.Numerics;
using Ringout.Engine;
using static Ringout.Engine.Tests.Physics.PhysicsScene;

namespace Ringout.Engine.Tests.Physics;

public class PairTableTests
{
    private const int SmallTable = 256;

    [Fact]
    public void The_engines_pair_table_starts_small_and_shrinks_back_after_a_crowd_has_gone()
    {
        var world = new World();
        Platform(world);
        Fighter(world, "A", new Vector3(-1, 0, 0));
        Fighter(world, "B", new Vector3(1, 0, 0));
        Run(world, 0.1f);
        Assert.Equal(SmallTable, world.Physics.PairTableSlots);

        // A crowd of balls heaped on one spot: well over a hundred pairs, more than half the small
        // table, so the engine grows it by itself.
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
            crowd.Add(Ball(world, "Ball" + i, new Vector3(0.05f * (i % 5), 1f + 0.1f * i, 0.05f * (i / 5 % 5)), radius: 0.5f));
        Run(world, 0.1f);
        Assert.True(world.Physics.PairTableSlots > SmallTable, $"{world.Physics.PairTableSlots} slots with the crowd");

        // The engine clears the pairs of removed bodies a slice of the table per step: after a full
        // sweep of the grown table the few pairs left fit the small one again.
        foreach (var ball in crowd) world.Destroy(ball);
        Run(world, 3f);
        Assert.Equal(SmallTable, world.Physics.PairTableSlots);
    }
}
