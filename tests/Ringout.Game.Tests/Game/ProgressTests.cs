using System.Text.Json.Nodes;
using Ringout.Engine;

namespace Ringout.Game.Tests.Game;

/// <summary>
/// The player's progress beyond the rank rise: damaged stored progress, the unlock a level rise
/// announces, the shop's marks until the player looks, and the level selection screen.
/// </summary>
public sealed class ProgressTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private static Action<PreferenceStore> Stored(int index, int level, int? maxLevel = null) => p =>
    {
        p.SetInt("plGemIndex", index);
        p.SetInt("plGemLvl", level);
        if (maxLevel != null) p.SetInt("maxLvl", maxLevel.Value);
    };

    private static List<JsonNode?> Events(GameRun game, string name) =>
        EventTracker.ReadOutbox(game.Prefs).Where(e => e!["name"]!.GetValue<string>() == name).ToList();

    // ------------------------------------------------------------------ stored progress

    [Theory]
    [InlineData(9, 3, 5, 5, 5, 30)]     // medal 9 does not exist: the top rank, the nearest
    [InlineData(-2, 0, 1, 0, 1, 1)]     // below the first position: BRONZE 1
    [InlineData(5, 1, 26, 4, 5, 25)]    // position 26 does not exist: DIAMND 5 is nearer than the top rank
    [InlineData(5, 4, 29, 5, 5, 30)]    // position 29: the top rank is nearer
    [InlineData(2, 7, 40, 2, 5, 30)]    // level 7 of GOLD: GOLD 5; the furthest at most the top rank
    [InlineData(1, 3, 2, 1, 3, 8)]      // furthest behind the current position: the current one
    public void Stored_progress_out_of_range_is_moved_to_the_nearest_position_with_a_log_line(
        int index, int level, int maxLevel, int wantIndex, int wantLevel, int wantMax)
    {
        var warnings = new List<string>();
        using var listen = Log.Listen((l, line) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(line); });
        using var game = fixture.StartGame(prefill: Stored(index, level, maxLevel)).ToMainMenu();
        var gm = game.Gm;

        Assert.Equal((wantIndex, wantLevel, wantMax), (gm.playerMedalIndex, gm.playerMedalLevel, gm.maxLevel));
        Assert.Equal((wantIndex, wantLevel, wantMax), (game.Prefs.GetInt("plGemIndex"), game.Prefs.GetInt("plGemLvl"), game.Prefs.GetInt("maxLvl")));
        lock (warnings) Assert.Contains(warnings, w => w.StartsWith("Stored ", StringComparison.Ordinal));
        // The arena stands: a platform, and a field of bots for the position.
        Assert.Contains(gm.plattforms, p => p is { ActiveSelf: true });
        Assert.InRange(gm.sumos.Length, 3, 11);
    }

    [Fact]
    public void Valid_stored_progress_is_taken_as_it_is_without_a_log_line()
    {
        var warnings = new List<string>();
        using var listen = Log.Listen((l, line) => { if (l == LogLevel.Warning && line.StartsWith("Stored ", StringComparison.Ordinal)) lock (warnings) warnings.Add(line); });
        using var game = fixture.StartGame(prefill: Stored(3, 2, 21)).ToMainMenu();
        Assert.Equal((3, 2, 21), (game.Gm.playerMedalIndex, game.Gm.playerMedalLevel, game.Gm.maxLevel));
        lock (warnings) Assert.Empty(warnings);
    }

    // ------------------------------------------------------------------ unlocks

    [Fact]
    public void A_won_level_announces_the_item_it_unlocks_after_the_count_up_and_marks_the_shop_until_looked_at()
    {
        using var game = fixture.StartGame().ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        foreach (var bot in gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);

        // BRONZE 2 unlocks one chest item: announced with its tile's name and picture.
        var tile = gm.UnlockedItem!;
        Assert.NotNull(tile);
        Assert.Equal((Medal.BRONZE, 2, BodyPart.Chest), (tile.itemMedal, tile.itemMedalLevel, tile.itemBodyPart));
        Assert.Equal(tile.Object.Name, gm.unlockItemName!.Text);
        Assert.Same(tile.mainImg!.Sprite, gm.unlockImg!.Sprite);
        Assert.Equal(5, GameManager.totalItemCount);
        Assert.True(gm.notificationSign);
        Assert.Equal((int)BodyPart.Chest, gm.tapNotifc);
        Assert.Equal((5, 1, 1), (game.Prefs.GetInt("itemCount"), game.Prefs.GetInt("notf"), game.Prefs.GetInt("notfTap")));

        // The popup waits for the count-up, then comes over the game-over screen.
        var screen = gm.gameOverUI!.GetComponent<GameOverUI>()!;
        Assert.True(screen.IsCountingUp);
        Assert.False(gm.unlockObj!.ActiveSelf);
        game.RunUntil(() => gm.unlockObj.ActiveSelf, "the unlock popup", 6f);
        Assert.False(screen.IsCountingUp);
        // The score stays readable beside the popup: the card keeps off the score's cell.
        game.Step();
        var card = game.World.FindByPath("CanvasUnlock/UnlockPopup/Card")!.GetComponent<UiRect>()!.ScreenBox;
        var scoreCell = screen.scoreText!.Transform.Parent!.Object.GetComponent<UiRect>()!.ScreenBox;
        Assert.True(card.Width > 0 && scoreCell.Width > 0);
        Assert.False(card.Overlaps(scoreCell), $"the unlock card {card} covers the score {scoreCell}");
        Assert.True(game.World.FindByPath("CanvasUnlock/UnlockPopup/Card/UnlockOkButton")!.GetComponent<UiButton>()!.Press());
        Assert.False(gm.unlockObj.ActiveSelf);

        // The next scene marks the shop's button and the chest tab only.
        Assert.True(screen.nextRoundButton!.Press());
        game.RunUntil(() => GameManager.Instance != gm && GameManager.Instance != null, "the scene is loaded again");
        game.Step();
        var next = game.Gm;
        Assert.True(next.notificationSignObj!.ActiveSelf);
        Assert.Equal([false, true, false, false], next.tapNotification.Select(m => m!.ActiveSelf).ToArray());

        // Opening the shop takes the main mark away for good; pressing the chest tab takes its mark.
        Assert.True(game.World.FindByPath("CanvasMainMenu/ShopButton")!.GetComponent<UiButton>()!.Press());
        Assert.False(next.notificationSignObj.ActiveSelf);
        Assert.False(next.notificationSign);
        Assert.Equal(0, game.Prefs.GetInt("notf"));
        Assert.True(next.tapNotification[1]!.ActiveSelf);
        Assert.True(game.World.FindByPath("CanvasShop/ItemView/ItemPanel/TabCHEST")!.GetComponent<UiButton>()!.Press());
        Assert.False(next.tapNotification[1]!.ActiveSelf);

        // Leaving the shop clears every tab mark (one shown again by hand stands for one not looked at).
        next.tapNotification[3]!.SetActive(true);
        Assert.True(game.World.FindByPath("CanvasShop/ItemView/ItemViewBack")!.GetComponent<UiButton>()!.Press());
        Assert.All(next.tapNotification, m => Assert.False(m!.ActiveSelf));
    }

    [Fact]
    public void A_level_rise_sends_levelup_medal_and_the_top_rank_neither_rises_nor_unlocks()
    {
        using var game = fixture.StartGame(prefill: Stored(4, 5, 25)).ToMainMenu();
        var gm = game.Gm;
        gm.IncreaseRank();
        Assert.Equal((5, 5, 30), (gm.playerMedalIndex, gm.playerMedalLevel, gm.maxLevel));
        var rise = Assert.Single(Events(game, "levelup_medal"));
        var data = JsonNode.Parse(rise!["parameters"]!.GetValue<string>())!;
        Assert.Equal((5, 5), (data["medal"]!.GetValue<int>(), data["level"]!.GetValue<int>()));
        Assert.Null(gm.UnlockedItem); // no item has the top rank's medal

        int items = GameManager.totalItemCount;
        gm.IncreaseRank();
        Assert.Equal((5, 5, 30), (gm.playerMedalIndex, gm.playerMedalLevel, gm.maxLevel));
        Assert.Single(Events(game, "levelup_medal"));
        Assert.Equal(items, GameManager.totalItemCount);
        Assert.False(GameManager._isRestart);
    }

    [Fact]
    public void The_first_start_shows_no_mark_even_with_an_unlock_stored()
    {
        using var game = fixture.StartGame(prefill: p => { p.SetInt("notf", 1); p.SetInt("notfTap", 2); }).ToMainMenu();
        Assert.True(game.Gm.firstRound);
        Assert.False(game.Gm.notificationSignObj!.ActiveSelf);
        Assert.All(game.Gm.tapNotification, m => Assert.False(m!.ActiveSelf));
    }

    // ------------------------------------------------------------------ level selection

    private static LevelSelectManager OpenLevels(GameRun game)
    {
        Assert.True(game.World.FindByPath("CanvasMainMenu/LevelsButton")!.GetComponent<UiButton>()!.Press());
        game.Step();
        var levels = game.World.FindComponent<LevelSelectManager>()!;
        Assert.True(levels.IsActiveAndEnabled);
        Assert.False(game.Gm.canvasMainMenu!.ActiveSelf);
        return levels;
    }

    private static void Choose(GameRun game, LevelSelectManager levels, int index)
    {
        var button = levels.MedalButtons[index];
        UiSystem.For(game.World).Select(button);
        Assert.True(button.Press(), $"button {index} can be pressed");
    }

    private static bool Highlighted(UiButton b) => b.Object.GetComponentInChildren<UiImage>(includeInactive: true)!.Enabled;

    [Fact]
    public void Levels_up_to_the_furthest_can_be_chosen_the_rest_are_dimmed_and_the_current_one_is_highlighted()
    {
        using var game = fixture.StartGame(prefill: Stored(1, 2, 7)).ToMainMenu();
        var levels = OpenLevels(game);
        Assert.Equal(26, levels.MedalButtons.Count);
        Assert.Equal(LevelSelectManager.TopRankButtonName, levels.MedalButtons[25].Object.Name);
        Assert.Equal(6, levels.LastIndex);
        for (int i = 0; i < 26; i++)
        {
            var b = levels.MedalButtons[i];
            float alpha = b.Object.GetComponentInChildren<UiText>()!.Color.A;
            Assert.Equal(i <= 6, b.Interactable);
            Assert.Equal(i <= 6 ? 1f : LevelSelectManager.LockedAlpha, alpha);
            Assert.Equal(i == 6, Highlighted(b));
        }
        Assert.False(levels.MedalButtons[25].Press(), "the top rank is not reached yet");

        // The back key leaves the screen as its back button does.
        Assert.Equal(MenuScreen.LevelSelect, BackButtonHandler.MenuState);
        game.World.FindComponent<BackButtonHandler>()!.Back();
        Assert.True(game.Gm.canvasMainMenu!.ActiveSelf);
        Assert.False(levels.IsActiveAndEnabled);
        Assert.Equal(MenuScreen.MainMenu, BackButtonHandler.MenuState);
    }

    [Fact]
    public void Choosing_a_lower_level_themes_the_arena_and_the_bots_and_a_win_there_leaves_the_progress()
    {
        using var game = fixture.StartGame(prefill: Stored(3, 1, 16)).ToMainMenu();
        var gm = game.Gm;
        var levels = OpenLevels(game);
        float platinumAggro = gm.enemie!.GetComponent<AIController>()!.aggroRange;

        // Pressing the selected button changes nothing.
        Choose(game, levels, 15);
        Assert.Equal((3, 1), (gm.playerMedalIndex, gm.playerMedalLevel));

        Choose(game, levels, 12); // GOLD 3
        Assert.Equal((2, 3, 16), (gm.playerMedalIndex, gm.playerMedalLevel, gm.maxLevel));
        Assert.Equal((2, 3), (game.Prefs.GetInt("plGemIndex"), game.Prefs.GetInt("plGemLvl")));
        Assert.Equal(7, gm.sumos.Length);
        Assert.Equal(5, gm.activePlattform);
        Assert.Equal(Medal.GOLD, gm.playerMedal);
        Assert.Equal("3", gm.medalTitle!.Text);
        Assert.True(Highlighted(levels.MedalButtons[12]));
        Assert.False(Highlighted(levels.MedalButtons[15]));
        // The bot template carries the attributes of the chosen position.
        float goldAggro = gm.enemie.GetComponent<AIController>()!.aggroRange;
        Assert.Equal(EnemyAttribute.AggroRngBot, goldAggro);
        Assert.NotEqual(platinumAggro, goldAggro);

        // Back to the menu, play it and win: the progress stays at GOLD 3 with the furthest at 16.
        Assert.True(game.World.FindByPath("CanvasLevelSelect/Frame/LevelSelectBack")!.GetComponent<UiButton>()!.Press());
        Assert.True(gm.canvasMainMenu!.ActiveSelf);
        game.ToPlay();
        game.HoldBots();
        Assert.Equal(7, gm.sumos.Length);
        foreach (var bot in gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
        Assert.Equal((2, 3, 16), (game.Prefs.GetInt("plGemIndex"), game.Prefs.GetInt("plGemLvl"), game.Prefs.GetInt("maxLvl")));
        Assert.Null(gm.UnlockedItem);
        // The game-over screen says nothing of a rise that did not happen.
        Assert.True(gm.gameOverUI!.ActiveInHierarchy);
        Assert.False(gm.gameOverUI.GetComponent<GameOverUI>()!.unlockedRank!.ActiveSelf);
    }

    [Fact]
    public void A_win_at_the_furthest_level_says_level_up()
    {
        using var game = fixture.StartGame(prefill: Stored(1, 2, 7)).ToMainMenu().ToPlay();
        game.HoldBots();
        foreach (var bot in game.Gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
        Assert.Equal((1, 3, 8), (game.Gm.playerMedalIndex, game.Gm.playerMedalLevel, game.Gm.maxLevel));
        Assert.True(game.Gm.gameOverUI!.GetComponent<GameOverUI>()!.unlockedRank!.ActiveSelf);
    }

    [Fact]
    public void At_the_top_rank_its_button_can_be_chosen_and_gives_eight_to_eleven_bots()
    {
        using var game = fixture.StartGame(prefill: Stored(0, 3, 30)).ToMainMenu();
        var gm = game.Gm;
        var levels = OpenLevels(game);
        Assert.True(levels.MedalButtons[25].Interactable);
        Choose(game, levels, 25);
        Assert.Equal((5, 5), (gm.playerMedalIndex, gm.playerMedalLevel));
        Assert.InRange(gm.sumos.Length, 8, 11);
        Assert.Equal(Medal.DIAMND, gm.playerMedal);
        Assert.Equal(25, levels.LastIndex);
    }
}
