using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ringout.Server.Tests;

/// <summary>Two server instances on one database: what one hands out, the other honours exactly once.</summary>
public class TwoInstanceTests
{
    /// <summary>
    /// Must be exactly 16 characters: a secret file of a wrong length is set aside and replaced by
    /// a new key, and the instances would no longer accept each other's signatures.
    /// </summary>
    const string Secret = "TwoInstancesKey1";

    /// <summary>An embedded server on <paramref name="database"/> that signs with the shared secret.</summary>
    static Task<TestServer> Instance(string database, EmbeddedServerOptions? options = null)
    {
        string folder = TestServer.NewFolder();
        // Written before the start, since a server that finds no secret file makes its own key.
        File.WriteAllText(Path.Combine(folder, EmbeddedServer.SecretFileName), Secret);
        // Passing the folder also means TestServer does not own it and will not drop a schema on
        // disposal; the calling test does that.
        return TestServer.StartAsync(new EmbeddedServerOptions
        {
            DatabasePath = database,
            BattlesPerMinute = options?.BattlesPerMinute ?? 0,
        }, folder);
    }

    static string NewPostgresDatabase(out string schema)
    {
        // A random name keeps tests that run at the same time out of each other's tables.
        schema = TestDatabases.SchemaName(Guid.NewGuid().ToString());
        return TestDatabases.Schema(schema);
    }

