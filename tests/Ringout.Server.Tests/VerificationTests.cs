using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Ringout.Protocol;
using Ringout.Server.Storage;

namespace Ringout.Server.Tests;

/// <summary>
/// Stands in for the game's replay player in the server's own tests: a "replay" here is the text
/// "played:score:knock-outs", and it verifies when it says what was posted. The game's real player
/// is tested against both stores in the game's tests; these test what the server does with verdicts.
/// </summary>
sealed class TextReplayChecker : IReplayChecker
{
    public ConcurrentBag<(string Token, string Verifier)> Checked { get; } = [];

    public static byte[] Replay(int score, int knockOuts) => Encoding.ASCII.GetBytes($"played:{score}:{knockOuts}");

    public ReplayVerdict Check(ReplayClaim claim)
    {
        Checked.Add((claim.BattleToken, Thread.CurrentThread.ManagedThreadId.ToString()));
        string played = Encoding.ASCII.GetString(claim.Replay);
        return played == $"played:{claim.Score}:{claim.KnockOuts}"
            ? ReplayVerdict.Pass
            : ReplayVerdict.Fail($"the replay plays to {played}, not to {claim.Score} with {claim.KnockOuts} knock-outs");
    }
}

public class VerificationTests
{
    static VerificationWork Verifier(TestServer test, IReplayChecker checker, string name = "test") =>
        new(test.Server.Store, checker, name, test.Clock, NullLogger.Instance);

    /// <summary>Plays every queued replay through the verification work, as a verifier process would.</summary>
    static async Task<int> VerifyAll(TestServer test, IReplayChecker checker)
    {
        int checkedCount = 0;
        var verifier = Verifier(test, checker);
        while (await verifier.RunOnceAsync())
            checkedCount++;
        return checkedCount;
    }

