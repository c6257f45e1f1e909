using Ringout.Engine;

namespace Ringout.Engine.Tests.Hosting;

/// <summary>A second world started where a first one stood goes on exactly as the first does (replays rely on it).</summary>
public sealed class ContinuationTests
{
    [Fact]
    public void A_world_given_another_ones_clock_and_random_state_steps_and_draws_the_same()
    {
        var first = new World(seed: 77);
        for (int i = 0; i < 5; i++) first.Random.NextUInt();
        first.Step(0.013f);
        first.Step(0.021f); // leaves part of a physics step in the accumulator
        var clock = first.Clock.Capture();
        ulong state = first.Random.State;

        var second = new World(seed: 1);
        second.RestoreRandom(77, state);
        second.Clock.Restore(clock);
        Assert.Equal(77, second.Random.Seed);
        for (int i = 0; i < 3; i++)
        {
            first.Step(0.017f);
            second.Step(0.017f);
            Assert.Equal(first.Random.NextUInt(), second.Random.NextUInt());
        }
        Assert.Equal(first.Clock.Capture(), second.Clock.Capture());
        Assert.Equal(first.Clock.PhysicsStepCount, second.Clock.PhysicsStepCount);
        Assert.True(first.Clock.PhysicsStepCount > clock.PhysicsStepCount);
    }
}
