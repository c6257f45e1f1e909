/*
 * Plays one seeded match twice through MatchRunner, once drawn and once not, and requires equal
 * results, so drawing work that leaks into the match shows up as a difference.
 */
using Ringout.Sim;

namespace Ringout.Game.Tests.Determinism;

/// <summary>Skipping the picture's own work when nothing draws changes nothing in the match.</summary>
public class DrawnTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void A_match_plays_the_same_whether_it_is_drawn_or_not()
    {
        MatchResult Play(bool drawn)
        {
            string folder = Path.Combine(fixture.Folder, $"drawn-{drawn}-{Guid.NewGuid():N}");
            using var runner = new MatchRunner(fixture.Settings, folder, 1f / 60f, 1280, 720, drawn);
            return runner.Play(seed: 4, position: 21, maxSeconds: 120f);
        }
        var drawn = Play(drawn: true);
        var skipped = Play(drawn: false);
        // More than 600 frames is over ten seconds at 1/60 s each; a shorter match could agree by
        // luck.
        Assert.True(drawn.Frames > 600, $"a match of {drawn.Frames} frames is too short to tell");
        Assert.Equal(drawn, skipped);
    }
}