    static async Task<string> Played(TestServer test, string userId, int score, int knockOuts, string duration = "45.0")
    {
        var (token, _) = await test.StartBattle(userId, number: 11);
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(userId, token, score, knockOuts, duration)).StatusCode);
        return token;
    }

    [Fact]
    public async Task A_replay_is_taken_once_for_its_own_result_and_refused_otherwise()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0 });
        string userId = await test.RegisterUserId("device-A", "Alice");
        string token = await Played(test, userId, 100, 1);
        var (unscored, _) = await test.StartBattle(userId);
        byte[] replay = TextReplayChecker.Replay(100, 1);

        // Forged, for a battle whose score never came, bytes other than those signed, the wrong
        // kind of body, too large: each refused, and nothing is kept.
        Assert.Equal(HttpStatusCode.Unauthorized, (await test.UploadReplay(userId, token, replay, hash: test.Sign(userId, token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await test.UploadReplay(userId, unscored, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await test.UploadReplay(userId, token, replay,
            hash: test.Sign(userId, token, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(TextReplayChecker.Replay(1750, 11)))))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await test.UploadReplay(userId, token, replay, contentType: "application/x-www-form-urlencoded")).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await test.UploadReplay(userId, token, new byte[ServerSettings.DefaultMaxReplayBytes + 1])).StatusCode);
        Assert.Equal(0, (await test.Verification(userId)).GetProperty("pending").GetInt64());

        var taken = await test.UploadReplay(userId, token, replay);
        Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        Assert.Equal("true", await taken.Content.ReadAsStringAsync());
        // One replay per battle: the same again, or another one, is refused.
        Assert.Equal(HttpStatusCode.Conflict, (await test.UploadReplay(userId, token, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await test.UploadReplay(userId, token, TextReplayChecker.Replay(100, 0))).StatusCode);
        var standing = await test.Verification(userId);
        Assert.Equal((1L, 0L), (standing.GetProperty("pending").GetInt64(), standing.GetProperty("unverified").GetInt64()));
    }

    /// <summary>
    /// Honest results verify and count; a result whose replay plays to something else counts
    /// nowhere (taken off the total where it had been counted at once) and its player is marked; a
    /// result without a replay (an old game) is accepted and stays unverified, counted only by a
    /// server set to count every accepted result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Verdicts_decide_the_totals_the_leaderboard_and_the_mark(bool verifiedOnly)
    {
        var checker = new TextReplayChecker();
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0, LeaderboardCountsVerifiedOnly = verifiedOnly });
        string honest = await test.RegisterUserId("device-H", "Honest");
        string cheat = await test.RegisterUserId("device-C", "Cheat");
        string old = await test.RegisterUserId("device-O", "OldGame");

        foreach (var (score, knockOuts) in new[] { (300, 3), (200, 2) })
        {
            string token = await Played(test, honest, score, knockOuts);
            Assert.Equal(HttpStatusCode.OK, (await test.UploadReplay(honest, token, TextReplayChecker.Replay(score, knockOuts))).StatusCode);
        }
        string fair = await Played(test, cheat, 100, 1);
        Assert.Equal(HttpStatusCode.OK, (await test.UploadReplay(cheat, fair, TextReplayChecker.Replay(100, 1))).StatusCode);
        // The best result a battle can bring, with a replay that does not play to it.
        string forged = await Played(test, cheat, 1630, 11, "7.2");
        Assert.Equal(HttpStatusCode.OK, (await test.UploadReplay(cheat, forged, TextReplayChecker.Replay(0, 0))).StatusCode);
        await Played(test, old, 900, 9);

        // Before any check: counted at once, or not yet.
        Assert.Equal(verifiedOnly ? 0 : 1730, (await test.Standing(cheat)).Score);

        Assert.Equal(4, await VerifyAll(test, checker));
        Assert.Equal(0, await VerifyAll(test, checker)); // nothing is checked twice

        var cheatStanding = await test.Verification(cheat);
        Assert.True(cheatStanding.GetProperty("marked").GetBoolean());
        Assert.Equal((1L, 1L, 100L), (cheatStanding.GetProperty("verified").GetInt64(), cheatStanding.GetProperty("failed").GetInt64(),
            cheatStanding.GetProperty("score").GetInt64()));
        var honestStanding = await test.Verification(honest);
        Assert.False(honestStanding.GetProperty("marked").GetBoolean());
        Assert.Equal((2L, 500L), (honestStanding.GetProperty("verified").GetInt64(), honestStanding.GetProperty("score").GetInt64()));
        var oldStanding = await test.Verification(old);
        Assert.Equal((1L, verifiedOnly ? 0L : 900L), (oldStanding.GetProperty("unverified").GetInt64(), oldStanding.GetProperty("score").GetInt64()));

        var board = (await test.Leaderboard()).EnumerateArray().Select(e => (e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64())).ToArray();
        Assert.Equal(verifiedOnly ? [("Honest", 500L), ("Cheat", 100L), ("OldGame", 0L)] : [("OldGame", 900L), ("Honest", 500L), ("Cheat", 100L)], board);
        // A player's own entry counts the same way as the leaderboard.
        var own = await test.Standing(honest);
        Assert.Equal((verifiedOnly ? 1L : 2L, 500L), (own.Rank, own.Score));
    }

    [Fact]
    public async Task The_setting_that_counts_every_accepted_result_keeps_the_leaderboard_as_it_was()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0, LeaderboardCountsVerifiedOnly = false });
        string old = await test.RegisterUserId("device-O", "OldGame");
        await Played(test, old, 900, 9);
        var entry = Assert.Single((await test.Leaderboard()).EnumerateArray());
        Assert.Equal(900, entry.GetProperty("score").GetInt64());
        Assert.Equal(900, (await test.Standing(old)).Score);
        Assert.Equal(1, (await test.Verification(old)).GetProperty("unverified").GetInt64());
    }

    /// <summary>
    /// With a sample of none, a result is checked only when it would take its player into the
    /// top 100; the others count on the leaderboard unchecked and need no replay.
    /// </summary>
    [Fact]
    public async Task A_sample_passes_results_by_but_checks_every_one_that_would_enter_the_top_100()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions
        {
            BattlesPerMinute = 0, RegistrationsPerHour = 0, VerifySample = 0, LeaderboardCountsVerifiedOnly = true,
        });
        var checker = new TextReplayChecker();
        // A hundred players with 500 verified points each fill the top 100.
        for (int i = 0; i < LeaderboardEndpoints.Size; i++)
        {
            string id = await test.RegisterUserId($"top-{i}", $"Top{i}");
            string token = await Played(test, id, 500, 5);
            await test.UploadReplay(id, token, TextReplayChecker.Replay(500, 5));
        }
        await VerifyAll(test, checker);

        string small = await test.RegisterUserId("device-S", "Small");
        string smallToken = await Played(test, small, 100, 1);
        var passed = await test.UploadReplay(small, smallToken, TextReplayChecker.Replay(100, 1));
        Assert.Equal("false", await passed.Content.ReadAsStringAsync()); // not needed
        var smallStanding = await test.Verification(small);
        Assert.Equal((1L, 100L), (smallStanding.GetProperty("unchecked").GetInt64(), smallStanding.GetProperty("score").GetInt64()));

        // 100 + 500 would pass the hundredth place: this one is checked before it counts.
        string bigToken = await Played(test, small, 500, 5);
        Assert.Equal("true", await (await test.UploadReplay(small, bigToken, TextReplayChecker.Replay(500, 5))).Content.ReadAsStringAsync());
        Assert.Equal(100, (await test.Verification(small)).GetProperty("score").GetInt64());
        await VerifyAll(test, checker);
        Assert.Equal(600, (await test.Verification(small)).GetProperty("score").GetInt64());
        Assert.Equal(1, (await test.Standing(small)).Rank);
    }

    /// <summary>The embedded server's own verifier takes a replay as soon as it is queued.</summary>
    [Fact]
    public async Task An_embedded_server_with_a_checker_verifies_uploaded_replays_by_itself()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var checker = new SignallingChecker(new TextReplayChecker(), done);
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { ReplayChecker = checker });
        string userId = await test.RegisterUserId("device-A", "Alice");
        string token = await Played(test, userId, 200, 2);
        Assert.Equal(0, (await test.Leaderboard()).EnumerateArray().Single().GetProperty("score").GetInt64());
        await test.UploadReplay(userId, token, TextReplayChecker.Replay(200, 2));
        await done.Task;
        // The verdict is recorded right after the check returns.
        var standing = await test.Verification(userId);
        for (int look = 0; look < 10_000 && standing.GetProperty("pending").GetInt64() > 0; look++)
            standing = await test.Verification(userId);
        Assert.Equal(1, standing.GetProperty("verified").GetInt64());
        Assert.Equal(200, (await test.Leaderboard()).EnumerateArray().Single().GetProperty("score").GetInt64());
    }

    sealed class SignallingChecker(IReplayChecker inner, TaskCompletionSource done) : IReplayChecker
    {
        public ReplayVerdict Check(ReplayClaim claim)
        {
            var verdict = inner.Check(claim);
            done.TrySetResult();
            return verdict;
        }
    }

    /// <summary>
    /// Several verifiers on one database, each with its own connection to it, take from one
    /// queue: every replay is checked once, by one of them.
    /// </summary>
    [Fact]
    public async Task Several_verifiers_on_one_store_never_take_the_same_replay()
    {
        const int Replays = 60, Verifiers = 6;
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 0 });
        string userId = await test.RegisterUserId("device-A", "Alice");
        for (int i = 0; i < Replays; i++)
        {
            string token = await Played(test, userId, 100, 1);
            Assert.Equal(HttpStatusCode.OK, (await test.UploadReplay(userId, token, TextReplayChecker.Replay(100, 1))).StatusCode);
        }
        // Each verifier has a store of its own on the same database, as separate processes would.
        string database = test.Server.Services.GetRequiredService<ServerSettings>().DatabasePath;
        var checker = new TextReplayChecker();
        var stores = Enumerable.Range(0, Verifiers).Select(_ => GameStores.Open(database)).ToArray();
        try
        {
            var counts = await Task.WhenAll(stores.Select((store, i) => Task.Run(async () =>
            {
                var verifier = new VerificationWork(store, checker, $"verifier-{i}", test.Clock, NullLogger.Instance);
                int mine = 0;
                while (await verifier.RunOnceAsync())
                    mine++;
                return mine;
            })));
            Assert.Equal(Replays, counts.Sum());
            Assert.Equal(Replays, checker.Checked.Select(c => c.Token).Distinct().Count());
            Assert.Equal(Replays, checker.Checked.Count);
        }
        finally
        {
            foreach (var store in stores)
                store.Dispose();
        }
        var standing = await test.Verification(userId);
        Assert.Equal((60L, 6000L), (standing.GetProperty("verified").GetInt64(), standing.GetProperty("score").GetInt64()));
    }

    /// <summary>A verifier that dies holding a replay: once its lease runs out, another one takes it.</summary>
    [Fact]
    public async Task A_replay_held_by_a_verifier_that_died_goes_back_to_the_queue()
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        string token = await Played(test, userId, 100, 1);
        await test.UploadReplay(userId, token, TextReplayChecker.Replay(100, 1));
        var store = test.Server.Store;
        Assert.NotNull(await store.ClaimVerificationAsync("dead", test.Clock.Now, VerificationWork.Lease));
        Assert.False(await Verifier(test, new TextReplayChecker()).RunOnceAsync());
        test.Clock.Now += VerificationWork.Lease + TimeSpan.FromSeconds(1);
        Assert.True(await Verifier(test, new TextReplayChecker()).RunOnceAsync());
        Assert.Equal(1, (await test.Verification(userId)).GetProperty("verified").GetInt64());
    }
}
