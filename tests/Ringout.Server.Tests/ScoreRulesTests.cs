using Ringout.Protocol;
namespace Ringout.Server.Tests;

public class ScoreRulesTests
{
    // defaultPoint 100, defaultBonus 50, incrementalBonus 25, timeBonusPoint 10, timeBonusLimit 60
    static readonly ScoreRules Rules = new(new ScoreSetting { DefaultPoint = 100, DefaultBonus = 50, IncrementalBonus = 25, TimeBonusPoint = 10, TimeBonusLimit = 60 });

    [Theory]
    [InlineData(0, 0, 3, 10f, true)]
    [InlineData(100, 1, 3, 50f, true)]      // a bot that knocked out nobody
    [InlineData(150, 1, 3, 50f, true)]      // ... one that knocked out one fighter
    [InlineData(175, 1, 3, 50f, true)]      // ... two
    [InlineData(200, 1, 3, 50f, true)]      // ... three: the two other bots and the player
    [InlineData(225, 1, 3, 50f, false)]     // four: more falls than the battle has
    [InlineData(175, 1, 1, 50f, false)]     // alone with the bot, it can have knocked out at most one
    [InlineData(101, 1, 3, 50f, false)]
    [InlineData(300, 3, 3, 70f, true)]      // three plain knock-outs, no bonus after the limit
    [InlineData(400, 3, 3, 50f, true)]      // ... plus 10 s × 10 under the limit
    [InlineData(250, 1, 3, 45f, true)]      // 100 + 15 s × 10
    [InlineData(100, 1, 3, 59.5f, true)]    // 0.5 s under the limit rounds to no bonus
    [InlineData(110, 1, 3, 59.5f, false)]
    [InlineData(120, 1, 3, 58.5f, true)]    // 1.5 s rounds to 2 s (halves to even)
    [InlineData(110, 1, 3, 58.5f, false)]
    [InlineData(100, 0, 3, 50f, true)]      // a win with no knock-out of the player's own: only the bonus
    [InlineData(800, 2, 3, 0f, true)]       // 2 × 100 + the full 60 s × 10
    [InlineData(700, 2, 3, 0f, false)]
    public void Producible_scores(long score, int knockOuts, int opponents, float duration, bool expected) =>
        Assert.Equal(expected, Rules.CanProduce(score, knockOuts, opponents, duration));

    [Fact]
    public void More_knock_outs_than_opponents_is_never_producible() =>
        Assert.False(Rules.CanProduce(400, 4, 3, 70f));
}
