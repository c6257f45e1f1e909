/*
 * Plays one seed twice with the novice pilot and once with the expert, each time in a fresh runner
 * and folder, and requires equal results from the two novices and another final state from the
 * expert.
 */
using Ringout.Sim;

namespace Ringout.Game.Tests.Determinism;

/// <summary>The simulator's novice pilot: its own play, and as repeatable from its seed as the expert's.</summary>
public class PilotTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private MatchResult Play(Pilot pilot, int seed)
    {
        string folder = Path.Combine(fixture.Folder, $"pilot-{pilot}-{Guid.NewGuid():N}");
        using var runner = new MatchRunner(fixture.Settings, folder, 1f / 60f, 1280, 720, pilotKind: pilot);
        return runner.Play(seed, position: 13, maxSeconds: 120f);
    }

    [Fact]
    public void The_novice_plays_its_own_match_the_same_every_time_from_its_seed()
    {
        var novice = Play(Pilot.Novice, seed: 7);
        var again = Play(Pilot.Novice, seed: 7);
        var expert = Play(Pilot.Expert, seed: 7);
        Assert.True(novice.Frames > 300, $"a match of {novice.Frames} frames is too short to tell");
        Assert.Equal(novice, again);
        // Without this, a runner that ignored pilotKind would still pass the equality above.
        Assert.NotEqual(expert.StateHash, novice.StateHash);
    }
}
