/*
 * Checks the leaderboard screen and the version check in the real main scene, partly with answers
 * from a running server and partly with answer texts handed straight to the methods that receive
 * them. Components are found through the game's world, real buttons are pressed, and frames are
 * stepped until an answer shows. The version answer is read from a static member, while the
 * component that shows it is replaced by a scene load and must be looked up again. The store page
 * address is tested on its own, without a game.
 */
using System.Globalization;
using Ringout.Engine;

namespace Ringout.Game.Tests.Identity;

/// <summary>The leaderboard screen and the version check with its popups, on the real main menu.</summary>
public sealed class LeaderBoardAndVersionTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>
    /// Looks the board up by its path, which does not depend on the screen having been opened: one
    /// test fills the rows without pressing the button.
    /// </summary>
    private static LeaderBoard Board(GameRun game) =>
        game.World.FindByPath("CanvasLeaderBoard/LeaderBoard")?.GetComponent<LeaderBoard>() ?? throw new InvalidOperationException("no leaderboard");

    /// <summary>
    /// Gives the texts of one row in the order the tests index them: 0 is the rank, 1 the name, 2
    /// the score. Inactive objects are included, so a row can be read while it or the screen is
    /// hidden.
    /// </summary>
    private static UiText[] Row(LeaderBoard board, int i)
    {
        var texts = new List<UiText>();
        board.rankingArray[i].GetComponentsInChildren(texts, includeInactive: true);
        return texts.ToArray();
    }

    [Fact]
    public void The_leaderboard_button_shows_the_top_entries_and_the_players_own_row_from_the_server()
    {
        using var game = fixture.StartGame().ToMainMenu();
        Assert.True(game.World.FindByName("LeaderBoardButton")!.GetComponent<UiButton>()!.Press());
        var board = Board(game);
        Assert.Equal(MenuScreen.LeaderBoard, BackButtonHandler.MenuState);
        // The player's own row and the top entries come as two separate answers. The name text
        // shows that the first has arrived and the active first row shows the second, in whichever
        // order they come.
        game.RunUntil(() => board.playerNameText!.Text.Length > 0 && board.rankingArray[0].ActiveSelf, "both answers");
        game.Step();

        Assert.StartsWith(GameFixture.PlayerName, board.playerNameText!.Text);
        Assert.True(int.Parse(board.playerRankText!.Text, CultureInfo.InvariantCulture) >= 1);
        Assert.Equal("1", Row(board, 0)[0].Text);
        Assert.NotEqual("", Row(board, 0)[1].Text);

        game.World.FindByName("LeaderBoardBack")!.GetComponent<UiButton>()!.Press();
        Assert.False(board.Object.ActiveSelf);
        Assert.Equal(MenuScreen.MainMenu, BackButtonHandler.MenuState);
    }

    [Theory]
    [InlineData("en-US", "1,234,568")]
    [InlineData("de-DE", "1.234.568")]
    public void Three_entries_fill_three_rows_and_hide_the_rest_with_scores_in_the_players_number_format(string culture, string score)
    {
        using var game = fixture.StartGame().ToMainMenu();
        var board = Board(game);
        // Set before the answers are handed in, because the scores become text while an answer is
        // being processed.
        board.numberCulture = CultureInfo.GetCultureInfo(culture);
        // The entries vary on purpose: 1234567.6 must be rounded to 1234568 before grouping, 999
        // needs no separator, and the third entry carries its rank and score as strings, which
        // must be read like numbers.
        board.UpdateLeaderBoard("""
            [{"rank": 1, "name": "Ana", "score": 1234567.6},
             {"rank": 2, "name": "Bo", "score": 999},
             {"rank": "3", "name": "Cy", "score": "12000"}]
            """, isError: false);
        board.UpdatePlayerData("""{"name": "Me", "rank": 57, "score": 1234568}""", isError: false);

        Assert.Equal(["1", "Ana", score], Row(board, 0).Select(t => t.Text));
        Assert.Equal(["2", "Bo", "999"], Row(board, 1).Select(t => t.Text));
        Assert.Equal("3", Row(board, 2)[0].Text);
        // Grouping follows the culture for the score sent as a string too: 12,000 for en-US and
        // 12.000 for de-DE.
        Assert.Equal(12000.ToString("N0", CultureInfo.GetCultureInfo(culture)), Row(board, 2)[2].Text);
        for (int i = 0; i < 3; i++) Assert.True(board.rankingArray[i].ActiveSelf);
        for (int i = 3; i < board.rankingArray.Length; i++) Assert.False(board.rankingArray[i].ActiveSelf);
        Assert.Equal(("Me", "57", score), (board.playerNameText!.Text, board.playerRankText!.Text, board.playerScoreText!.Text));

        // A failed or unreadable answer leaves what the screen shows.
        board.UpdateLeaderBoard("", isError: true);
        // These two answers arrive with isError false, so the unreadable text itself has to be
        // recognised, without an exception and without clearing a row that is already filled.
        board.UpdateLeaderBoard("<html>", isError: false);
        board.UpdatePlayerData("{\"name\":", isError: false);
        Assert.Equal("Ana", Row(board, 0)[1].Text);
        Assert.Equal("Me", board.playerNameText.Text);

        board.ClearLeaderBoard();
        Assert.Equal("", board.playerNameText.Text);
        Assert.All(Row(board, 0), t => Assert.Equal("", t.Text));
    }

    [Theory]
    [InlineData("999.0.0", null, "major")]   // below the minimum: the required update
    [InlineData(null, "999.0.0", "minor")]   // below the latest: the optional one
    [InlineData(null, null, "none")]
    public void The_version_check_offers_or_requires_an_update(string? minimum, string? latest, string answer)
    {
        using var server = StoppableServer.Start(minimum, latest);
        using var game = fixture.StartGame(server: server.Settings).ToMainMenu();
        var check = game.World.FindComponent<UpdateVersionUI>()!;
        // The status is empty until the server has answered, so its length tells an answer of
        // "none" from no answer yet. One more frame is stepped before the popups are read.
        game.RunUntil(() => UpdateVersionUI.UpdateStatus.Length > 0, "the server's answer");
        game.Step();
        Assert.Equal(answer, UpdateVersionUI.UpdateStatus);
        Assert.Equal(answer == "major", check.majorUpdateUI!.ActiveSelf);
        Assert.Equal(answer == "minor", check.minorUpdateUI!.ActiveSelf);
        Assert.False(check.GetComponent<UiImage>()!.Enabled); // the check is settled

        // A reload asks nothing again; only the optional popup comes back.
        int loads = game.World.Scenes.LoadCount;
        game.World.Scenes.Load(GameScenes.Main);
        // Load takes effect while frames are stepped, so the higher load count is awaited first.
        // Looking the component up earlier could find the one of the old scene.
        game.RunUntil(() => game.World.Scenes.LoadCount > loads, "the reload");
        game.StepSeconds(0.5f);
        var again = game.World.FindComponent<UpdateVersionUI>()!;
        Assert.NotSame(check, again);
        Assert.Equal(answer == "minor", again.minorUpdateUI!.ActiveSelf);
        Assert.False(again.majorUpdateUI!.ActiveSelf);
    }

    [Fact]
    public void The_update_button_opens_the_store_page_of_this_application_and_closes_both_popups()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var opened = new List<string>();
        // The fixture's opener does nothing. This one records each address, so the comparison
        // below also proves that the page was opened exactly once.
        game.Facts.UrlOpener = opened.Add;
        var check = game.World.FindComponent<UpdateVersionUI>()!;
        // The answer is a JSON string, so the quotation marks are part of the text handed in.
        check.OnCheckVersionComplete("\"major\"", isError: false);
        Assert.True(check.majorUpdateUI!.ActiveSelf);
        check.majorUpdateUI.GetComponentInChildren<UiButton>()!.Press();
        Assert.Equal([StorePage.DefaultAddress + GameIdentity.Identifier], opened);
        Assert.False(check.majorUpdateUI.ActiveSelf);
        Assert.False(check.minorUpdateUI!.ActiveSelf);
    }

    /// <summary>
    /// The lambda stands in for the lookup of settings and answers only to the name in
    /// StorePage.Variable. The identifier is appended directly to the setting, so the setting has
    /// to end with its own separator, such as a slash or an equals sign.
    /// </summary>
    [Theory]
    [InlineData(null, "https://ringout.example/store/details?id=com.ringout.game")]
    [InlineData("https://games.example/p/", "https://games.example/p/com.ringout.game")]
    public void The_store_page_is_a_setting_with_a_default(string? setting, string address) =>
        Assert.Equal(address, StorePage.Address(GameIdentity.Identifier, v => v == StorePage.Variable ? setting : null));

    /// <summary>
    /// Both values are well formed but use a scheme other than the web's, so the refusal must rest
    /// on the scheme.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=")]
    [InlineData("file:///etc/")]
    public void A_store_page_setting_that_is_no_web_address_is_refused(string setting) =>
        Assert.Throws<ArgumentException>(() => StorePage.Address(GameIdentity.Identifier, _ => setting));

    [Fact]
    public void A_failed_version_check_shows_nothing_and_asks_again_at_the_next_load()
    {
        // The probe answers, but the API is gone: the version check fails.
        var s = fixture.Settings;
        // Only the API address is changed. The probe address stays the fixture's, so the watch
        // reports online while the version request fails.
        var noApi = new ServerSettings("http://127.0.0.1:1/api/", s.SecretKey, s.LocationServiceUrl, s.ConnectivityProbeUrl);
        using var game = fixture.StartGame(server: noApi);
        // Registration needs the API as well, so ToMainMenu would run out of time here; the scene
        // and the online status are awaited instead.
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main && game.Watch.GetNetworkStatus(), "online");
        game.StepSeconds(1f);
        var check = game.World.FindComponent<UpdateVersionUI>()!;
        Assert.Equal("", UpdateVersionUI.UpdateStatus);
        Assert.False(check.majorUpdateUI!.ActiveSelf);
        Assert.False(check.minorUpdateUI!.ActiveSelf);
        // The image is still enabled because the check is not settled; after an answer it is
        // switched off.
        Assert.True(check.GetComponent<UiImage>()!.Enabled);
        Assert.False(check.GetComponent<UiImage>()!.BlocksPointer); // and the menu stays usable

        // Points the client back at the working API in the middle of the run. The status is still
        // empty, so the next load of the main scene asks again and gets "none" from the fixture's
        // server.
        WebClientService.Configure(s);
        int loads = game.World.Scenes.LoadCount;
        game.World.Scenes.Load(GameScenes.Main);
        game.RunUntil(() => game.World.Scenes.LoadCount > loads && UpdateVersionUI.UpdateStatus.Length > 0, "asked again");
        Assert.Equal("none", UpdateVersionUI.UpdateStatus);
    }
}
