/*
 * Checks the order of the leaderboard and that each player's own standing agrees with it. Equal
 * totals are ranked by who reached them first, so the order in which the tests register players
 * and post results is part of the setup. The helpers read names from the board and compare it,
 * place by place, with the standing asked for each player.
 */
using System.Text.Json;

namespace Ringout.Server.Tests;

public class LeaderboardTests
{
    [Fact]
    public async Task Ordered_by_total_then_by_who_reached_it_first_and_own_rank_agrees()
    {
        await using var test = await TestServer.StartAsync();
        string carol = await test.PlayerWithScore("device-C", "Carol", 200);
        string alice = await test.PlayerWithScore("device-A", "Alice", 300);
        string bob = await test.PlayerWithScore("device-B", "Bob", 200);    // reaches 200 after Carol
        string dave = await test.RegisterUserId("device-D", "Dave");
        string erin = await test.PlayerWithScore("device-E", "Erin", 100);
        // Carol's result of no points now comes clearly later than Bob's 200, so ranking by the
        // last result instead of the last gain would put Bob ahead.
        test.Clock.Now += TimeSpan.FromMinutes(1);

        // A match with no points does not move Carol behind Bob.
        var (token, _) = await test.StartBattle(carol);
        await test.PostScore(carol, token, 0, 0, "70.0");

        var board = await test.Leaderboard();
        Assert.Equal(["Alice", "Carol", "Bob", "Erin", "Dave"], Names(board));
        // Carol and Bob both have 200 but get ranks 2 and 3: a tie is broken, not shared.
        Assert.Equal([1L, 2L, 3L, 4L, 5L], board.EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal([300L, 200L, 200L, 100L, 0L], board.EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        await AssertOwnRanksAgree(test, board, [alice, carol, bob, erin, dave]);

        // Bob passes everyone with 200 more; Erin reaches 200 after Carol.
        await test.PlayerWithScore("device-B", "Bob", 200);
        // Known devices add to their existing totals: Bob has 200 + 200 = 400 and Erin 100 + 100 =
        // 200. The ids from the first registration are used again below, so they must still be
        // valid.
        await test.PlayerWithScore("device-E", "Erin", 100);
        board = await test.Leaderboard();
        Assert.Equal(["Bob", "Alice", "Carol", "Erin", "Dave"], Names(board));
        await AssertOwnRanksAgree(test, board, [bob, alice, carol, erin, dave]);
    }

    [Fact]
    public async Task Holds_the_top_hundred()
    {
        await using var test = await TestServer.StartAsync();
        var ids = new List<string>();
        for (int i = 0; i < 103; i++)
            ids.Add(await test.RegisterUserId($"device-{i}", $"P{i}"));

        var board = await test.Leaderboard();
        Assert.Equal(100, board.GetArrayLength());
        // All 103 players have 0 points, so they rank in order of registration: index 99 is rank
        // 100, which is P99.
        Assert.Equal("P99", board[99].GetProperty("name").GetString());
        // P102 is missing from the board but still gets a true rank of 103, so a standing cannot
        // be looked up in the top hundred alone.
        Assert.Equal(("P102", 103L, 0L), await test.Standing(ids[102]));
    }

    static string[] Names(JsonElement board) =>
        board.EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();

    /// <summary>
    /// The ids must be given in the order of the board. The board may hold more entries than there
    /// are ids; the extra ones are not compared.
    /// </summary>
    static async Task AssertOwnRanksAgree(TestServer test, JsonElement board, string[] userIdsInOrder)
    {
        for (int i = 0; i < userIdsInOrder.Length; i++)
        {
            var (name, rank, score) = await test.Standing(userIdsInOrder[i]);
            Assert.Equal(board[i].GetProperty("name").GetString(), name);
            Assert.Equal(board[i].GetProperty("rank").GetInt64(), rank);
            Assert.Equal(board[i].GetProperty("score").GetInt64(), score);
        }
    }
}
