using Ringout.Protocol;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ringout.Server;
using Ringout.Server.Storage;

// Server speed, measured in one run:
//  1. throughput: 64 concurrent clients on loopback play init-battle + score update against the
//     server, and fetch a constant from a bare Kestrel endpoint; the server should manage at least
//     half the bare endpoint's requests per second;
//  2. the leaderboard's top 100 over 1,000,000 players: at most 5 ms per query.
// Usage: dotnet run -c Release --project bench/Ringout.Bench.Server [-- --seconds 5 --players 1000000]

int seconds = IntArg("--seconds", 5);
int playerCount = IntArg("--players", 1_000_000);
const int Clients = 64;
string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-server", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Console.WriteLine($"Ringout server bench: {Clients} clients, 3 rounds of {seconds} s each, {playerCount:N0} players; {Environment.ProcessorCount} cores");

try
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });

    // --- 1. Throughput -----------------------------------------------------------------------
    var bare = await BareEndpoint.StartAsync();
    await using var server = await EmbeddedServer.StartAsync(Path.Combine(folder, "throughput"));
    var clients = new GameClient[Clients];
    for (int i = 0; i < Clients; i++)
        clients[i] = await GameClient.RegisterAsync(http, server, $"bench-device-{i}", $"Bench{i}");

    Func<int, Task<int>> bareStep = async _ =>
    {
        using var response = await http.GetAsync(bare.Url);
        await response.Content.LoadIntoBufferAsync();
        return response.IsSuccessStatusCode ? 1 : -1;
    };
    Func<int, Task<int>> gameStep = client => clients[client].PlayOneMatchAsync();

    // The machine may be shared, so the two are measured in alternating rounds after a warm-up
    // long enough for the JIT to settle, and the best round of each counts.
    await Measure(bareStep, 3);
    await Measure(gameStep, 3);
    var bareRounds = new List<(double PerSecond, long Failures, double CpuMicros)>();
    var gameRounds = new List<(double PerSecond, long Failures, double CpuMicros)>();
    for (int round = 0; round < 3; round++)
    {
        bareRounds.Add(await Measure(bareStep, seconds));
        gameRounds.Add(await Measure(gameStep, seconds));
        Console.WriteLine($"  round {round + 1}: bare {bareRounds[^1].PerSecond,8:N0}/s ({bareRounds[^1].CpuMicros:F0} us CPU each), " +
                          $"game {gameRounds[^1].PerSecond,8:N0}/s ({gameRounds[^1].CpuMicros:F0} us CPU each, client and server)");
    }
    await bare.DisposeAsync();

    double bareBest = bareRounds.Max(r => r.PerSecond), gameBest = gameRounds.Max(r => r.PerSecond);
    long failures = bareRounds.Sum(r => r.Failures) + gameRounds.Sum(r => r.Failures);
    double ratio = gameBest / bareBest;
    Console.WriteLine($"bare endpoint (best round):              {bareBest,10:N0} requests/s");
    Console.WriteLine($"init-battle + score update (best round): {gameBest,10:N0} requests/s");
    Console.WriteLine($"ratio: {ratio:P0} of the bare endpoint (target at least 50%), {failures} failures -> {(ratio >= 0.5 && failures == 0 ? "PASS" : "FAIL")}");

    // --- 2. Leaderboard over a million players -------------------------------------------------
    string boardDb = Path.Combine(folder, "leaderboard", "server.db");
    var seedWatch = Stopwatch.StartNew();
    using (var store = SqliteGameStore.Open(boardDb))
    {
        var random = new Random(7);
        await store.SeedPlayersAsync(
            Enumerable.Range(0, playerCount).Select(i => ($"P{i}", (long)random.Next(0, 200_000))),
            DateTimeOffset.UtcNow);
        Console.WriteLine($"seeded {playerCount:N0} players in {seedWatch.Elapsed.TotalSeconds:F1} s");

        for (int i = 0; i < 50; i++)
            await store.GetTopAsync(LeaderboardEndpoints.Size);
        var times = new double[1000];
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var top = await store.GetTopAsync(LeaderboardEndpoints.Size);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (top.Count != LeaderboardEndpoints.Size)
                throw new InvalidOperationException("the leaderboard is short");
        }
        Report("top-100 query (store)", times);
    }

    await using (var boardServer = await EmbeddedServer.StartAsync(Path.Combine(folder, "leaderboard-server"),
                     new EmbeddedServerOptions { DatabasePath = boardDb }))
    {
        string url = boardServer.BaseUrl + "leaderboard/";
        for (int i = 0; i < 50; i++)
            await http.GetStringAsync(url);
        var times = new double[500];
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            string body = await http.GetStringAsync(url);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (body.Length < 100)
                throw new InvalidOperationException("the leaderboard answer is short");
        }
        Report("GET leaderboard/ (HTTP, whole round trip)", times);
    }
}
finally
{
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

static void Report(string what, double[] times)
{
    Array.Sort(times);
    double mean = times.Average();
    double p99 = times[(int)(times.Length * 0.99)];
    Console.WriteLine($"{what}: mean {mean:F3} ms, median {times[times.Length / 2]:F3} ms, p99 {p99:F3} ms, max {times[^1]:F3} ms (target at most 5 ms) -> {(p99 <= 5 ? "PASS" : "FAIL")}");
}

/// Runs one step per client in a loop for the given time; a step returns the requests it made
/// (negative: that many failed).
static async Task<(double PerSecond, long Failures, double CpuMicros)> Measure(Func<int, Task<int>> step, int forSeconds)
{
    long requests = 0, failures = 0;
    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    var stopAt = Stopwatch.GetTimestamp() + (long)(forSeconds * (double)Stopwatch.Frequency);
    var watch = Stopwatch.StartNew();
    var tasks = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
    {
        long mine = 0, bad = 0;
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            int made = await step(client);
            if (made < 0) bad -= made; else mine += made;
        }
        Interlocked.Add(ref requests, mine);
        Interlocked.Add(ref failures, bad);
    })).ToArray();
    await Task.WhenAll(tasks);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
    return (requests / watch.Elapsed.TotalSeconds, failures, cpu.TotalMicroseconds / Math.Max(1, requests));
}

