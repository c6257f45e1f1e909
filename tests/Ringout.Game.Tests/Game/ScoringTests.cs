
namespace Ringout.Game.Tests.Game;

/// <summary>Knock-out points, the time bonus, the points popup and the match clock, on the real main scene.</summary>
public sealed class ScoringTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    // score_setting: defaultPoint 100, defaultBonus 50, incrementalBonus 25, timeBonusPoint 10, timeBonusLimit 60.

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 150)]
    [InlineData(2, 175)]
    [InlineData(3, 200)]
    public void A_knock_out_by_the_player_is_worth_more_for_a_bot_that_knocked_others_out(int botKnockOuts, int points)
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        var gm = game.Gm;
        gm.sumos[0]!.GetComponent<SumoManager>()!.killCount = botKnockOuts;

        gm.SumoKilled(0, GameManager.PlayerID);

        Assert.Equal(points, PlayerScore.TotalScore);
        Assert.Equal("K.O:  1", gm.txtKilles!.Text);
        Assert.Equal(1, gm.player!.GetComponent<SumoManager>()!.killCount);
    }

    [Theory]
    [InlineData(60f, 0)]      // at the limit: nothing
    [InlineData(75f, 0)]      // after it: nothing
    [InlineData(59.5f, 0)]    // half a second under rounds to the even 0
    [InlineData(58.5f, 20)]   // one and a half under rounds to the even 2
    [InlineData(57.5f, 20)]   // two and a half under rounds to the even 2
    [InlineData(45.2f, 150)]
    public void The_time_bonus_counts_whole_seconds_under_the_limit(float duration, int bonus)
    {
        using var game = fixture.StartGame().ToMainMenu();
        Assert.Equal(60f, PlayerScore.TimeBonusLimit);
        int before = PlayerScore.TotalScore;

        Assert.Equal(before + bonus, PlayerScore.AddTimePoints(duration));
        Assert.Equal(before + bonus, PlayerScore.TotalScore);
    }

    [Fact]
    public void The_score_label_keeps_its_caption_and_the_popup_shows_the_running_total_for_a_second()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        var gm = game.Gm;
        var scoreLabel = game.World.FindByPath("CanvasGameField/Score/ScoreText")!.GetComponent<Ringout.Engine.UiText>()!;
        Assert.Equal("Score: 0", scoreLabel.Text);
        Assert.False(gm.playerUIPlus!.ActiveSelf);

        gm.SumoKilled(0, GameManager.PlayerID);
        Assert.Equal("Score: 100", scoreLabel.Text);
        Assert.Equal("+100", gm.playerUIPlusText!.Text);
        Assert.True(gm.playerUIPlus.ActiveSelf);

        game.StepSeconds(0.5f);
        gm.sumos[1]!.GetComponent<SumoManager>()!.killCount = 1;
        gm.SumoKilled(1, GameManager.PlayerID);
        Assert.Equal("+250", gm.playerUIPlusText.Text);

        // The first knock-out's second runs out first and hides the popup.
        game.StepSeconds(0.55f);
        Assert.False(gm.playerUIPlus.ActiveSelf);
        Assert.Equal("Score: 250", scoreLabel.Text);
    }

    [Fact]
    public void The_clock_runs_with_one_decimal_during_play_and_stands_still_at_time_scale_0()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var clockLabel = game.World.FindByPath("CanvasGameField/MatchClock/ClockText")!.GetComponent<Ringout.Engine.UiText>()!;
        game.StepSeconds(1f);
        Assert.Equal(0f, Timer.Duration);

        game.ToPlay();
        game.StepSeconds(2f);
        float running = Timer.Duration;
        Assert.InRange(running, 1.95f, 2.05f);
        Assert.Equal(running.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), clockLabel.Text);

        game.Gm.PauseGame();
        game.StepSeconds(3f);
        Assert.Equal(running, Timer.Duration);

        game.Gm.ResumeGame();
        game.StepSeconds(1f);
        Assert.InRange(Timer.Duration, running + 0.95f, running + 1.05f);

        // A reload in the middle of the match (a lost connection) starts the next scene with the clock off.
        game.World.Scenes.Load(GameScenes.Main);
        game.StepSeconds(1f);
        Assert.False(Timer.IsRunning);
        Assert.Equal(0f, Timer.Duration);
    }
}
