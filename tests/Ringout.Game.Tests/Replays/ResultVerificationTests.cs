using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using Ringout.Server;
using Ringout.Sim;

namespace Ringout.Game.Tests.Replays;

/// <summary>
/// Results checked by playing their replays again, by the verifier's own process, against each store: a
/// real match the game played and uploaded verifies; the best result a battle can bring, posted
/// with a made-up replay, is taken off its player's total and the player is marked.
/// </summary>
public sealed class ResultVerificationTests
{
    const string PostgresVariable = "RINGOUT_TEST_POSTGRES";

    [Fact]
    public Task On_sqlite_a_forged_best_result_is_taken_off_and_an_honest_match_verifies() => ForgedAndHonest(database: null);

    /// <summary>Runs only where a PostgreSQL server is given; skipped, with the reason, elsewhere.</summary>
    sealed class PostgresFactAttribute : FactAttribute
    {
        public PostgresFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)))
                Skip = $"needs {PostgresVariable}, a PostgreSQL connection string (.ci/run starts a server and sets it)";
        }
    }

    [PostgresFact]
    public async Task On_postgres_a_forged_best_result_is_taken_off_and_an_honest_match_verifies()
    {
        string admin = Environment.GetEnvironmentVariable(PostgresVariable)!;
        string schema = "g_" + Guid.NewGuid().ToString("N")[..20];
        await using (var db = new NpgsqlConnection(admin))
        {
            await db.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            await create.ExecuteNonQueryAsync();
        }
        try
        {
            await ForgedAndHonest(new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString);
        }
        finally
        {
            await using var db = new NpgsqlConnection(admin);
            await db.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", db);
            await drop.ExecuteNonQueryAsync();
        }
    }

    static async Task ForgedAndHonest(string? database)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-verification-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var clocks = new ConcurrentDictionary<string, TimeProvider>(StringComparer.Ordinal);
        var started = DateTimeOffset.UtcNow;
        try
        {
            await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await EmbeddedServer.StartAsync(f, new EmbeddedServerOptions
                {
                    DefaultCountry = "DE",
                    InProcess = true,
                    DatabasePath = database,
                    PlayerClocks = id => clocks.TryGetValue(id, out var clock) ? clock : null,
                    // Every accepted result counts at once, so a result that does not verify is
                    // seen to be taken off the total again.
                    LeaderboardCountsVerifiedOnly = false,
                }), environment: _ => null);
            var server = (EmbeddedServer)connection.EmbeddedServer!;
            using var transport = server.CreateHandler();
            using var http = new HttpClient(transport!, disposeHandler: false) { BaseAddress = new Uri(server.BaseUrl) };
            string Sign(params string[] parts) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(string.Concat(parts) + server.SecretKey)));

            // An honest match of eleven bots, played by the real game, which sends its replay itself.
            string honestId;
            byte[] honestReplay;
            MatchResult honest;
            using (var runner = new MatchRunner(connection.Settings, Path.Combine(folder, "honest"), 1f / 60f, 1280, 720, transport: transport))
            {
                honestId = runner.UserId;
                clocks[honestId] = new SimulatedClock(started) { Source = runner.Clock };
                honest = runner.Play(seed: 7, position: 25, maxSeconds: 120f);
                honestReplay = runner.LastReplay ?? throw new InvalidOperationException($"no replay of {honest}");
            }
            Assert.Equal(11, honest.Bots);

            // The forger holds the game's secret: a battle like that one, then the best result the
            // score settings and the knock-out floor allow, with a replay made from the honest one
            // (the forger's battle token put into its battle answer, the header saying 1630 points).
            var register = await http.PostAsync($"init-player-by-uid/forger-device?hash={Sign("forger-device", "Forger")}",
                new FormUrlEncodedContent([new("ip", ""), new("name", "Forger"), new("countryCode", "DE")]));
            string forgerId = (await register.Content.ReadAsStringAsync()).Trim('"');
            var forgerClock = new ManualTime(started);
            clocks[forgerId] = forgerClock;
            var battle = await http.GetFromJsonAsync<JsonElement>($"init-battle/{forgerId}/5/11?hash={Sign(forgerId)}");
            string token = battle.GetProperty("token").GetString()!;
            forgerClock.Now += TimeSpan.FromMinutes(1);
            var posted = await http.PostAsync($"update-player-score/{forgerId}?hash={Sign(forgerId, token)}", new FormUrlEncodedContent(
                [new("level", "5"), new("score", "1630"), new("punchCount", "11"), new("koCount", "11"), new("fightDuration", "7.2"),
                 new("countryCode", "DE"), new("name", "")]));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

            var forged = ReplayFile.Read(honestReplay, out string problem) ?? throw new InvalidOperationException(problem);
            int answerAt = forged.Events.FindIndex(e => e.Kind == ReplayEventKind.BattleAnswer);
            forged.Events[answerAt] = forged.Events[answerAt] with { Text = battle.GetRawText() };
            (forged.Score, forged.KnockOuts, forged.Duration, forged.Won) = (1630, 11, 7.2f, true);
            byte[] madeUp = forged.ToBytes();
            var body = new ByteArrayContent(madeUp);
            body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            var upload = await http.PostAsync($"replay/{forgerId}?hash={Sign(forgerId, token, Convert.ToHexStringLower(MD5.HashData(madeUp)))}", body);
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
            Assert.Equal(1630, await Total(http, Sign, forgerId));

            // Why each would fail. The server dealt the forger's battle a seed of its own, so the
            // honest inputs do not play the honest match on it: the made-up replay does not play
            // to its recording. Given back the honest match's seed it plays to the honest end, and is
            // caught on the seed itself; a checker not told the dealt seed would see the posted
            // result differ. The honest replay is of another battle; bytes that are no replay cannot be read.
            int dealt = battle.GetProperty("seed").GetInt32();
            Assert.Equal(BattleSeeds.FromToken(token), dealt);
            var honestAnswer = ReplayFile.Read(honestReplay, out problem)!;
            int honestSeed = honestAnswer.BattleSeed() ?? throw new InvalidOperationException("the honest match was dealt no seed");
            Assert.NotEqual(dealt, honestSeed);
            var keptSeed = System.Text.Json.Nodes.JsonNode.Parse(battle.GetRawText())!;
            keptSeed["seed"] = honestSeed;
            var forgedOnHonestSeed = ReplayFile.Read(madeUp, out problem)!;
            forgedOnHonestSeed.Events[answerAt] = forgedOnHonestSeed.Events[answerAt] with { Text = keptSeed.ToJsonString() };
            byte[] onHonestSeed = forgedOnHonestSeed.ToBytes();

            var checker = new ReplayChecker();
            var claim = new Ringout.Protocol.ReplayClaim(madeUp, token, 5, 11, 5, 1630, 11, 7.2f, BattleSeed: dealt);
            // On a seed of its own the same inputs play another match: it departs from its
            // recorded steps, or (on some seeds) runs out of recording before it reaches a result.
            var onDealtSeed = checker.Check(claim);
            Assert.False(onDealtSeed.Verified);
            Assert.Matches("plays differently from its recording|does not reach its result", onDealtSeed.Reason);
            Assert.Contains("another seed than the one its battle was dealt", checker.Check(claim with { Replay = onHonestSeed }).Reason);
            Assert.Contains("the replay's match ends with", checker.Check(claim with { Replay = onHonestSeed, BattleSeed = null }).Reason);
            Assert.Contains("another battle", checker.Check(claim with { Replay = honestReplay }).Reason);
            Assert.Contains("cannot be read", checker.Check(claim with { Replay = RandomNumberGenerator.GetBytes(2000) }).Reason);

            // The verifier, as an operator runs it: its own process on the server's database.
            await RunVerifier(database ?? Path.Combine(folder, "server", "server.db"));

            var forger = await Verification(http, Sign, forgerId);
            Assert.True(forger.GetProperty("marked").GetBoolean());
            Assert.Equal((1L, 0L), (forger.GetProperty("failed").GetInt64(), forger.GetProperty("verified").GetInt64()));
            Assert.Equal(0, await Total(http, Sign, forgerId));

            var player = await Verification(http, Sign, honestId);
            Assert.False(player.GetProperty("marked").GetBoolean());
            Assert.Equal((1L, 0L), (player.GetProperty("verified").GetInt64(), player.GetProperty("failed").GetInt64()));
            Assert.Equal(honest.Score, await Total(http, Sign, honestId));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static readonly string VerifierProgram = Path.Combine(AppContext.BaseDirectory, "Ringout.Verifier.dll");

    /// <summary>Runs the verifier process once over what is queued in <paramref name="database"/>.</summary>
    static async Task RunVerifier(string database)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(VerifierProgram);
        start.ArgumentList.Add("--once");
        start.Environment["RINGOUT_DATABASE"] = database;
        start.Environment["RINGOUT_VERIFIERS"] = "2";
        start.Environment["RINGOUT_HOME"] = Path.Combine(Path.GetTempPath(), "ringout-verifier-tests", Guid.NewGuid().ToString("N"));
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, $"the verifier failed ({process.ExitCode}): {await errors} {await output}");
        // One line for each verdict: the honest match verified, the forged result did not.
        string said = await output;
        Assert.Contains("verified in", said);
        Assert.Contains("did not verify", said);
    }

    static async Task<long> Total(HttpClient http, Func<string[], string> sign, string userId) =>
        (await http.GetFromJsonAsync<JsonElement>($"get-player-data/{userId}?hash={sign([userId])}")).GetProperty("score").GetInt64();

    static Task<JsonElement> Verification(HttpClient http, Func<string[], string> sign, string userId) =>
        http.GetFromJsonAsync<JsonElement>($"verification/{userId}?hash={sign([userId])}");

    /// <summary>The forger's clock, moved by hand.</summary>
    sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
