/*
 * Plays a versus match twice from the same seed, position and number of humans and requires equal
 * results, so an outcome that depends on anything besides these inputs shows up as a difference
 * between the two runs.
 */
using Ringout.Sim;

namespace Ringout.Game.Tests.Versus;

/// <summary>The simulator's matches of several players: each ends with a winner, and a seed plays the same match every time.</summary>
public sealed class VersusSimulatorTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private MatchResult Play(int humans, int seed, int position)
    {
        // The Guid gives each run a fresh folder, so the second match cannot start from files the
        // first one left.
        string folder = Path.Combine(fixture.Folder, $"versus-{humans}-{Guid.NewGuid():N}");
        using var runner = new MatchRunner(fixture.Settings, folder, 1f / 60f, 1280, 720);
        return runner.PlayVersus(seed, position, humans, maxSeconds: 240f);
    }

    [Theory]
    [InlineData(2, 4, 1)]
    [InlineData(4, 9, 13)]
    public void A_versus_match_ends_with_a_player_standing_and_plays_the_same_from_its_seed(int humans, int seed, int position)
    {
        var first = Play(humans, seed, position);
        var again = Play(humans, seed, position);
        Assert.False(first.TimedOut, "the match came to an end");
        Assert.Equal(humans, first.Humans);
        Assert.Matches(@"^player:[1-4]$|^bot$", first.Winner);
        Assert.Equal(first, again);
        Assert.Equal(first.Winner, again.Winner);
    }
}
