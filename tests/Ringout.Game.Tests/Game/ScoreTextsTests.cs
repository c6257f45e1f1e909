
namespace Ringout.Game.Tests.Game;

/// <summary>The kept texts of the score, popup and knock-out labels.</summary>
public sealed class ScoreTextsTests
{
    [Theory]
    [InlineData(0, "Score: 0", "+0")]
    [InlineData(375, "Score: 375", "+375")]
    [InlineData(ScoreTexts.KeptScores + 1, "Score: 20001", "+20001")] // beyond the kept ones: formatted when asked
    [InlineData(-50, "Score: -50", "+-50")]
    public void The_texts_read_as_the_labels_always_did(int score, string label, string gain)
    {
        Assert.Equal(label, ScoreTexts.Score(score));
        Assert.Equal(gain, ScoreTexts.Gain(score));
    }

    [Fact]
    public void Every_score_a_match_can_reach_is_made_before_play_so_asking_in_play_allocates_nothing()
    {
        // The game's settings: 100 a knock-out, 50 bonus, 25 more per knock-out of the fallen bot, eleven bots.
        ScoreTexts.Prepare(100, 50, 25, 11);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int checksum = 0;
        for (int s = 0; s <= 11 * 400; s += 25) checksum += ScoreTexts.Score(s).Length + ScoreTexts.Gain(s).Length;
        for (int k = 0; k <= 11; k++) checksum += ScoreTexts.Kills(k).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(checksum > 0);
        Assert.Equal("K.O:  11", ScoreTexts.Kills(11));
        Assert.Same(ScoreTexts.Score(4400), ScoreTexts.Score(4400));
    }
}
