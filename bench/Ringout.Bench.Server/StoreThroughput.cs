using System.Diagnostics;
using Ringout.Server.Storage;

namespace Ringout.Bench.Server;

/// <summary>
/// The store alone, without HTTP: 64 players start a battle and spend it in a loop, each write
/// awaited until its commit. This is the most matches per second the database path allows.
/// </summary>
static class StoreThroughput
{
    public static async Task<double> MeasureAsync(string databasePath, int seconds, int clients = Throughput.Clients)
    {
        using var store = SqliteGameStore.Open(databasePath);
        return await MeasureAsync(store, seconds, clients);
    }

    /// <summary>The same on any store (PostgreSQL: one server's store on the bench's schema).</summary>
    public static async Task<double> MeasureAsync(IGameStore store, int seconds, int clients = Throughput.Clients)
    {
        var start = DateTimeOffset.UtcNow;
        long tick = 0;
        var users = new string[clients];
        for (int i = 0; i < users.Length; i++)
            users[i] = (await store.RegisterPlayerAsync($"store-{i}", $"Store{i}", "", "DE", start)).UserId;
        long matches = 0;
        async Task Loop(string userId, long stopAt)
        {
            long mine = 0;
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                string token = Guid.NewGuid().ToString("N");
                // Every battle at a moment of its own, as the players' clocks give them.
                var at = start.AddMilliseconds(Interlocked.Increment(ref tick));
                if (await store.CreateBattleAsync(userId, token, 1, 3, at, BattleQuota.None) != BattleStartOutcome.Started)
                    throw new InvalidOperationException("battle refused");
                var open = await store.GetOpenBattlesAsync(userId, start.AddMinutes(-30), 64);
                if (await store.SpendBattleAsync(userId, open[0], new PostedResult(1, 100, 1, 42.5f), countNow: true, at) is null)
                    throw new InvalidOperationException("spend refused");
                mine++;
            }
            Interlocked.Add(ref matches, mine);
        }
        long warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        await Task.WhenAll(users.Select(u => Task.Run(() => Loop(u, warm))));
        matches = 0;
        var watch = Stopwatch.StartNew();
        long stop = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(users.Select(u => Task.Run(() => Loop(u, stop))));
        return matches / watch.Elapsed.TotalSeconds;
    }
}