    [PostgresFact]
    public async Task A_token_spent_on_one_instance_is_refused_on_the_other()
    {
        string database = NewPostgresDatabase(out string schema);
        try
        {
            await using var first = await Instance(database);
            await using var second = await Instance(database);
            string userId = await first.RegisterUserId("device-A", "Alice");
            var (token, _) = await first.StartBattle(userId);
            // PostScore first moves the clock of the instance it posts to by 48 seconds, the 45 of
            // the fight plus 3.
            Assert.Equal(HttpStatusCode.OK, (await second.PostScore(userId, token, 100, 1)).StatusCode);
            Assert.Equal(HttpStatusCode.Conflict, (await first.PostScore(userId, token, 100, 1)).StatusCode);

            // Both instances at once, twenty times: each token pays out exactly once.
            var tokens = new List<string>();
            for (int i = 0; i < 20; i++)
                tokens.Add((await (i % 2 == 0 ? first : second).StartBattle(userId)).Token);
            // Each instance has its own clock, so both must move. One minute covers the 48 seconds
            // a match needs, and the posts below pass played: false so that forty parallel calls
            // do not each push the clock.
            first.Clock.Now += TimeSpan.FromMinutes(1);
            second.Clock.Now += TimeSpan.FromMinutes(1);
            var answers = await Task.WhenAll(tokens.SelectMany(t => new[]
            {
                first.PostScore(userId, t, 100, 1, played: false),
                second.PostScore(userId, t, 100, 1, played: false),
            }));
            // Twenty tokens posted to two instances make 40 answers: one OK and one Conflict for
            // each token, whichever instance wins.
            Assert.Equal(20, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
            Assert.Equal(20, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
            // 21 paid battles of 100 points: the single one at the start and the twenty here. A
            // token paid twice would show as a higher total.
            Assert.Equal(2100, (await second.Standing(userId)).Score);
        }
        finally
        {
            TestDatabases.DropSchema(schema);
        }
    }

    [PostgresFact]
    public async Task The_battle_quota_holds_exactly_for_a_burst_over_two_instances()
    {
        string database = NewPostgresDatabase(out string schema);
        try
        {
            const int Limit = 10, Burst = 40;
            await using var first = await Instance(database, new EmbeddedServerOptions { BattlesPerMinute = Limit });
            await using var second = await Instance(database, new EmbeddedServerOptions { BattlesPerMinute = Limit });
            string userId = await first.RegisterUserId("device-A", "Alice");
            for (int round = 0; round < 6; round++)
            {
                // Forty battle starts at the same moment, half on each instance.
                var answers = await Task.WhenAll(Enumerable.Range(0, Burst).Select(i =>
                    (i % 2 == 0 ? first : second).InitBattle(userId, "1", "3")));
                Assert.Equal(Limit, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
                Assert.Equal(Burst - Limit, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
                // Within the window nothing more gets through; after it, the next burst gets its ten.
                first.Clock.Now += TimeSpan.FromSeconds(59);
                second.Clock.Now += TimeSpan.FromSeconds(59);
                Assert.Equal(HttpStatusCode.TooManyRequests, (await second.InitBattle(userId, "1", "3")).StatusCode);
                first.Clock.Now += TimeSpan.FromSeconds(2);
                second.Clock.Now += TimeSpan.FromSeconds(2);
            }
        }
        finally
        {
            TestDatabases.DropSchema(schema);
        }
    }

    [PostgresFact]
    public async Task Names_stay_unique_across_instances()
    {
        string database = NewPostgresDatabase(out string schema);
        try
        {
            await using var first = await Instance(database);
            await using var second = await Instance(database);
            // Thirty devices ask for the same name at the same moment, half of them on each instance.
            var ids = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
                (i % 2 == 0 ? first : second).RegisterUserId($"device-{i}", i % 3 == 0 ? "ALICE" : "Alice")));
            var names = new List<string>();
            // Every name is read through the first instance, including those registered on the
            // second.
            foreach (string id in ids)
                names.Add((await first.Standing(id)).Name);
            Assert.Equal(30, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
            // Ten devices sent "ALICE" and twenty sent "Alice", yet only one may keep the plain
            // name in either spelling; the others must have been given different names.
            Assert.Single(names, n => n.Equals("alice", StringComparison.OrdinalIgnoreCase));

            // Ten players ask both instances for one free name at once: one of them gets it.
            var asks = await Task.WhenAll(ids.Take(10).Select((id, i) => (i % 2 == 0 ? first : second).ChangeName(id, "Zed")));
            var said = await Task.WhenAll(asks.Select(a => a.Content.ReadAsStringAsync()));
            // Losing the name is not an HTTP error: every ask gets 200, so only the body "true"
            // tells who won.
            Assert.All(asks, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
            Assert.Single(said, s => s.Trim('"') == "true");
        }
        finally
        {
            TestDatabases.DropSchema(schema);
        }
    }

    [PostgresFact]
    public async Task Killing_one_postgres_instance_under_load_loses_no_acknowledged_score()
    {
        string database = NewPostgresDatabase(out string schema);
        try
        {
            await KillUnderLoad(database);
        }
        finally
        {
            TestDatabases.DropSchema(schema);
        }
    }

    [Fact]
    public async Task Killing_one_sqlite_instance_under_load_loses_no_acknowledged_score()
    {
        if (TestDatabases.AllOnPostgres)
            return; // the PostgreSQL case is the test above
        string folder = TestServer.NewFolder();
        // The database lies in a folder apart from those of both instances, which open it by path.
        await KillUnderLoad(Path.Combine(folder, "shared.db"));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Players play against a server process while a second instance runs beside it on the same
    /// database; the process is killed mid-load. Every score it acknowledged must be in the totals
    /// the survivor reads, and nothing beyond the scores that were still in flight.
    /// </summary>
    static async Task KillUnderLoad(string database)
    {
        await using var survivor = await Instance(database);
        using var victim = await ServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["RINGOUT_SECRET_KEY"] = Secret,
            ["RINGOUT_DATABASE"] = database,
            ["RINGOUT_HOME"] = TestServer.NewFolder(),
            ["RINGOUT_RATE_LIMIT"] = "0",
            ["RINGOUT_BATTLES_PER_MINUTE"] = "0",
            ["RINGOUT_REGISTRATIONS_PER_HOUR"] = "0",
            ["RINGOUT_DEFAULT_COUNTRY"] = "DE",
            // Every acknowledged score counts at once, as the survivor counts them (no verifier runs here).
            ["RINGOUT_LEADERBOARD"] = "all",
        });
        using var http = new HttpClient { BaseAddress = new Uri(victim.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };

        const int Players = 24;
        var ids = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => survivor.RegisterUserId($"load-{i}", $"Load{i}")));
        var acknowledged = new ConcurrentDictionary<string, int>();
        var inFlight = new ConcurrentDictionary<string, int>();
        // Battles the victim answered whose score it never acknowledged: each must still be there.
        var unscored = new ConcurrentDictionary<string, string>();
        using var stop = new CancellationTokenSource();

        async Task Play(string userId)
        {
            while (!stop.IsCancellationRequested)
            {
                string token;
                try
                {
                    using var battle = await http.GetAsync($"init-battle/{userId}/1/1?hash={survivor.Sign(userId)}");
                    if (battle.StatusCode != HttpStatusCode.OK)
                        return;
                    token = (await battle.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
                    unscored[token] = userId;
                    // The line-up of one bot and the pause before play, then a one-knock-out loss
                    // in the least time a knock-out takes.
                    await Task.Delay(2500);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    return;
                }
                inFlight.AddOrUpdate(userId, 1, (_, n) => n + 1);
                try
                {
                    using var score = await http.PostAsync($"update-player-score/{userId}?hash={survivor.Sign(userId, token)}",
                        TestServer.Form(("level", "1"), ("score", "100"), ("punchCount", "1"), ("koCount", "1"),
                                        ("fightDuration", "1.5"), ("countryCode", "DE"), ("name", "")));
                    Assert.Equal(HttpStatusCode.OK, score.StatusCode);
                    acknowledged.AddOrUpdate(userId, 1, (_, n) => n + 1);
                    unscored.TryRemove(token, out _);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    return; // the server died with this score unanswered
                }
                inFlight.AddOrUpdate(userId, 0, (_, n) => n - 1);
            }
        }

        var players = ids.Select(id => Task.Run(() => Play(id))).ToArray();
        await Task.Delay(6000);
        victim.Kill();
        await Task.WhenAll(players);

        Assert.True(acknowledged.Values.Sum() >= Players, $"only {acknowledged.Values.Sum()} scores were answered before the kill");
        foreach (string id in ids)
        {
            long total = (await survivor.Standing(id)).Score;
            int sure = acknowledged.GetValueOrDefault(id), maybe = inFlight.GetValueOrDefault(id);
            Assert.InRange(total, sure * 100L, (sure + maybe) * 100L);
        }
        // Every battle the victim answered was committed: its score is taken now (or was taken
        // before the kill, unanswered), never refused as an unknown battle or a bad signature.
        Assert.NotEmpty(unscored);
        // The victim timed its battles by the system clock; the survivor's clock is moved past them.
        survivor.Clock.Now = DateTimeOffset.UtcNow + TimeSpan.FromMinutes(1);
        foreach (var (token, userId) in unscored)
        {
            var late = await survivor.PostScore(userId, token, 100, 1, duration: "1.5", played: false);
            Assert.True(late.StatusCode is HttpStatusCode.OK or HttpStatusCode.Conflict, $"a battle answered before the kill: {(int)late.StatusCode}");
        }
        // The survivor goes on serving on the same data.
        var (next, _) = await survivor.StartBattle(ids[0]);
        Assert.Equal(HttpStatusCode.OK, (await survivor.PostScore(ids[0], next, 100, 1)).StatusCode);
    }
}