int IntArg(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

/// <summary>A Kestrel endpoint that answers a constant: the yardstick for the server's own cost.</summary>
sealed class BareEndpoint : IAsyncDisposable
{
    readonly WebApplication _app;
    public string Url { get; }

    BareEndpoint(WebApplication app, string url) => (_app, Url) = (app, url);

    public static async Task<BareEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/constant", () => "ok");
        await app.StartAsync();
        string address = app.Urls.First();
        return new BareEndpoint(app, address.TrimEnd('/') + "/constant");
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}

/// <summary>
/// One benchmark player speaking the game's wire format: start a battle, post its score. The
/// client keeps its own work small (addresses and the form made once, the token read straight from
/// the answer) so that the run measures the server rather than the client.
/// </summary>
sealed class GameClient
{
    static readonly byte[] ResultForm = System.Text.Encoding.ASCII.GetBytes(
        "level=1&score=100&punchCount=4&koCount=1&fightDuration=42.5&countryCode=DE&name=");
    static readonly System.Net.Http.Headers.MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded");

    readonly HttpClient _http;
    readonly EmbeddedServer _server;
    readonly string _userId;
    readonly Uri _battleUrl;
    readonly string _scoreUrl;

    GameClient(HttpClient http, EmbeddedServer server, string userId)
    {
        _http = http;
        _server = server;
        _userId = userId;
        _battleUrl = new Uri($"{server.BaseUrl}init-battle/{userId}/1/3?hash={RequestSignature.Digest(userId + server.SecretKey)}");
        _scoreUrl = $"{server.BaseUrl}update-player-score/{userId}?hash=";
    }

    public static async Task<GameClient> RegisterAsync(HttpClient http, EmbeddedServer server, string device, string name)
    {
        var form = new FormUrlEncodedContent([new("ip", "127.0.0.1"), new("name", name), new("countryCode", "DE")]);
        using var response = await http.PostAsync(
            $"{server.BaseUrl}init-player-by-uid/{device}?hash={RequestSignature.Digest(device + name + server.SecretKey)}", form);
        response.EnsureSuccessStatusCode();
        return new GameClient(http, server, (await response.Content.ReadAsStringAsync()).Trim('"'));
    }

    /// <summary>Two requests: the battle start and the score update of a one-knock-out loss.</summary>
    public async Task<int> PlayOneMatchAsync()
    {
        string answer;
        using (var battle = await _http.GetAsync(_battleUrl))
        {
            if (!battle.IsSuccessStatusCode)
                return -1;
            answer = await battle.Content.ReadAsStringAsync();
        }
        // {"token":"<32 hex digits>","players":[...]}
        int at = answer.IndexOf("\"token\":\"", StringComparison.Ordinal);
        if (at < 0)
            return -1;
        string token = answer.Substring(at + 9, 32);
        var form = new ByteArrayContent(ResultForm);
        form.Headers.ContentType = FormType;
        using var score = await _http.PostAsync(_scoreUrl + RequestSignature.Digest(_userId + token + _server.SecretKey), form);
        return score.IsSuccessStatusCode ? 2 : -1;
    }
}
