/*
 * Plays matches to their end through scripted falls and checks the credit, the win or loss, the
 * stored level and what the reloaded scene does. Each test reaches play, holds the bots, and then
 * calls Drown with the index of the bot that pushed, PlayerID for the player, or -1 for nobody.
 * The order of the falls decides the result: a win needs the last bot out before the player falls.
 * GameManager's static _isRestart is read after the end, and is false after a win and true after a
 * loss.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Game;

/// <summary>Win and loss: who is credited, what blocks what, the loss messages and what the next scene does.</summary>
public sealed class MatchOutcomeTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Fact]
    public void The_last_bot_falling_to_another_bots_push_wins_the_match_for_the_player()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        int bots = gm.sumos.Length;

        game.Drown(gm.sumos[1]!, hitBy: -1);     // nobody pushed it: counted, credited to nobody
        Assert.Equal(1, gm.sumoKillsAll);
        Assert.Equal(0, gm.sumosKilledByPlayer);
        // The repeat names the player as the pusher, so it would show up as a second knock-out or
        // as a credit if a bot could be counted twice.
        gm.SumoKilled(1, GameManager.PlayerID);  // the same bot reported again (a second splash): out once
        Assert.Equal(1, gm.sumoKillsAll);
        Assert.Equal(0, gm.sumosKilledByPlayer);
        for (int i = 2; i < bots; i++) game.Drown(gm.sumos[i]!, hitBy: 0);
        // Bot 0 still stands, so the match has to go on.
        Assert.Equal(GameState.Play, gm.currentGameState);

        game.Drown(gm.sumos[0]!, hitBy: 1); // the last one, pushed by a bot that is already out
        Assert.Equal(bots, gm.sumoKillsAll);
        Assert.True(gm._winScreenActive);
        Assert.Equal(GameState.Main, gm.currentGameState);
        Assert.True(gm.gameOverUI!.ActiveSelf);
        Assert.True(gm.winningHeader!.ActiveSelf);
        Assert.False(gm.losingHeader!.ActiveSelf);
        var screen = gm.gameOverUI.GetComponent<GameOverUI>()!;
        Assert.True(screen.nextRoundButton!.Object.ActiveSelf);
        Assert.False(screen.playAgainButton!.Object.ActiveSelf);
        // Bot 0 is credited with every bot but itself and bot 1, which nobody pushed. With three
        // bots that is 3 - 2 = 1.
        Assert.Equal(bots - 2, gm.sumos[0]!.GetComponent<SumoManager>()!.killCount);

        // BRONZE 1 won: BRONZE 2 is stored, and the next scene will start the match by itself.
        Assert.Equal(2, game.Prefs.GetInt("plGemLvl"));
        Assert.Equal(2, game.Prefs.GetInt("maxLvl"));
        Assert.False(GameManager._isRestart);
        Assert.False(Timer.IsRunning);
    }

    [Fact]
    public void After_the_player_falls_no_later_knock_out_wins_and_the_loss_screen_follows_the_message()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        // Starting at 1 leaves bot 0 standing; otherwise the match would be won before the player
        // falls.
        for (int i = 1; i < gm.sumos.Length; i++) game.Drown(gm.sumos[i]!, hitBy: GameManager.PlayerID);

        game.Drown(gm.player!, hitBy: -1);
        Assert.True(gm.lose);
        Assert.True(gm.preGameOverUI!.ActiveSelf);
        Assert.Equal(GameState.Play, gm.currentGameState); // the others fight on during the message

        game.StepSeconds(0.5f);
        game.Drown(gm.sumos[0]!, hitBy: GameManager.PlayerID); // the last bot, during the message
        Assert.Equal(gm.sumos.Length, gm.sumosKilledByPlayer);  // still credited...
        Assert.False(gm._winScreenActive);                      // ...but no win

        // The message and the loss screen follow each other, so the test waits for the second and
        // then checks that the first is gone.
        game.RunUntil(() => gm.gameOverUI!.ActiveSelf, "the game-over screen after the message", 2f);
        Assert.False(gm.preGameOverUI.ActiveSelf);
        Assert.Equal(GameState.Main, gm.currentGameState);
        Assert.True(gm.losingHeader!.ActiveSelf);
        Assert.False(gm.winningHeader!.ActiveSelf);
        Assert.True(gm.gameOverUI!.GetComponent<GameOverUI>()!.playAgainButton!.Object.ActiveSelf);
        Assert.Equal(1, game.Prefs.GetInt("plGemLvl"));
        Assert.True(GameManager._isRestart);
    }

    [Fact]
    public void A_fall_of_the_player_after_the_win_changes_nothing()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        foreach (var bot in gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
        Assert.True(gm._winScreenActive);

        game.Drown(gm.player!, hitBy: 0);
        // Two seconds is longer than the loss message lasts, so a loss that was merely delayed
        // would have appeared by now.
        game.StepSeconds(2f);
        Assert.False(gm.lose);
        // The fall named bot 0 as the pusher, yet -1 stays because the match was already decided.
        Assert.Equal(-1, gm.PlayerKilledBy);
        Assert.False(gm.preGameOverUI!.ActiveSelf);
        Assert.True(gm.winningHeader!.ActiveSelf);
        Assert.False(GameManager._isRestart);
        Assert.Equal(2, game.Prefs.GetInt("plGemLvl"));
    }

    /// <summary>
    /// With -1 both texts are fixed. With 0 the name of bot 0 replaces {0}, and the message uses
    /// half the font size, 150 instead of 300.
    /// </summary>
    [Theory]
    [InlineData(-1, "RING\nOUT", 300, "RING OUT!")]
    [InlineData(0, "K.O.'D BY {0}", 150, "K.O.'D BY {0}")]
    public void The_loss_message_names_the_knocker_or_says_ring_out(int hitBy, string message, int fontSize, string screenText)
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        string knocker = hitBy >= 0 ? gm.sumos[hitBy]!.GetComponent<PlayerMovement>()!.myName : "";
        // An empty name would make the expected text match a message that names nobody, so the
        // name is checked first.
        Assert.False(string.IsNullOrEmpty(gm.sumos[0]!.GetComponent<PlayerMovement>()!.myName));

        game.Drown(gm.player!, hitBy);

        Assert.Equal(string.Format(message, knocker), gm.preGameOverMessage!.Text);
        Assert.Equal(fontSize, gm.preGameOverMessage.FontSize);
        Assert.False(gm.txtKilles!.Object.ActiveSelf);
        // The two waits bracket the end of the message: still shown after 1.4 s, gone after 1.4 +
        // 0.2 = 1.6 s.
        game.StepSeconds(1.4f);
        Assert.True(gm.preGameOverUI!.ActiveSelf);
        game.StepSeconds(0.2f);
        Assert.False(gm.preGameOverUI.ActiveSelf);
        var killedBy = gm.gameOverUI!.GetComponent<GameOverUI>()!.killedByTxt!;
        Assert.True(killedBy.Object.ActiveSelf);
        Assert.Equal(string.Format(screenText, knocker), killedBy.Text);
        Assert.Equal(hitBy, gm.PlayerKilledBy);
        if (hitBy >= 0) Assert.Equal(1, gm.sumos[hitBy]!.GetComponent<SumoManager>()!.killCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_win_the_reloaded_scene_presses_Play_itself_after_a_loss_it_waits(bool won)
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        if (won) foreach (var bot in gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
        else game.Drown(gm.player!, hitBy: -1);
        var screen = gm.gameOverUI!.GetComponent<GameOverUI>()!;
        game.RunUntil(() => gm.gameOverUI.ActiveSelf, "the game-over screen", 3f);

        // The count is read before the press, so the load caused by the button is recognised as
        // exactly one more.
        int loads = game.World.Scenes.LoadCount;
        Assert.True((won ? screen.nextRoundButton : screen.playAgainButton)!.Press());
        // Waiting for a different GameManager as well as for the load makes sure that game.Gm
        // below belongs to the new scene.
        game.RunUntil(() => game.World.Scenes.LoadCount == loads + 1 && GameManager.Instance != gm, "the scene is loaded again");
        var next = game.Gm;
        Assert.Equal(GameState.Main, next.currentGameState);

        game.StepSeconds(1f);
        Assert.Equal(won, next.IsMatchStarted);
        // After one second the line-up may still be running, so one placed bot is enough.
        Assert.Equal(won, next.BotsPlaced > 0);
        Assert.Equal(!won, next.canvasMainMenu!.ActiveSelf);
        Assert.Equal(won ? 2 : 1, next.playerMedalLevel);
    }
}
