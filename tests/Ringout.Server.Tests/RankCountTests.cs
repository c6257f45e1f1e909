using Ringout.Server.Storage;

namespace Ringout.Server.Tests;

/// <summary>
/// Ranks come from counts per score band and per stretch of the arrival order rather than from
/// counting everyone above: checked against the board's own order after many score updates that
/// cross the bands' edges, with ties deep enough to span several stretches, on both stores.
/// </summary>
public class RankCountTests
{
    [Fact]
    public Task Ranks_match_the_board_after_updates_across_band_edges_on_SQLite() =>
        CheckAsync(SqliteGameStore.Open(Path.Combine(TestServer.NewFolder(), "server.db")));

    [PostgresFact]
    public Task Ranks_match_the_board_after_updates_across_band_edges_on_PostgreSQL() =>
        CheckAsync(PostgresGameStore.Open(TestDatabases.Schema(TestDatabases.SchemaName("ranks-" + Guid.NewGuid()))));

    static async Task CheckAsync(IGameStore store)
    {
        using var owned = store;
        var now = new DateTimeOffset(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);
        var random = new Random(30);
        // 9,000 loaded players on a few totals right at the bands' edges, so each total holds
        // more than one 4,096-place stretch of the arrival order.
        long[] totals = [0, 255, 256, 257, 65_535, 65_536, 65_791, 70_000];
        await store.SeedPlayersAsync(Enumerable.Range(0, 9_000).Select(i => ($"L{i}", "", totals[random.Next(totals.Length)])), now);

        // 60 registered players then score again and again: each update leaves a total and a
        // place in the order and takes new ones, often across an edge.
        var players = new List<string>();
        for (int i = 0; i < 60; i++)
            players.Add((await store.RegisterPlayerAsync($"device-{i}", $"R{i}", "", "DE", now)).UserId);
        int[] scores = [1, 2, 254, 255, 256, 4_095, 65_280, 65_536, 3];
        for (int round = 0; round < 400; round++)
        {
            string userId = players[random.Next(players.Count)];
            string token = $"t{round}";
            now = now.AddSeconds(1);
            Assert.Equal(BattleStartOutcome.Started, await store.CreateBattleAsync(userId, token, 1, 3, now, new BattleQuota(0, TimeSpan.FromMinutes(1))));
            var battle = (await store.GetOpenBattlesAsync(userId, now.AddMinutes(-1), 1)).Single();
            // Now and then a score of 0: the total and the place stay as they are.
            int score = round % 11 == 0 ? 0 : scores[random.Next(scores.Length)];
            Assert.NotNull(await store.SpendBattleAsync(userId, battle, new PostedResult(1, score, 1, 45f), countNow: true, now));
        }

        // Then every player at once, again and again: a busy server's scores share their commits
        // (and so their count rows' writes), which must come to the same counts.
        for (int wave = 0; wave < 5; wave++)
        {
            now = now.AddSeconds(1);
            var at = now;
            int w = wave;
            await Task.WhenAll(players.Select((userId, i) => Task.Run(async () =>
            {
                string token = $"w{w}-{i}";
                Assert.Equal(BattleStartOutcome.Started, await store.CreateBattleAsync(userId, token, 1, 3, at, new BattleQuota(0, TimeSpan.FromMinutes(1))));
                var battle = (await store.GetOpenBattlesAsync(userId, at.AddMinutes(-1), 1)).Single();
                Assert.NotNull(await store.SpendBattleAsync(userId, battle, new PostedResult(1, scores[(i + w) % scores.Length], 1, 45f), countNow: true, at));
            })));
        }

        var board = await store.GetBoardAsync(100_000);
        Assert.Equal(9_060, board.Count);
        var rankOf = board.ToDictionary(r => r.Name, r => r.Rank);
        // Every registered player, and loaded players spread over every total and stretch.
        foreach (string userId in players)
        {
            var standing = (await store.GetPlayerStandingAsync(userId))!;
            Assert.Equal(rankOf[standing.Name], standing.Rank);
        }
        foreach (var row in board.Where((_, i) => i % 37 == 0 || i == board.Count - 1))
        {
            var found = (await store.FindByNameAsync(row.Name))!;
            Assert.Equal((row.Rank, row.Score), (found.Rank, found.Score));
        }
    }
}
