/*
 * Checks over HTTP how the server deals battles and takes their scores. The path is the same
 * throughout: register a player, start a battle to get its token and opponents, post a score
 * signed for that token, then read the player's standing to see what was counted. Each test starts
 * its own server through TestServer, and state outlives or crosses servers only where two of them
 * are given the same folder. The last two classes look at randomness instead: which opponents a
 * seeded server picks, and which seed an answer carries.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ringout.Server.Tests;

public class BattleTests
{
    /// <summary>
    /// Parsed once for the class from the shared data, so the names and codes in an answer are
    /// compared with that list and not with a copy kept in the test.
    /// </summary>
    static readonly JsonElement[] Countries = JsonSerializer.Deserialize<JsonElement[]>(
        Ringout.Protocol.SharedData.Text(Ringout.Protocol.SharedData.Countries))!;

    /// <summary>
    /// The first and last rows sit on the accepted limits, level 1 to 5 and 1 to 11 opponents; the
    /// refusal test below steps just outside them with 0, 6 and 12.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(5, 11)]
    public async Task Battle_answer_has_a_token_and_one_named_flagged_opponent_per_slot(int level, int number)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var (token, players) = await test.StartBattle(userId, level, number);
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.Equal(number, players.GetArrayLength());

        // Ignoring case makes "Bob" and "bob" count as the same name, so two opponents may not
        // differ in case alone.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var player in players.EnumerateArray())
        {
            string name = player.GetProperty("name").GetString()!;
            string code = player.GetProperty("countryCode").GetString()!;
            Assert.Matches("^[A-Za-z0-9_]{1,12}$", name);
            Assert.True(names.Add(name), $"{name} appears twice");
            // Assert.Single returns the one match and fails on none or several, so a code listed
            // twice in the shared data would fail here too.
            var country = Assert.Single(Countries, c => c.GetProperty("code").GetString() == code);
            // The name has to come from the list of the very country whose code was sent; a valid
            // name under another country's flag fails.
            Assert.Contains(name, country.GetProperty("names").EnumerateArray().Select(n => n.GetString()));
        }
        // The same player, level and number once more: equal requests must still get a token of
        // their own.
        var (second, _) = await test.StartBattle(userId, level, number);
        Assert.NotEqual(token, second);
    }

    /// <summary>
    /// The values are strings so that text which is no whole number can be sent as well: "x" and
    /// "3.0" are refused with the same 400 as numbers outside the range.
    /// </summary>
    [Theory]
    [InlineData("0", "3")]
    [InlineData("6", "3")]
    [InlineData("1", "0")]
    [InlineData("1", "12")]
    [InlineData("x", "3")]
    [InlineData("1", "-1")]
    [InlineData("1", "3.0")]
    public async Task Battle_refuses_out_of_range_level_or_opponents(string level, string number)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var response = await test.InitBattle(userId, level, number);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Score_adds_to_the_total_once_per_token()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var (token, _) = await test.StartBattle(userId, number: 3);

        var accepted = await test.PostScore(userId, token, 250, 1, "45.0"); // 100 + time bonus 15 s × 10
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(250, (await accepted.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("score").GetInt64());

        // An exact repeat, as a client would send after losing the first answer, gets 409, and the
        // standing read afterwards is still 250, not 500.
        var again = await test.PostScore(userId, token, 250, 1, "45.0");
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(250, (await test.Standing(userId)).Score);

        // A battle without a knock-out is a valid result: 0 points are accepted with 200 and leave
        // the total at 250.
        var (next, _) = await test.StartBattle(userId, number: 3);
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, next, 0, 0, "12.5")).StatusCode);
        Assert.Equal(250, (await test.Standing(userId)).Score);
    }

    [Fact]
    public async Task Another_players_token_is_refused()
    {
        await using var test = await TestServer.StartAsync();
        string alice = await test.RegisterUserId("device-A", "Alice");
        string bob = await test.RegisterUserId("device-B", "Bob");
        var (aliceToken, _) = await test.StartBattle(alice);
        // The token is genuine but was dealt to Alice, so Bob's post gets 401 and his total stays
        // 0.
        var response = await test.PostScore(bob, aliceToken, 100, 1);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(0, (await test.Standing(bob)).Score);
        // Bob's refused attempt must not have used up the token: Alice can still score with it.
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(alice, aliceToken, 100, 1)).StatusCode);
    }

    [Fact]
    public async Task A_match_paused_for_hours_is_still_counted_and_a_token_older_than_twelve_hours_is_refused()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        // Time moves only through test.Clock. Counted from this start, the second battle begins at
        // 0:45 and is scored at 1:30, when it is 45 minutes old.
        var (late, _) = await test.StartBattle(userId);
        test.Clock.Now += TimeSpan.FromMinutes(45);
        var (paused, _) = await test.StartBattle(userId);
        test.Clock.Now += TimeSpan.FromMinutes(45);
        // A match left paused three quarters of an hour is won: its score counts.
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, paused, 100, 1)).StatusCode);

        // The clock now stands at 12:30 and one minute later at 12:31. The first token is then
        // past twelve hours and gets 410, while the one dealt a minute ago is accepted.
        test.Clock.Now += TimeSpan.FromHours(11);
        var (inTime, _) = await test.StartBattle(userId);
        test.Clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.Gone, (await test.PostScore(userId, late, 100, 1)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, inTime, 100, 1)).StatusCode);
        // Two accepted scores of 100 make 200; the expired battle added nothing.
        Assert.Equal(200, (await test.Standing(userId)).Score);
    }

    /// <summary>
    /// Each row spoils one field of a post that is otherwise accepted (100 points, 1 knock-out, a
    /// battle of 3 opponents), so a 400 can only come from that field. A null value removes the
    /// field, while "" sends it empty.
    /// </summary>
    public static TheoryData<string, string?> BadResults => new()
    {
        { "koCount", "4" },          // more knock-outs than the battle's 3 opponents
        { "koCount", "-1" },
        { "score", "-100" },
        { "score", "101" },          // no combination of knock-outs and time bonus gives this
        { "score", "1e3" },
        { "score", "" },
        { "score", null },           // field missing
        { "level", "0" },
        { "level", "6" },
        { "punchCount", "-3" },
        { "fightDuration", "NaN" },
        { "fightDuration", "Infinity" },
        { "fightDuration", "-1.0" },
        { "fightDuration", "soon" },
        { "countryCode", "Germany" },
        { "name", "not a name" },
    };

    [Theory]
    [MemberData(nameof(BadResults))]
    public async Task Score_with_a_bad_field_is_refused_and_the_token_stays_usable(string field, string? value)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var (token, _) = await test.StartBattle(userId, number: 3);
        // The callback receives the fields PostScore is about to send and swaps or removes just
        // the one named by the row.
        var refused = await test.PostScore(userId, token, 100, 1, change: fields =>
        {
            // A field name that PostScore does not send gives -1, and the list access below then
            // throws, so a misspelt row fails instead of passing unnoticed.
            int at = fields.FindIndex(f => f.Key == field);
            if (value is null)
                fields.RemoveAt(at);
            else
                fields[at] = (field, value);
            return fields;
        });
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // The refusal has to say something in its body; the wording is left open.
        Assert.NotEqual("", await refused.Content.ReadAsStringAsync());
        Assert.Equal(0, (await test.Standing(userId)).Score);
        // The same token with good fields is accepted, which shows that a refused result does not
        // spend the battle.
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, token, 100, 1)).StatusCode);
    }

    [Fact]
    public async Task Battle_outlives_a_restart_of_the_server()
    {
        string folder = TestServer.NewFolder();
        string userId, token;
        // The block disposes the first server before the next one opens the folder. The user id
        // and token are declared outside it because they are all the test carries over; everything
        // else must come from the folder.
        await using (var before = await TestServer.StartAsync(folder: folder))
        {
            userId = await before.RegisterUserId("device-A", "Alice");
            (token, _) = await before.StartBattle(userId);
        }
        await using var after = await TestServer.StartAsync(folder: folder);
        Assert.Equal(HttpStatusCode.OK, (await after.PostScore(userId, token, 100, 1)).StatusCode);
        // The battle is also spent only once after the restart, so a second post gets 409.
        Assert.Equal(HttpStatusCode.Conflict, (await after.PostScore(userId, token, 100, 1)).StatusCode);
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Battle_started_by_another_server_on_the_same_database_is_scored_once()
    {
        string folder = TestServer.NewFolder();
        // Both servers run at the same time on one folder, unlike in the restart test, so neither
        // can rely on having read everything at its start.
        await using var first = await TestServer.StartAsync(folder: folder);
        await using var second = await TestServer.StartAsync(folder: folder);
        string userId = await first.RegisterUserId("device-A", "Alice");
        var (fromFirst, _) = await first.StartBattle(userId);
        var (fromSecond, _) = await second.StartBattle(userId);

        // Each server knows only its own battle by heart; the other one is found in the database.
        Assert.Equal(HttpStatusCode.OK, (await second.PostScore(userId, fromFirst, 100, 1)).StatusCode);
        // This server dealt the battle itself, but the score was taken by the other one. The 409
        // shows that it does not go by its own memory when deciding whether a battle is still
        // open.
        Assert.Equal(HttpStatusCode.Conflict, (await first.PostScore(userId, fromFirst, 100, 1)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await first.PostScore(userId, fromSecond, 200, 2)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await second.PostScore(userId, fromSecond, 200, 2)).StatusCode);
        // 100 and 200 were each counted once, whichever server took them; the two refused repeats
        // added nothing.
        Assert.Equal(300, (await first.Standing(userId)).Score);
    }

    /// <summary>
    /// A busy server gathers the writes of many requests into one commit; still, no battle is
    /// answered before its row is committed (a crash would lose it): every answered battle is
    /// already in the database as another connection reads it.
    /// </summary>
    [Fact]
    public async Task A_busy_server_answers_a_battle_only_once_its_row_is_committed()
    {
        // Every player starts 20 battles in a row, which a limit per minute could refuse; the
        // value 0 keeps it out of the way.
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0 });
        // The path comes from the running server's own settings, so the row check reads the
        // database this server writes.
        string database = test.Server.Services.GetRequiredService<ServerSettings>().DatabasePath;
        var ids = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => test.RegisterUserId($"busy-{i}", $"Busy{i}")));
        int missing = 0;
        // 32 players with 20 rounds each make 640 battles, started in parallel so that many
        // requests are waiting for a commit at once. Each row is looked up straight after its
        // answer, so one committed any later counts as missing.
        await Task.WhenAll(ids.Select(id => Task.Run(async () =>
        {
            for (int round = 0; round < 20; round++)
            {
                var (token, _) = await test.StartBattle(id);
                if (!await test.BattleRowExists(database, token))
                    Interlocked.Increment(ref missing);
            }
        })));
        Assert.Equal(0, missing);
    }

    /// <summary>
    /// A battle handed out whose row the database then lost (as a power cut takes the last commits,
    /// or a restore from a backup): its score is refused as a lost battle, 410, not as a forgery,
    /// also by a server started after the loss; a forged hash is still 401.
    /// </summary>
    [Fact]
    public async Task Score_of_a_battle_the_server_lost_is_refused_as_unknown_not_as_forged()
    {
        string folder = TestServer.NewFolder();
        string userId, lost, kept;
        await using (var before = await TestServer.StartAsync(folder: folder))
        {
            userId = await before.RegisterUserId("device-A", "Alice");
            (kept, _) = await before.StartBattle(userId);
            (lost, _) = await before.StartBattle(userId);
            // The row goes only after its token was answered. Stopping this server then removes
            // whatever it still remembered, so the next one has neither row nor memory of the
            // battle.
            await before.ForgetBattleRow(lost);
        }
        await using var after = await TestServer.StartAsync(folder: folder);
        // A battle dealt after the loss, to show that the server carries on normally and to have a
        // known battle for the forged hash below.
        var (next, _) = await after.StartBattle(userId);
        var refused = await after.PostScore(userId, lost, 100, 1);
        Assert.Equal(HttpStatusCode.Gone, refused.StatusCode);
        Assert.StartsWith("battle unknown", await refused.Content.ReadAsStringAsync());
        // The hash is signed for a token that differs in its first digit: a leading "f" becomes
        // "0", any other digit becomes "f", so "3a…" is signed as "fa…". The change never gives
        // back the same token, and the mismatch must yield 401 even though the battle itself is
        // unknown.
        Assert.Equal(HttpStatusCode.Unauthorized, (await after.PostScore(userId, lost, 100, 1, hash: after.Sign(userId, (lost[0] == 'f' ? "0" : "f") + lost[1..]))).StatusCode);
        // The counterpart with a battle the server does know: here the user id in the signature is
        // wrong, and the answer is 401 again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await after.PostScore(userId, next, 100, 1, hash: after.Sign(userId + "x", next))).StatusCode);
        // The battles that were kept still take their scores.
        Assert.Equal(HttpStatusCode.OK, (await after.PostScore(userId, kept, 100, 1)).StatusCode);
        // The forged attempt above did not spend this battle.
        Assert.Equal(HttpStatusCode.OK, (await after.PostScore(userId, next, 100, 1)).StatusCode);
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Score_of_an_unknown_player_is_refused()
    {
        await using var test = await TestServer.StartAsync();
        // Nobody is registered on this fresh server. An unknown player gets 401, not the 410 that
        // a registered player gets for a lost battle.
        var response = await test.PostScore("0123456789abcdef0123456789abcdef", "00000000000000000000000000000000", 100, 1);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }
}

public class SeededOpponentTests
{
    /// <summary>
    /// Starts a fresh server with the given seed and returns one string for each of Alice's four
    /// battles, with the opponents as "name/code" in the order dealt, so comparing two results
    /// compares the order as well.
    /// </summary>
    static async Task<string[]> Fields(int? seed, bool otherPlayerInBetween)
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { OpponentSeed = seed });
        string userId = await test.RegisterUserId("device-A", "Alice");
        string otherId = await test.RegisterUserId("device-B", "Bob");
        var fields = new List<string>();
        for (int battle = 0; battle < 4; battle++)
        {
            // If all players drew from one common random sequence, Bob's battle would shift what
            // Alice is dealt next. Equal results with and without him show that her opponents do
            // not depend on other players' battles.
            if (otherPlayerInBetween) await test.StartBattle(otherId, 2, 11);
            var (_, players) = await test.StartBattle(userId, 3, 11);
            fields.Add(string.Join(",", players.EnumerateArray().Select(p => p.GetProperty("name").GetString() + "/" + p.GetProperty("countryCode").GetString())));
        }
        return fields.ToArray();
    }

    [Fact]
    public async Task Same_seed_gives_each_battle_of_a_player_the_same_opponents_in_another_server()
    {
        var first = await Fields(seed: 42, otherPlayerInBetween: false);
        var second = await Fields(seed: 42, otherPlayerInBetween: true);
        Assert.Equal(first, second);
        // Without this, a server that dealt the same opponents in all four battles would pass the
        // comparison above.
        Assert.True(first.Distinct().Count() > 1, "every battle met the same field");
        var otherSeed = await Fields(seed: 43, otherPlayerInBetween: false);
        Assert.NotEqual(first, otherSeed);
    }
}

public class BattleSeedTests
{
    [Fact]
    public async Task A_server_deals_each_battle_the_seed_its_token_makes_and_a_seeded_server_deals_none()
    {
        await using (var test = await TestServer.StartAsync())
        {
            string userId = await test.RegisterUserId("device-A", "Alice");
            var seeds = new HashSet<int>();
            for (int battle = 0; battle < 3; battle++)
            {
                // The answer is read directly because StartBattle hands back only the token and
                // the players, not the seed.
                var answer = await (await test.InitBattle(userId, "1", "3")).Content.ReadFromJsonAsync<JsonElement>();
                int seed = answer.GetProperty("seed").GetInt32();
                Assert.Equal(BattleSeeds.FromToken(answer.GetProperty("token").GetString()!), seed);
                seeds.Add(seed);
            }
            // Three battles must give three seeds; a function that ignored its token would still
            // pass the comparison inside the loop.
            Assert.Equal(3, seeds.Count);
        }
        await using (var seeded = await TestServer.StartAsync(new EmbeddedServerOptions { OpponentSeed = 42 }))
        {
            string userId = await seeded.RegisterUserId("device-A", "Alice");
            var answer = await (await seeded.InitBattle(userId, "1", "3")).Content.ReadFromJsonAsync<JsonElement>();
            // The property has to be absent altogether, since one sent as null would be found too.
            // The raw answer is shown when this fails.
            Assert.False(answer.TryGetProperty("seed", out _), answer.GetRawText());
        }
    }
}
