/*
 * Sends the back action, Escape on the keyboard or East on the gamepad, to a running game and
 * checks where it leads from the menu, its screens, a match and the game-over screen. Each test
 * gets a game in the main menu from Start and presses back through Back, which also steps the game
 * so the input is taken in. Results are read from the active flags of scene objects, the clock's
 * time scale and BackButtonHandler.MenuState. That state is static and not tied to one game, so a
 * test that forces a value into it sets it back before ending.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

public sealed class BackKeyTests(GameFixture fixture) : IClassFixture<GameFixture>, IDisposable
{
    /// <summary>
    /// Holds what Start creates until Dispose runs. xUnit builds a new instance of the class for
    /// each test, so the list covers one test only.
    /// </summary>
    private readonly List<AppFacts> facts = new();

    public void Dispose() { foreach (var f in facts) f.Dispose(); }

    private GameRun Start()
    {
        // With policyConfirm stored as 1 the consent popup stays closed and cannot take the back
        // presses meant for the menu.
        var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1));
        // The fixture's folder is shared by the tests of the class, so a new Guid in the name
        // keeps their facts apart.
        var app = new AppFacts(Path.Combine(fixture.Folder, "facts-" + Guid.NewGuid().ToString("N")));
        facts.Add(app);
        game.World.App = app;
        return game.ToMainMenu();
    }

    /// <summary>
    /// Down and up each get a step of their own, so the game sees the key held in one frame and
    /// released in the next. A second call is then a new press and not the same one still held.
    /// </summary>
    private static void Back(GameRun game, bool gamepad = false)
    {
        if (gamepad) game.World.Input.GamepadButtonDown(GamepadButton.East); else game.World.Input.KeyDown(Key.Escape);
        game.Step();
        if (gamepad) game.World.Input.GamepadButtonUp(GamepadButton.East); else game.World.Input.KeyUp(Key.Escape);
        game.Step();
    }

    /// <summary>
    /// Inactive children are searched too, so a button is found even while its panel is hidden.
    /// Single throws when the name is missing or occurs twice under the canvas, so a renamed button
    /// fails here and not in a later assertion.
    /// </summary>
    private static UiButton Button(GameRun game, string canvas, string name)
    {
        var found = new List<UiButton>();
        game.World.FindByPath(canvas)!.GetComponentsInChildren(found, includeInactive: true);
        return found.Single(b => b.Object.Name == name);
    }

    [Fact]
    public void In_the_main_menu_back_asks_before_quitting_and_back_again_stays()
    {
        using var game = Start();
        var dialog = game.World.FindByPath("CanvasQuitDialog/QuitDialog")!;
        Back(game);
        Assert.True(dialog.ActiveSelf, "the quit dialog asks first");
        // Opened by Escape and closed by East: both devices act on the same dialog.
        Back(game, gamepad: true);
        Assert.False(dialog.ActiveSelf, "back again closes the dialog");
        Assert.False(game.World.App!.QuitRequested);

        Back(game);
        Assert.True(Button(game, "CanvasQuitDialog", "QuitButton").Press());
        Assert.True(game.World.App!.QuitRequested, "QUIT closes the game");
    }

    [Fact]
    public void On_a_screen_back_presses_its_back_button_and_the_menu_state_follows()
    {
        using var game = Start();
        var settings = game.World.FindByPath("CanvasSettings")!;
        Assert.True(Button(game, "CanvasMainMenu", "SettingsButton").Press());
        Assert.Equal(MenuScreen.Settings, BackButtonHandler.MenuState);
        Back(game);
        Assert.False(settings.ActiveSelf);
        Assert.Equal(MenuScreen.MainMenu, BackButtonHandler.MenuState);

        // The colours lie one level below the shop's item list, so it takes two presses to leave:
        // ColorSelect to ItemSelect, then ItemSelect to MainMenu.
        Assert.True(Button(game, "CanvasMainMenu", "ShopButton").Press());
        Assert.True(Button(game, "CanvasShop", "ColorsButton").Press());
        Assert.Equal(MenuScreen.ColorSelect, BackButtonHandler.MenuState);
        Back(game);
        Assert.Equal(MenuScreen.ItemSelect, BackButtonHandler.MenuState);
        Back(game);
        Assert.Equal(MenuScreen.MainMenu, BackButtonHandler.MenuState);
        Assert.False(game.World.FindByPath("CanvasShop")!.ActiveSelf);
        // The press that closed the shop must not also count as back in the main menu, which would
        // open the quit dialog.
        Assert.False(game.World.FindByPath("CanvasQuitDialog/QuitDialog")!.ActiveSelf);
    }

    [Fact]
    public void In_a_match_back_pauses_and_resumes_and_an_unknown_state_only_logs()
    {
        using var game = Start().ToPlay();
        Back(game);
        Assert.True(game.Gm.pauseUI!.ActiveSelf);
        // Pausing sets the time scale to 0, yet input is still handled while stepping, or the next
        // press could not resume the match.
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Back(game);
        Assert.False(game.Gm.pauseUI!.ActiveSelf);
        Assert.Equal(1f, game.World.Clock.TimeScale);

        var lines = new List<string>();
        using (Log.Listen((_, line) => lines.Add(line)))
        {
            BackButtonHandler.ChangeMenuState((MenuScreen)99); // no screen has this state
            Back(game);
        }
        Assert.Contains("No valid menu state", lines);
        Assert.False(game.Gm.pauseUI!.ActiveSelf);
        // The forced value 99 would otherwise stay in the static state after this game is gone.
        BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_game_over_screen_back_goes_to_the_main_menu_after_a_win_as_after_a_loss(bool won)
    {
        using var game = Start().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        // A win drowns every bot with the hit credited to the player; a loss drowns the player
        // alone.
        if (won) foreach (var bot in gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
        else game.Drown(gm.player!, hitBy: -1);
        game.RunUntil(() => gm.gameOverUI!.ActiveSelf, "the game-over screen", 5f);
        // The count is taken before the press, so the wait below ends at the one load that the
        // press causes. That load brings a new GameManager, which is why the later checks read
        // game.Gm and not the local gm.
        int loads = game.World.Scenes.LoadCount;
        Back(game);
        game.RunUntil(() => game.World.Scenes.LoadCount == loads + 1, "the main menu", 3f);
        game.StepSeconds(1f);
        Assert.False(game.Gm.IsMatchStarted);
        Assert.True(game.Gm.canvasMainMenu!.ActiveInHierarchy);
        // The win itself counts: the level rose before the screen was left.
        Assert.Equal(won ? 2 : 1, game.Gm.playerMedalLevel);
    }

    /// <summary>
    /// Goes through the ways out of the question in turn: back, the stay button and the confirm
    /// button. The first two must leave the match paused or in play with nothing counted; only the
    /// last ends it.
    /// </summary>
    [Fact]
    public void Leave_match_asks_first_back_stays_and_leaving_counts_a_loss_that_sends_nothing()
    {
        using var game = Start().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        var confirm = gm.leaveConfirm!;
        Back(game);
        Assert.True(gm.pauseUI!.ActiveSelf);
        Assert.True(Button(game, "CanvasPause", "LeaveMatchButton").Press());
        Assert.True(confirm.ActiveInHierarchy, "the question comes first");
        Back(game);
        Assert.False(confirm.ActiveSelf);
        Assert.True(gm.pauseUI.ActiveSelf, "back on the question stays in the paused match");
        Assert.Equal(0f, game.World.Clock.TimeScale);

        Assert.True(Button(game, "CanvasPause", "LeaveMatchButton").Press());
        Assert.True(Button(game, "CanvasPause", "LeaveStayButton").Press());
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(GameState.Play, gm.currentGameState);

        int loads = game.World.Scenes.LoadCount;
        Assert.True(Button(game, "CanvasPause", "LeaveMatchButton").Press());
        Assert.True(Button(game, "CanvasPause", "LeaveConfirmButton").Press());
        Assert.True(gm.LeftMatch && gm.lose);
        // Time runs again as soon as leaving is confirmed, before the menu scene has loaded.
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.RunUntil(() => game.World.Scenes.LoadCount == loads + 1, "the main menu", 3f);
        game.StepSeconds(1f);
        Assert.False(game.Gm.IsMatchStarted);
        Assert.True(game.Gm.canvasMainMenu!.ActiveInHierarchy);
        // The loss leaves the rank where a new player starts: medal 0, level 1, highest level 1.
        Assert.Equal((0, 1, 1), (game.Gm.playerMedalIndex, game.Gm.playerMedalLevel, game.Gm.maxLevel));
        // No poster in the world at all passes as well, since then nothing can have been sent.
        Assert.True(ResultPoster.Of(game.World) is null or { Sent: 0 }, "no result went to the server");
        // The menu's Play starts a new match.
        game.ToPlay();
    }
}
