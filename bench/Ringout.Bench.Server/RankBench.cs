using System.Diagnostics;
using Ringout.Server;
using Ringout.Server.Storage;

namespace Ringout.Bench.Server;

/// <summary>
/// Ranks at scale: a store loaded with N players (in bulk: one transaction on SQLite, COPY on
/// PostgreSQL), then a player's rank and the top 100 asked for one after another while writers
/// start battles and add their scores as fast as the store takes them. The totals are skewed as a
/// real table's are: a tenth of the players never scored (one deep tie), most have a few thousand
/// points, a few a great many.
/// </summary>
static class RankBench
{
    const int Samples = 3000, Writers = 4, WritingPlayers = 256;

    public static async Task MeasureAsync(Report report, IGameStore store, string label, int players)
    {
        var random = new Random(10);
        var load = Stopwatch.StartNew();
        await store.SeedPlayersAsync(Enumerable.Range(0, players).Select(i => ($"P{i}", Country(i), Total(random))), DateTimeOffset.UtcNow);
        report.Say($"{label}: loaded {players:N0} players in {load.Elapsed.TotalSeconds:F1} s");

        var start = DateTimeOffset.UtcNow;
        var writers = new List<string>();
        for (int i = 0; i < WritingPlayers; i++)
            writers.Add((await store.RegisterPlayerAsync($"rank-writer-{i}", $"W{i}", "", "DE", start)).UserId);

        using var stop = new CancellationTokenSource();
        long tick = 0, written = 0;
        async Task Write(int writer)
        {
            var mine = new Random(writer);
            while (!stop.IsCancellationRequested)
            {
                // Each writer scores players of its own, so no two spend the same battle.
                string userId = writers[mine.Next(WritingPlayers / Writers) * Writers + writer];
                var at = start.AddMilliseconds(Interlocked.Increment(ref tick));
                if (await store.CreateBattleAsync(userId, Guid.NewGuid().ToString("N"), 1, 3, at, BattleQuota.None) != BattleStartOutcome.Started)
                    throw new InvalidOperationException("battle refused");
                var open = await store.GetOpenBattlesAsync(userId, start.AddMinutes(-30), 1);
                if (await store.SpendBattleAsync(userId, open[0], new PostedResult(1, mine.Next(1, 400), 1, 42.5f), countNow: true, at) is null)
                    throw new InvalidOperationException("score refused");
                Interlocked.Increment(ref written);
            }
        }
        var writing = Enumerable.Range(0, Writers).Select(w => Task.Run(() => Write(w))).ToArray();

        var measured = Stopwatch.StartNew();
        var ranks = new double[Samples];
        var tops = new double[Samples];
        var pick = new Random(11);
        for (int i = -200; i < Samples; i++)
        {
            string name = $"P{pick.Next(players)}";
            long begin = Stopwatch.GetTimestamp();
            var found = await store.FindByNameAsync(name) ?? throw new InvalidOperationException($"{name} is missing");
            double rankTime = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            begin = Stopwatch.GetTimestamp();
            var top = await store.GetBoardAsync(LeaderboardEndpoints.Size);
            double topTime = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            if (top.Count != LeaderboardEndpoints.Size || found.Rank < 1)
                throw new InvalidOperationException("the leaderboard is short");
            if (i >= 0)
                (ranks[i], tops[i]) = (rankTime, topTime);
        }
        stop.Cancel();
        await Task.WhenAll(writing);
        double seconds = measured.Elapsed.TotalSeconds;
        report.Say($"{label}: {written:N0} scores written meanwhile by {Writers} writers ({written / seconds:N0} a second)");
        report.Figure($"score writes while ranks are read, {players:N0} players, {label}", written / seconds, "scores/s");
        report.Latency($"rank, {players:N0} players, {label}", ranks, 5, $"rank p99, {players:N0} players, {label}");
        report.Latency($"top 100, {players:N0} players, {label}", tops, 5, $"top 100 p99, {players:N0} players, {label}");
    }

    /// <summary>A tenth never scored; most a few thousand points; a long tail up to millions.</summary>
    static long Total(Random random)
    {
        double u = random.NextDouble();
        if (u < 0.1)
            return 0;
        return (long)(Math.Exp(random.NextDouble() * random.NextDouble() * 14.5) * 3);
    }

    static readonly string[] Countries = ["DE", "GB", "US", "FR", "BR", "JP", ""];

    static string Country(int i) => Countries[i % Countries.Length];
}
