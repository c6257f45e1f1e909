using System.Collections.Concurrent;
using System.Diagnostics;
using Ringout.Server;
using Ringout.Server.Storage;

namespace Ringout.Bench.Server;

/// <summary>The game's two requests of a match against one or more server instances, beside the bare endpoint.</summary>
static class Throughput
{
    public const int Clients = 64;
    const string Secret = "BenchSecretKey16";

    /// <param name="DatabaseCpuMicros">processor time of the database's own processes per game request (PostgreSQL on this machine), else null</param>
    public readonly record struct Result(double Bare, double Game, long Failures, double BareCpuMicros, double GameCpuMicros, double? DatabaseCpuMicros = null);

    /// <summary>
    /// Starts one server per folder on <paramref name="database"/> (null: SQLite in the first
    /// folder) with one secret; client i starts its battles on instance i and posts its scores to
    /// the next one. The bare endpoint and the game are measured in alternating rounds after a
    /// warm-up long enough for the JIT to settle, and the best round of each counts (the machine
    /// may be shared).
    /// </summary>
    public static async Task<Result> MeasureAsync(Report report, BareEndpoint bare, int seconds, string label, string[] folders, string? database)
    {
        using var databaseCpu = database is null ? null : DatabaseCpu.TryOpen(database);
        var clocks = new ConcurrentDictionary<string, TimeProvider>(StringComparer.Ordinal);
        var servers = new List<EmbeddedServer>();
        try
        {
            foreach (string folder in folders)
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, EmbeddedServer.SecretFileName), Secret);
                servers.Add(await EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions
                {
                    DatabasePath = database,
                    PlayerClocks = id => clocks.TryGetValue(id, out var clock) ? clock : null,
                }));
            }
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
            var clients = new GameClient[Clients];
            for (int i = 0; i < Clients; i++)
            {
                clients[i] = await GameClient.RegisterAsync(http, servers[i % servers.Count], servers[(i + 1) % servers.Count], $"bench-device-{i}", $"Bench{i}");
                clocks[clients[i].UserId] = clients[i].Clock;
            }

            Func<int, Task<int>> bareStep = async _ =>
            {
                using var response = await http.GetAsync(bare.Url);
                await response.Content.LoadIntoBufferAsync();
                return response.IsSuccessStatusCode ? 1 : -1;
            };
            Func<int, Task<int>> gameStep = client => clients[client].PlayOneMatchAsync();

            await Measure(bareStep, 3);
            await Measure(gameStep, 3);
            var writers = new List<(double Busy, double PerCommit, double PerSecond, double WaitMicros, double BusyMicros)>();
            var bareRounds = new List<(double PerSecond, long Failures, double CpuMicros)>();
            var gameRounds = new List<(double PerSecond, long Failures, double CpuMicros)>();
            var databaseRounds = new List<double?>();
            for (int round = 0; round < 3; round++)
            {
                bareRounds.Add(await Measure(bareStep, seconds));
                var writesBefore = WriteQueue.Statistics;
                var databaseBefore = databaseCpu?.Now();
                gameRounds.Add(await Measure(gameStep, seconds));
                var databaseSpent = databaseCpu?.Now() - databaseBefore;
                databaseRounds.Add(databaseSpent is { } spent ? spent.TotalMicroseconds / Math.Max(1, gameRounds[^1].PerSecond * seconds) : null);
                var writes = WriteQueue.Statistics - writesBefore;
                if (writes.Commits > 0)
                    writers.Add((writes.BusySeconds / seconds, writes.Writes / (double)writes.Commits, gameRounds[^1].PerSecond,
                        writes.WaitSeconds * 1e6 / writes.Writes, writes.BusySeconds * 1e6 / writes.Writes));
                report.Say($"  {label}, round {round + 1}: bare {bareRounds[^1].PerSecond,8:N0}/s ({bareRounds[^1].CpuMicros:F0} us CPU each), " +
                           $"game {gameRounds[^1].PerSecond,8:N0}/s ({gameRounds[^1].CpuMicros:F0} us CPU each, client and server" +
                           (databaseRounds[^1] is { } db ? $", {db:F0} us in the database)" : ")"));
            }
            if (writers.Count > 0)
            {
                var best = writers.MaxBy(w => w.PerSecond);
                report.Figure($"writer busy share, {label} (best round)", best.Busy, "ratio");
                report.Figure($"writes per commit, {label} (best round)", best.PerCommit, "writes");
                // Where a write's part of the answer time goes: waiting for its batch, then the
                // batch's run and commit (shared by its writes).
                report.Figure($"write wait before its batch, {label} (mean, best round)", best.WaitMicros, "us");
                report.Figure($"writer time per write, {label} (best round)", best.BusyMicros, "us");
            }
            var bestBare = bareRounds.MaxBy(r => r.PerSecond);
            int bestAt = gameRounds.IndexOf(gameRounds.MaxBy(r => r.PerSecond));
            var bestGame = gameRounds[bestAt];
            return new Result(bestBare.PerSecond, bestGame.PerSecond,
                bareRounds.Sum(r => r.Failures) + gameRounds.Sum(r => r.Failures), bestBare.CpuMicros, bestGame.CpuMicros, databaseRounds[bestAt]);
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs one step per client in a loop for the given time; a step returns the requests it made
    /// (negative: that many failed).
    /// </summary>
    static async Task<(double PerSecond, long Failures, double CpuMicros)> Measure(Func<int, Task<int>> step, int forSeconds, int clients = Clients)
    {
        long requests = 0, failures = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var stopAt = Stopwatch.GetTimestamp() + (long)(forSeconds * (double)Stopwatch.Frequency);
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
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
}
