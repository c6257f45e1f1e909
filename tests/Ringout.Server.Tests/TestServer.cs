using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ringout.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A real embedded server on a loopback port with its own data folder, and a client that speaks
/// the game's wire format: the signature is computed here, independently of the server's code.
/// </summary>
sealed class TestServer : IAsyncDisposable
{
    public EmbeddedServer Server { get; }
    public HttpClient Http { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }

    readonly bool _ownsFolder;

    TestServer(EmbeddedServer server, string folder, ManualClock clock, bool ownsFolder)
    {
        _ownsFolder = ownsFolder;
        Server = server;
        Folder = folder;
        Clock = clock;
        // A server without a port is reached through its own handler.
        Http = server.CreateHandler() is { } handler
            ? new HttpClient(handler) { BaseAddress = new Uri(server.BaseUrl) }
            : new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public static async Task<TestServer> StartAsync(EmbeddedServerOptions? options = null, string? folder = null)
    {
        bool ownsFolder = folder is null;
        folder ??= NewFolder();
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 1, 9, 0, 0, TimeSpan.Zero));
        options ??= new EmbeddedServerOptions();
        var server = await EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions
        {
            LatestVersion = options.LatestVersion,
            MinimumVersion = options.MinimumVersion,
            DefaultCountry = options.DefaultCountry ?? "DE",
            RateLimitPerMinute = options.RateLimitPerMinute,
            DatabasePath = options.DatabasePath ?? TestDatabases.ForFolder(folder),
            RegistrationsPerHour = options.RegistrationsPerHour,
            BattlesPerMinute = options.BattlesPerMinute,
            PlayerClocks = options.PlayerClocks,
            TimeProvider = clock,
            OpponentSeed = options.OpponentSeed,
            InProcess = options.InProcess,
            LogSink = options.LogSink,
            ReplayChecker = options.ReplayChecker,
            Verifiers = options.Verifiers,
            LeaderboardCountsVerifiedOnly = options.LeaderboardCountsVerifiedOnly,
            VerifySample = options.VerifySample,
        });
        return new TestServer(server, folder, clock, ownsFolder);
    }

    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>MD5 over the UTF-8 of the parts joined, secret last, as 32 lowercase hex digits.</summary>
    public string Sign(params string[] parts) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(string.Concat(parts) + Server.SecretKey)));

    public static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    public Task<HttpResponseMessage> Register(string device, string name, string ip = "203.0.113.7", string country = "DE", string? hash = null) =>
        Http.PostAsync($"init-player-by-uid/{device}?hash={hash ?? Sign(device, name)}",
            Form(("ip", ip), ("name", name), ("countryCode", country)));

    public async Task<string> RegisterUserId(string device, string name, string ip = "203.0.113.7", string country = "DE")
    {
        var response = await Register(device, name, ip, country);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadAsStringAsync()).Trim('"');
    }

    public Task<HttpResponseMessage> PlayerData(string userId, string? hash = null) =>
        Http.GetAsync($"get-player-data/{userId}?hash={hash ?? Sign(userId)}");

    public async Task<(string Name, long Rank, long Score)> Standing(string userId)
    {
        var response = await PlayerData(userId);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (json.GetProperty("name").GetString()!, json.GetProperty("rank").GetInt64(), json.GetProperty("score").GetInt64());
    }

    public Task<HttpResponseMessage> InitBattle(string userId, string level, string number, string? hash = null) =>
        Http.GetAsync($"init-battle/{userId}/{level}/{number}?hash={hash ?? Sign(userId)}");

    public async Task<(string Token, JsonElement Players)> StartBattle(string userId, int level = 1, int number = 3)
    {
        var response = await InitBattle(userId, level.ToString(), number.ToString());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (json.GetProperty("token").GetString()!, json.GetProperty("players"));
    }

    /// <summary>
    /// The result form as the game-over screen writes it; <paramref name="change"/> replaces or
    /// drops fields. Unless <paramref name="played"/> is false, the clock first moves on by the
    /// match's duration and the longest line-up, as a real match would take.
    /// </summary>
    public Task<HttpResponseMessage> PostScore(string userId, string token, int score, int koCount, string duration = "45.0",
        Func<List<(string Key, string Value)>, List<(string Key, string Value)>>? change = null, string? hash = null,
        bool played = true, string level = "1")
    {
        if (played && double.TryParse(duration, System.Globalization.CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds) && seconds is >= 0 and < 3600)
            Clock.Now += TimeSpan.FromSeconds(seconds + 3);
        var fields = new List<(string Key, string Value)>
        {
            ("level", level), ("score", score.ToString()), ("punchCount", "11"), ("koCount", koCount.ToString()),
            ("fightDuration", duration), ("countryCode", "DE"), ("name", ""),
        };
        if (change is not null)
            fields = change(fields);
        return Http.PostAsync($"update-player-score/{userId}?hash={hash ?? Sign(userId, token)}", Form([.. fields]));
    }

    /// <summary>Sends a match's replay as the game does: the bytes as they are, signed with the battle's token and their digest.</summary>
    public Task<HttpResponseMessage> UploadReplay(string userId, string token, byte[] replay, string? hash = null, string contentType = "application/octet-stream")
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        string digest = Convert.ToHexStringLower(MD5.HashData(replay));
        return Http.PostAsync($"replay/{userId}?hash={hash ?? Sign(userId, token, digest)}", body);
    }

    /// <summary>Where the player's results stand in the verification.</summary>
    public async Task<JsonElement> Verification(string userId)
    {
        var response = await Http.GetAsync($"verification/{userId}?hash={Sign(userId)}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public Task<HttpResponseMessage> ChangeName(string userId, string name, string? hash = null) =>
        Http.PostAsync($"change-player-name/{userId}?hash={hash ?? Sign(userId, name)}", Form(("name", name)));

    public async Task<JsonElement> Leaderboard()
    {
        var response = await Http.GetAsync("leaderboard/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>Registers a player and gives them <paramref name="score"/> points from one battle.</summary>
    public async Task<string> PlayerWithScore(string device, string name, int score)
    {
        string userId = await RegisterUserId(device, name);
        // In battles of 11 bots, each knock-out of a bot that knocked out nobody is worth 100.
        for (int left = score; left > 0; left -= 1100)
        {
            int part = Math.Min(left, 1100);
            var (token, _) = await StartBattle(userId, number: 11);
            var response = await PostScore(userId, token, part, part / 100);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        return userId;
    }

    /// <summary>Waits until every write the server has answered for is committed (a battle is answered before its row is).</summary>
    public Task CommitPendingAsync() =>
        Server.Services.GetRequiredService<Ringout.Server.Storage.IGameStore>() is Ringout.Server.Storage.SqliteGameStore sqlite
            ? sqlite.CommitPendingAsync()
            : Task.CompletedTask;

    /// <summary>Deletes a battle's row behind the server's back, as a power cut that took its commit would.</summary>
    public async Task ForgetBattleRow(string token) =>
        Assert.Equal(1, await OnDatabase(Server.Services.GetRequiredService<ServerSettings>().DatabasePath, "DELETE FROM battles WHERE token = @token", token));

    /// <summary>Whether a battle's row is committed, as a connection of its own sees the database.</summary>
    public async Task<bool> BattleRowExists(string database, string token) =>
        await OnDatabase(database, "SELECT COUNT(*) FROM battles WHERE token = @token", token, scalar: true) == 1;

    static async Task<long> OnDatabase(string database, string sql, string token, bool scalar = false)
    {
        System.Data.Common.DbConnection db = Ringout.Server.Storage.GameStores.IsPostgres(database)
            ? new Npgsql.NpgsqlConnection(database)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
        await using (db)
        {
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            var parameter = cmd.CreateParameter();
            parameter.ParameterName = "token";
            parameter.Value = token;
            cmd.Parameters.Add(parameter);
            return scalar ? Convert.ToInt64(await cmd.ExecuteScalarAsync()) : await cmd.ExecuteNonQueryAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            if (TestDatabases.AllOnPostgres)
                TestDatabases.DropSchema(TestDatabases.SchemaName(Folder));
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }
}
