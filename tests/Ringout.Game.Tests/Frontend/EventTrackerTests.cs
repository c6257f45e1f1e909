/*
 * Follows game events from EventTracker through the outbox in the preferences to the server's
 * event store. The server is embedded in the test process, so both ends can be read directly.
 * Tests share the fixture's server and user, so stored events are counted against a number taken
 * beforehand and not against zero. Delivery happens only while the game is stepped: tests wait for
 * an empty outbox, then step further so that a second delivery would show in the count.
 */
using Ringout.Server;

namespace Ringout.Game.Tests.Frontend;

public class EventTrackerTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private EmbeddedServer Server => (EmbeddedServer)fixture.Connection.EmbeddedServer!;

    /// <summary>
    /// Counts only this fixture user's events.
    /// </summary>
    private async Task<int> Kept(string name) =>
        (await Server.Store.GetEventsAsync(name, 100)).Count(e => e.UserId == fixture.UserId);

    [Fact]
    public async Task Events_raised_while_the_server_is_unreachable_wait_and_are_kept_once_when_it_answers_again()
    {
        using var game = fixture.StartGame().ToMainMenu();
        int medalsBefore = await Kept("levelup_medal");
        int winsBefore = await Kept("win_3_times");

        // The server's address now leads nowhere: the events stay in the outbox, in the store on disk.
        WebClientService.Configure(new ServerSettings("http://127.0.0.1:9/api/", new string('k', 16),
            "http://127.0.0.1:9/location", "http://127.0.0.1:9/probe"));
        EventTracker.Send(CustomEvents.levelup_medal, new Dictionary<string, object> { ["medal"] = 1, ["level"] = 2 });
        EventTracker.Send(CustomEvents.win_3_times);
        // Time enough for sending to be tried and to fail. The outbox must then hold exactly two:
        // none lost and none doubled by a retry.
        game.StepSeconds(12f);
        Assert.Equal(2, EventTracker.ReadOutbox(game.Prefs).Count);

        // Back online: both are delivered, the outbox empties, and the server keeps each once.
        WebClientService.Configure(fixture.Settings);
        game.RunUntil(() => EventTracker.ReadOutbox(game.Prefs).Count == 0, "the outbox is delivered");
        game.StepSeconds(12f);
        Assert.Equal(medalsBefore + 1, await Kept("levelup_medal"));
        Assert.Equal(winsBefore + 1, await Kept("win_3_times"));
        // Last takes this test's event only if the store lists older events first; earlier ones of
        // the same user may come before it.
        var medal = (await Server.Store.GetEventsAsync("levelup_medal", 100)).Last(e => e.UserId == fixture.UserId);
        Assert.Equal("{\"medal\":1,\"level\":2}", medal.ParametersJson);
    }

    [Fact]
    public void An_event_the_server_refuses_leaves_the_outbox_and_a_damaged_outbox_starts_empty()
    {
        // The broken text is stored before the game starts, so the tracker meets it as it would
        // one left from an earlier run.
        using var game = fixture.StartGame(prefill: p => p.SetString(EventTracker.OutboxKey, "{not json")).ToMainMenu();
        Assert.Empty(EventTracker.ReadOutbox(game.Prefs));

        // A parameter map the server does not keep (a text over its limit): refused, dropped, never retried.
        EventTracker.Send(CustomEvents.skin_items, new Dictionary<string, object> { ["plPriCol"] = new string('x', 100) });
        // An event held for another try would keep the count at 1, and this wait would run out.
        game.RunUntil(() => EventTracker.ReadOutbox(game.Prefs).Count == 0, "the refused event leaves the outbox");
    }

    [Fact]
    public void Every_third_win_of_a_run_raises_win_3_times_and_losses_do_not_count()
    {
        using var game = fixture.StartGame().ToMainMenu();
        // Reading the outbox is enough here because the loop never steps the game, so nothing is
        // delivered in between.
        int Raised() => EventTracker.ReadOutbox(game.Prefs).Count(e => e!["name"]!.GetValue<string>() == "win_3_times");
        var wins = new List<int>();
        foreach (bool won in new[] { true, true, false, true, true, true, true })
        {
            game.Gm.EndGameProcess(isRestart: !won);
            wins.Add(Raised());
        }
        // The loss in third place neither adds to the count nor resets it: the third win is the
        // fourth call, which raises the first event, and the sixth win is the seventh call, which
        // raises the second.
        Assert.Equal([0, 0, 0, 1, 1, 1, 2], wins);
    }

    [Fact]
    public async Task A_run_of_play_reaches_the_server_as_its_events_a_consent_three_wins_and_the_medal_rise()
    {
        // BRONZE 3: three wins lead to BRONZE 4, 5 and then SILVR 1.
        using var game = fixture.StartGame(prefill: p => { p.SetInt("plGemIndex", 0); p.SetInt("plGemLvl", 3); p.SetInt("maxLvl", 3); })
            .ToMainMenu();
        var before = new Dictionary<string, int>();
        foreach (string name in Ringout.Protocol.GameEvents.Names) before[name] = await Kept(name);

        // The first start's consent, confirmed through its boxes with the age box ticked.
        var popup = game.Gm.canvasPolicyPopup!.GetComponent<PolicyPopup>()!;
        popup.OnUnderstandingTickBoxPress();
        popup.OnAgeTickBoxPress();
        Assert.True(popup.confirmButton!.Press());

        for (int win = 0; win < 3; win++)
        {
            // Read again in each round, because the next match's scene brings its own GameManager.
            var gm = game.Gm;
            // Only the first match is started from the menu. After the next-round button the match
            // starts by itself and just has to be awaited.
            if (!gm.IsMatchStarted) game.ToPlay();
            else game.RunUntil(() => gm.currentGameState == GameState.Play, "the next match in play");
            game.HoldBots();
            foreach (var bot in gm.sumos) game.Drown(bot!, hitBy: GameManager.PlayerID);
            game.RunUntil(() => gm.gameOverUI!.ActiveSelf, "the game-over screen", 5f);
            Assert.True(gm.gameOverUI!.GetComponent<GameOverUI>()!.nextRoundButton!.Press());
            // Instance can be null between the two scenes, so a mere difference from the old
            // manager is not enough.
            game.RunUntil(() => GameManager.Instance != gm && GameManager.Instance != null, "the next match's scene");
        }
        // From medal 0, level 3, the three wins give 0/4, 0/5 and then 1/1, as level 5 is followed
        // by the next medal.
        Assert.Equal((1, 1), (game.Prefs.GetInt("plGemIndex"), game.Prefs.GetInt("plGemLvl")));

        game.RunUntil(() => EventTracker.ReadOutbox(game.Prefs).Count == 0, "every event delivered");
        game.StepSeconds(6f);
        Assert.Equal(before["above_16_age"] + 1, await Kept("above_16_age"));
        Assert.Equal(before["below_16_age"], await Kept("below_16_age"));
        Assert.Equal(before["win_3_times"] + 1, await Kept("win_3_times"));
        // One event for each of the three wins, while win_3_times comes once for all of them.
        Assert.Equal(before["levelup_medal"] + 3, await Kept("levelup_medal"));
        var rise = (await Server.Store.GetEventsAsync("levelup_medal", 100)).Last(e => e.UserId == fixture.UserId);
        Assert.Equal("{\"medal\":1,\"level\":1}", rise.ParametersJson);
    }
}
