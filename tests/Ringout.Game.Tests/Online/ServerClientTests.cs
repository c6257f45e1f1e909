/*
 * Runs WebClientService against the fixture's embedded server and checks both the answers and what
 * reaches the log. Most calls go through OnlineGame.Ask, which starts one request and steps frames
 * until its answer is recorded; UpdatePlayerScore takes no callback, so its tests step a fixed
 * number of frames instead. Register provides the player id that battles, scores and renames need,
 * and a battle provides the token its score is posted with. The server and its clock are shared by
 * the tests of the class, so devices get random names. Tests of a failing connection swap the
 * client's settings and restore them afterwards.
 */
using System.Text.Json;
using Ringout.Engine;

namespace Ringout.Game.Tests.Online;

/// <summary>Every operation of the server client against the real embedded server on loopback.</summary>
public sealed class ServerClientTests(OnlineServerFixture server) : IClassFixture<OnlineServerFixture>
{
    private static List<KeyValuePair<string, string>> Registration(string name, string country = "DE") =>
        [new("ip", "127.0.0.1"), new("name", name), new("countryCode", country)];

    /// <summary>
    /// Registers through an unwrapped request and returns the id without the quotes it arrives in.
    /// A failure stops the test here with the server's text as the message.
    /// </summary>
    private static string Register(OnlineGame game, string device, string name)
    {
        var (data, isError) = game.Ask(c => WebClientService.InitPlayer(c, device, Registration(name), c.OnAnswer, false));
        Assert.False(isError, data);
        string userId = OnlineGame.Unquote(data);
        Assert.Matches("^[0-9a-f]{32}$", userId);
        return userId;
    }

    [Fact]
    public void A_player_registers_fights_a_battle_posts_the_score_and_takes_a_name()
    {
        var lines = new List<string>();
        // Listening starts before the game is built, so the secret check at the end also covers
        // its start-up lines. The lock lets the listener be called from another thread while the
        // test reads the list.
        using var _ = Log.Listen((_, line) => { lock (lines) lines.Add(line); });
        using var game = new OnlineGame(server.Settings);
        string device = "device-" + Guid.NewGuid().ToString("N");
        // The first seven characters are the fixed "device-", so [7..12] takes five random hex
        // digits and keeps the name apart from those of other runs.
        string userId = Register(game, device, "Bob_" + device[7..12]);

        // Registering the same device again gives the same player.
        Assert.Equal(userId, Register(game, device, "Bob_" + device[7..12]));

        // The level, 2, is the same one the score reports below. The token in the answer ties that
        // score to this battle.
        var (battle, battleFailed) = game.Ask(c => WebClientService.InitBattle(c, userId, 2, 5, c.OnAnswer, true));
        Assert.False(battleFailed, battle);
        var answer = OnlineGame.Json(battle);
        string token = answer.GetProperty("token").GetString()!;
        Assert.NotEmpty(token);
        var players = answer.GetProperty("players");
        Assert.True(players.GetArrayLength() >= 5);
        foreach (var p in players.EnumerateArray())
        {
            Assert.NotEmpty(p.GetProperty("name").GetString()!);
            Assert.Matches("^[A-Z]{2}$", p.GetProperty("countryCode").GetString()!);
        }

        // Two knock-outs (2 × 100) and a win after 45 s (15 × 10): 350 points.
        var result = new PlayerScoreData { level = 2, score = 350, punchCount = 9, koCount = 2, fightDuration = 45f, countryCode = "DE", name = "" };
        // Remembered because the score request must not add an answer; the count is compared after
        // the frames have run.
        int answersBefore = game.Caller.answers.Count;
        // The server accepts a result only once its match can have been played.
        server.Clock.Advance(TimeSpan.FromSeconds(50));
        WebClientService.UpdatePlayerScore(game.Caller, userId, token, result.ToFormFields());
        // Ask cannot be used here, as it would wait for an answer that does not come. The world
        // holds each frame boundary for pending transfers, so two frames are enough.
        game.Host.Step(2);
        Assert.Equal(answersBefore, game.Caller.answers.Count);
        // Shows that the request has ended, but not that the score was accepted; the standing read
        // next shows that.
        lock (lines) Assert.Contains("No further callback action", lines);

        var (entry, entryFailed) = game.Ask(c => WebClientService.GetPlayerData(c, userId, c.OnAnswer, true));
        Assert.False(entryFailed, entry);
        var standing = OnlineGame.Json(entry);
        Assert.Equal("350", Text(standing.GetProperty("score")));
        Assert.NotEmpty(Text(standing.GetProperty("rank")));

        string name = "Zed" + device[7..14];
        var (accepted, acceptFailed) = game.Ask(c => WebClientService.ChangePlayerName(c, userId, [new("name", name)], c.OnAnswer, true));
        Assert.False(acceptFailed, accepted);
        Assert.Equal("true", OnlineGame.Unquote(accepted));

        // Another player cannot take it.
        string other = Register(game, "device-" + Guid.NewGuid().ToString("N"), "Other");
        // A name already taken is a normal answer, "false", and not an error, so a caller has to
        // read the text as well as the flag.
        var (taken, takenFailed) = game.Ask(c => WebClientService.ChangePlayerName(c, other, [new("name", name)], c.OnAnswer, true));
        Assert.False(takenFailed, taken);
        Assert.Equal("false", OnlineGame.Unquote(taken));

        var (board, boardFailed) = game.Ask(c => WebClientService.GetLeaderBoard(c, c.OnAnswer, true));
        Assert.False(boardFailed, board);
        var rows = OnlineGame.Json(board);
        Assert.Equal(JsonValueKind.Array, rows.ValueKind);
        // One row must hold both the new name and the 350 points, which shows that the rename
        // applies to a score posted before it.
        Assert.Contains(rows.EnumerateArray(), r => r.GetProperty("name").GetString() == name && Text(r.GetProperty("score")) == "350");

        // Success messages are logged; no secret, signature or battle token ever is.
        lock (lines)
        {
            foreach (var message in new[] { "Init Player Complete", "Init Battle Complete", "Get Player Data Complete",
                                            "Change Player Name Complete", "Get LeaderBoard Complete" })
                Assert.Contains(message, lines);
            // The token is looked for as well as the secret, because it was sent with the score
            // and came back in the battle answer, whose completion is logged.
            Assert.DoesNotContain(lines, l => l.Contains(server.Settings.SecretKey) || l.Contains("hash=") || l.Contains(token));
        }
        // The wrapped requests above have each taken their entry away, so none is left to keep the
        // loading indicator up.
        Assert.Empty(LoadActivity.Processes);
    }

