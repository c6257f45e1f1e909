using System.Diagnostics;
using System.Globalization;
using Ringout.Bench.Server;
using Ringout.Server;
using Ringout.Server.Storage;

// Server speed, measured in one run:
//  1. throughput: 64 concurrent clients on loopback play init-battle + score update against the
//     server on SQLite, and fetch a constant from a bare Kestrel endpoint; the server should
//     manage at least half the bare endpoint's requests per second. Every score is answered only
//     after its commit, and each client's matches take their real length on the client's own
//     clock, so the server's checks of every result stay on;
//  2. the same on PostgreSQL with two server instances on one database (each battle started on
//     one instance and scored on the other), when RINGOUT_BENCH_POSTGRES or RINGOUT_TEST_POSTGRES
//     holds a connection string;
//  2a. results verified by their replays: real matches played headless send their replays, which
//     the verification work takes from the server's queue and plays again with the game's
//     checker: one-minute matches verified per second of processor time, at least 20;
//  2b. one, two and four server processes (one core each) on one PostgreSQL behind nginx
//     (deploy/nginx.conf): four should serve at least twice the requests of one;
//  3. a player's rank and the top 100 over --players players (10,000,000 unless told), loaded in
//     bulk, on SQLite and on PostgreSQL, while four writers add scores: at most 5 ms at the 99th
//     percentile each; then GET leaderboard/ over HTTP on the SQLite table.
// Usage: dotnet run -c Release --project bench/Ringout.Bench.Server [-- --json --seconds 5 --players 10000000]
// (--sqlite-only stops after the store alone and the game on SQLite beside the bare endpoint)
// With --json every figure is one JSON line {"figure","value","unit","target","met"} on stdout.

bool json = args.Contains("--json");
int seconds = IntArg("--seconds", 5);
int playerCount = IntArg("--players", 10_000_000);
var report = new Report(json);
string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-server", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
report.Say($"Ringout server bench: {Throughput.Clients} clients, 3 rounds of {seconds} s each, {playerCount:N0} players; {Environment.ProcessorCount} cores");

