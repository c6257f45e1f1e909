using Ringout.Sim;

namespace Ringout.Game.Tests.Determinism;

/// <summary>
/// What the picture adds (poses drawn between steps, the pauses of hard hits, the replay of the
/// winning throw, the flashes and splashes) changes nothing in the match.
/// </summary>
public class PresentationTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void A_seeded_match_ends_the_same_to_the_bit_with_and_without_the_effects()
    {
        (MatchResult result, long held, long holds) Play(bool drawn, bool presented)
        {
            string folder = Path.Combine(fixture.Folder, $"present-{drawn}-{presented}-{Guid.NewGuid():N}");
            using var runner = new MatchRunner(fixture.Settings, folder, 1f / 60f, 1280, 720, drawn, presented);
            var result = runner.Play(seed: 4, position: 21, maxSeconds: 120f);
            return (result, runner.Presentation.HeldFrames, runner.Presentation.HoldsRequested);
        }
        var shown = Play(drawn: true, presented: true);
        var drawnOnly = Play(drawn: true, presented: false);
        var bare = Play(drawn: false, presented: false);

        Assert.True(shown.result.Frames > 600, $"a match of {shown.result.Frames} frames is too short to tell");
        // The effects really ran: hard hits held the frame loop (and the win was replayed).
        Assert.True(shown.holds > 0 && shown.held > 0, $"{shown.holds} holds asked, {shown.held} frames held");
        Assert.True(drawnOnly.holds > 0, "the hits asked for no hold");
        Assert.Equal(0, drawnOnly.held);
        // Same frames of the match, same outcome, same score, same final state of every body.
        Assert.Equal(bare.result, drawnOnly.result);
        Assert.Equal(bare.result, shown.result);
    }
}