    [Fact]
    public void Version_check_location_and_probe_answer()
    {
        using var game = new OnlineGame(server.Settings);

        var (version, versionFailed) = game.Ask(c => WebClientService.CheckVersion(c, c.OnAnswer, true));
        Assert.False(versionFailed, version);
        // The fixture sets neither a minimum nor a latest version, so the server has no version to
        // ask for.
        Assert.Equal("none", OnlineGame.Unquote(version));

        var (location, locationFailed) = game.Ask(c => WebClientService.GetLocation(c, c.OnAnswer, false));
        Assert.False(locationFailed, location);
        var where = OnlineGame.Json(location);
        Assert.Equal("127.0.0.1", where.GetProperty("ip").GetString());
        // The same country as the DefaultCountry the fixture starts the server with.
        Assert.Equal("DE", where.GetProperty("cc").GetString());

        var (_, probeFailed) = game.Ask(c => WebClientService.CheckNetworkConnectivity(c, c.OnAnswer, false));
        Assert.False(probeFailed);
    }

    [Fact]
    public void A_refusal_arrives_as_an_error_with_the_servers_text()
    {
        using var game = new OnlineGame(server.Settings);

        // A correctly signed battle for a player the server does not know: 404 with its reason.
        var (data, isError) = game.Ask(c => WebClientService.InitBattle(c, "feedfacefeedfacefeedfacefeedface", 1, 3, c.OnAnswer, true));
        Assert.True(isError);
        Assert.Equal("unknown player", data);

        // A bad signature says nothing at all.
        var wrongSecret = new ServerSettings(server.Settings.BaseUrl, "XXXXXXXXXXXXXXXX",
                                             server.Settings.LocationServiceUrl, server.Settings.ConnectivityProbeUrl);
        // Changes the client's side alone: the server keeps its own secret, so the signatures no
        // longer match. This has to follow the building of the game, whose constructor configures
        // the right settings.
        WebClientService.Configure(wrongSecret);
        try
        {
            (data, isError) = game.Ask(c => WebClientService.GetPlayerData(c, "feedfacefeedfacefeedfacefeedface", c.OnAnswer, false));
            Assert.True(isError);
            Assert.Equal("", data);
        }
        finally { WebClientService.Configure(server.Settings); }
    }

    [Fact]
    public void A_rejected_score_leaves_no_trace_in_the_game()
    {
        using var game = new OnlineGame(server.Settings);
        string userId = Register(game, "device-" + Guid.NewGuid().ToString("N"), "Nobody");
        var lines = new List<string>();
        using var _ = Log.Listen((_, line) => { lock (lines) lines.Add(line); });
        // Taken after Register, whose answer is already in the list. The listener is also added
        // after it, so the registration's own log lines stay out of the comparison below.
        int answers = game.Caller.answers.Count;

        WebClientService.UpdatePlayerScore(game.Caller, userId, "not-a-battle-token", new PlayerScoreData { level = 1 }.ToFormFields());
        game.Host.Step(2);

        Assert.Equal(answers, game.Caller.answers.Count);
        Assert.Equal(0, NetSystem.Of(game.World).InFlightCount);
        // Compares the whole list, so an extra line about the refusal would fail the test. The
        // game sees the same message as after an accepted score.
        lock (lines) Assert.Equal(["No further callback action"], lines);
    }

    [Fact]
    public void An_unreachable_server_is_an_error_for_the_caller()
    {
        using var game = new OnlineGame(server.Settings);
        // Keeps the secret and changes the addresses, so the failure comes from the connection and
        // not from the signature. The test relies on nothing answering at this loopback port.
        var gone = new ServerSettings("http://127.0.0.1:9/api/", server.Settings.SecretKey, "http://127.0.0.1:9/location", "http://127.0.0.1:9/probe");
        WebClientService.Configure(gone);
        try
        {
            // Ask gives up after five frames, so the failed connection has to be reported within
            // that time and not left pending.
            var (data, isError) = game.Ask(c => WebClientService.CheckNetworkConnectivity(c, c.OnAnswer, false));
            Assert.True(isError);
            Assert.Equal("", data);
        }
        finally { WebClientService.Configure(server.Settings); }
    }

    /// <summary>
    /// Makes 350 and "350" compare equal, so the tests accept a score sent as a number or as a
    /// string. The raw text of a string would keep its quotes, hence the separate case.
    /// </summary>
    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
}