try
{
    if (args.Contains("--ranks-only"))
    {
        await RanksAsync();
        return;
    }
    if (args.Contains("--instances-only"))
    {
        if (BenchDatabase.Postgres is { } only)
            await InstanceScaling.MeasureAsync(report, only, seconds, IntArg("--instance-cores", 1));
        else
            report.Say("instances behind nginx: skipped (set RINGOUT_BENCH_POSTGRES to a connection string)");
        return;
    }

    if (args.Contains("--verify-only"))
    {
        await VerificationAsync();
        return;
    }

    if (args.Contains("--postgres-only"))
    {
        await using var bareOnly = await BareEndpoint.StartAsync();
        await PostgresThroughputAsync(bareOnly);
        return;
    }

    // --- 1. Throughput on SQLite -------------------------------------------------------------
    double storeMatches = await StoreThroughput.MeasureAsync(Path.Combine(folder, "store", "server.db"), seconds);
    report.Figure("store alone, battle + score pairs, SQLite", storeMatches, "matches/s");
    if (args.Contains("--store-only"))
    {
        report.Figure("store alone, one client", await StoreThroughput.MeasureAsync(Path.Combine(folder, "store1", "server.db"), seconds, 1), "matches/s");
        return;
    }
    await using (var bare = await BareEndpoint.StartAsync())
    {
        var sqlite = await Throughput.MeasureAsync(report, bare, seconds, "SQLite", [Path.Combine(folder, "throughput")], database: null);
        report.Figure("bare endpoint", sqlite.Bare, "requests/s");
        report.Figure("init-battle + score update, SQLite", sqlite.Game, "requests/s");
        report.Figure("init-battle + score update / bare endpoint, SQLite", sqlite.Game / sqlite.Bare, "ratio", 0.5, sqlite.Game / sqlite.Bare >= 0.5);
        report.Figure("failed requests, SQLite", sqlite.Failures, "requests", 0, sqlite.Failures == 0);
        report.Figure("CPU per game request, SQLite (client and server)", sqlite.GameCpuMicros, "us");
        report.Figure("CPU per bare request (client and server)", sqlite.BareCpuMicros, "us");
        if (args.Contains("--sqlite-only"))
            return;

        // --- 2. Throughput on PostgreSQL, two instances ------------------------------------------
        await PostgresThroughputAsync(bare);
    }

    // --- 2a. Results verified by their replays -------------------------------------------------
    await VerificationAsync();

    // --- 2b. One, two and four instances behind nginx on PostgreSQL --------------------------
    if (BenchDatabase.Postgres is { } scaling)
        await InstanceScaling.MeasureAsync(report, scaling, seconds);
    else
        report.Say("instances behind nginx: skipped (set RINGOUT_BENCH_POSTGRES to a connection string)");

    // --- 3. Ranks and the top 100 over --players players, while scores are written ------------
    await RanksAsync();

    string boardDb = Path.Combine(folder, "leaderboard", "server.db");
    await using (var boardServer = await EmbeddedServer.StartAsync(Path.Combine(folder, "leaderboard-server"),
                     new EmbeddedServerOptions { DatabasePath = boardDb }))
    {
        using var http = new HttpClient();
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
        report.Latency("GET leaderboard/ (HTTP, whole round trip)", times, 5);
    }
}
finally
{
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

async Task PostgresThroughputAsync(BareEndpoint bare)
{
    string? postgres = BenchDatabase.Postgres;
    if (postgres is null)
    {
        report.Say("PostgreSQL: skipped (set RINGOUT_BENCH_POSTGRES to a connection string to measure two instances on one database)");
        return;
    }
    string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
    string database = BenchDatabase.CreateSchema(postgres, schema);
    try
    {
        var pg = await Throughput.MeasureAsync(report, bare, seconds, "PostgreSQL, two instances",
            [Path.Combine(folder, "pg-a"), Path.Combine(folder, "pg-b")], database);
        report.Figure("init-battle + score update, PostgreSQL, two instances", pg.Game, "requests/s");
        report.Figure("init-battle + score update / bare endpoint, PostgreSQL, two instances", pg.Game / pg.Bare, "ratio", 0.35, pg.Game / pg.Bare >= 0.35);
        report.Figure("failed requests, PostgreSQL, two instances", pg.Failures, "requests", 0, pg.Failures == 0);
        report.Figure("CPU per game request, PostgreSQL, two instances (client and server)", pg.GameCpuMicros, "us");
        if (pg.DatabaseCpuMicros is { } inDatabase)
            report.Figure("CPU per game request in PostgreSQL itself", inDatabase, "us");
        // The database path alone, without HTTP: the most the game's two writes allow here.
        using (IGameStore store = PostgresGameStore.Open(database))
            report.Figure("store alone, battle + score pairs, PostgreSQL", await StoreThroughput.MeasureAsync(store, seconds), "matches/s");
    }
    finally
    {
        BenchDatabase.DropSchema(postgres, schema);
    }
}

async Task RanksAsync()
{
    // One table for the ranks and, afterwards, for the leaderboard over HTTP.
    using (IGameStore store = SqliteGameStore.Open(Path.Combine(folder, "leaderboard", "server.db")))
        await RankBench.MeasureAsync(report, store, "SQLite", playerCount);
    if (BenchDatabase.Postgres is { } rankPostgres)
    {
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using IGameStore store = PostgresGameStore.Open(BenchDatabase.CreateSchema(rankPostgres, schema));
            await RankBench.MeasureAsync(report, store, "PostgreSQL", playerCount);
        }
        finally
        {
            BenchDatabase.DropSchema(rankPostgres, schema);
        }
    }
    else
        report.Say("ranks on PostgreSQL: skipped (set RINGOUT_BENCH_POSTGRES to a connection string)");
}

async Task VerificationAsync()
{
    int threads = Math.Min(4, Environment.ProcessorCount);
    var verify = await VerifyThroughput.MeasureAsync(Path.Combine(folder, "verify"), matches: 30, threads);
    report.Say($"verification: {verify.Verified} of {verify.Matches} real matches verified (mean {verify.MeanMatchSeconds:F1} s of play) in {verify.WallSeconds:F2} s on {threads} threads, " +
               $"after {VerifyThroughput.WarmUpMatches} warm-up checks (their own burst, the runtime still compiling: {verify.ColdPerCoreSecond:F1} matches/s per core)");
    report.Figure("verified matches per second per core", verify.PerCoreSecond, "matches/s", 20, verify.PerCoreSecond >= 20 && verify.Verified == verify.Matches);
}

int IntArg(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}
