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
    public Task Ranks_match_the_board_after_updates_across_band_edges_on_PostgreSQL()
    {
        // PostgreSQL keeps the moves apart until they are folded into the counts: folded now and
        // then here, so the ranks are checked with some moves folded and the latest ones not.
        var store = PostgresGameStore.Open(TestDatabases.Schema(TestDatabases.SchemaName("ranks-" + Guid.NewGuid())));
        return CheckAsync(store, () => store.FoldRankMovesAsync());
    }

    [PostgresFact]
    public async Task Ranks_stay_exact_while_two_servers_score_and_fold_at_once_on_PostgreSQL()
    {
        string schema = TestDatabases.SchemaName("ranks-" + Guid.NewGuid());
        string database = TestDatabases.Schema(schema);
        try
        {
            using var first = PostgresGameStore.Open(database);
            using var second = PostgresGameStore.Open(database);
            var now = new DateTimeOffset(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);
            var players = new List<string>();
            for (int i = 0; i < 16; i++)
                players.Add((await first.RegisterPlayerAsync($"device-{i}", $"P{i}", "", "DE", now)).UserId);

            // Every player scores the same steps at the same moments, so they keep meeting at
            // the same totals and bands, on both servers, while both fold as fast as they can.
            using var stop = new CancellationTokenSource();
            var folding = new[] { first, second }.Select(store => Task.Run(async () =>
            {
                long folded = 0;
                while (!stop.IsCancellationRequested)
                    folded += await store.FoldRankMovesAsync();
                return folded;
            })).ToArray();
            int[] steps = [100, 156, 256, 3, 65_536, 0, 255];
            await Task.WhenAll(players.Select((userId, p) => Task.Run(async () =>
            {
                var store = p % 2 == 0 ? first : second;
                for (int round = 0; round < 30; round++)
                {
                    var at = now.AddSeconds(round + 1);
                    Assert.Equal(BattleStartOutcome.Started, await store.CreateBattleAsync(userId, $"t{round}", 1, 3, at, BattleQuota.None));
                    var battle = (await store.GetOpenBattlesAsync(userId, at.AddMinutes(-1), 1)).Single();
                    Assert.NotNull(await store.SpendBattleAsync(userId, battle, new PostedResult(1, steps[round % steps.Length], 1, 45f), countNow: true, at));
                }
            })));
            await stop.CancelAsync();
            long foldedMoves = (await Task.WhenAll(folding)).Sum();
            Assert.True(foldedMoves > 0, "the servers folded no moves while the scores came in");

            // Ranks with whatever is left unfolded, then with everything folded (a fold may find
            // the other server's background fold holding the turn: it is asked again).
            for (int pass = 0; pass < 2; pass++)
            {
                var rankOf = (await first.GetBoardAsync(100)).ToDictionary(r => r.Name, r => r.Rank);
                Assert.Equal(16, rankOf.Count);
                foreach (string userId in players)
                {
                    var standing = (await second.GetPlayerStandingAsync(userId))!;
                    Assert.Equal(rankOf[standing.Name], standing.Rank);
                }
                for (int attempt = 0; attempt < 1000 && await MovesLeft(database) > 0; attempt++)
                    await (attempt % 2 == 0 ? first : second).FoldRankMovesAsync();
                Assert.Equal(0, await MovesLeft(database));
            }
        }
        finally
        {
            TestDatabases.DropSchema(schema);
        }
    }

    static async Task<long> MovesLeft(string database)
    {
        await using var db = new Npgsql.NpgsqlConnection(database);
        await db.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM rank_moves", db);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    static async Task CheckAsync(IGameStore store, Func<Task>? fold = null)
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
            if (fold is not null && round % 50 == 17)
                await fold();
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
