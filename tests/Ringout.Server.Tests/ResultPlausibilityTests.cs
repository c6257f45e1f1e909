using System.Net;

namespace Ringout.Server.Tests;

/// <summary>A result is checked against what init-battle handed out and the time that has passed since.</summary>
public class ResultPlausibilityTests
{
    // Battle level and opponents; seconds from init-battle to the result; the result's level, score,
    // knock-outs, bumps and duration; the status expected.
    public static TheoryData<int, int, double, string, int, int, int, string, HttpStatusCode> Results => new()
    {
        // A win against 3 bots after 45 s of play: 100 + time bonus 15 × 10.
        { 1, 3, 50, "2", 250, 1, 3, "45.0", HttpStatusCode.OK },
        { 1, 3, 50, "1", 100, 1, 3, "45.0", HttpStatusCode.OK },            // a loss keeps the level
        { 1, 3, 50, "3", 250, 1, 3, "45.0", HttpStatusCode.BadRequest },    // neither the battle's level nor the next
        { 5, 11, 50, "1", 100, 1, 3, "45.0", HttpStatusCode.OK },           // level 5 won: level 1 of the next medal
        { 5, 11, 50, "5", 100, 1, 3, "45.0", HttpStatusCode.OK },           // or the top rank
        { 5, 11, 50, "4", 100, 1, 3, "45.0", HttpStatusCode.BadRequest },
        { 1, 3, 50, "2", 250, 4, 9, "45.0", HttpStatusCode.BadRequest },    // more knock-outs than opponents
        { 5, 11, 60, "5", 1200, 11, 0, "50.0", HttpStatusCode.OK },         // throws come from the hit zones: no bump needed
        { 5, 11, 60, "5", 1200, 11, 11, "50.0", HttpStatusCode.OK },
        { 1, 3, 10, "2", 250, 1, 3, "45.0", HttpStatusCode.BadRequest },    // 45 s of play 10 s after the start
        { 1, 3, 47.1, "2", 250, 1, 3, "45.0", HttpStatusCode.OK },          // 45 s of play after the 2.1 s line-up
        { 1, 3, 40, "2", 100, 1, 3, "1e30", HttpStatusCode.BadRequest },
        { 5, 11, 0.006, "5", 1700, 11, 11, "0.0", HttpStatusCode.BadRequest }, // the best score 6 ms after the start
        { 1, 3, 1.0, "1", 0, 0, 0, "0.0", HttpStatusCode.BadRequest },      // before the line-up and the pause are over
        { 1, 3, 3.5, "1", 0, 0, 0, "0.5", HttpStatusCode.OK },              // a fall right after the start
        // The least play time for k knock-outs: 1.2 s for the first, 0.6 s for each one after it.
        { 1, 3, 5, "1", 100, 1, 3, "1.1", HttpStatusCode.BadRequest },
        { 1, 3, 5, "1", 100, 1, 3, "1.2", HttpStatusCode.OK },
        { 1, 3, 5, "2", 880, 3, 3, "2.3", HttpStatusCode.BadRequest },       // three need 2.4 s
        { 1, 3, 5, "2", 880, 3, 3, "2.4", HttpStatusCode.OK },
        { 5, 11, 60, "5", 1630, 11, 11, "7.1", HttpStatusCode.BadRequest }, // eleven need 7.2 s: the best result the floor allows
        { 5, 11, 60, "5", 1630, 11, 11, "7.2", HttpStatusCode.OK },
        { 5, 11, 60, "5", 1750, 11, 11, "0.0", HttpStatusCode.BadRequest }, // the best the score settings allow, a minute after the start
    };

    [Theory]
    [MemberData(nameof(Results))]
    public async Task A_result_must_fit_its_battle_and_the_time_since(int battleLevel, int opponents, double seconds,
        string level, int score, int koCount, int punches, string duration, HttpStatusCode expected)
    {
        await using var test = await TestServer.StartAsync();
        string userId = await test.RegisterUserId("device-A", "Alice");
        var (token, _) = await test.StartBattle(userId, battleLevel, opponents);
        test.Clock.Now += TimeSpan.FromSeconds(seconds);
        var response = await test.PostScore(userId, token, score, koCount, duration, played: false, level: level,
            change: fields => [.. fields.Select(f => f.Key == "punchCount" ? (f.Key, punches.ToString()) : f)]);
        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK)
        {
            Assert.NotEqual("", await response.Content.ReadAsStringAsync());
            Assert.Equal(0, (await test.Standing(userId)).Score);
        }
    }

    [Fact]
    public async Task Battles_beyond_the_quota_per_minute_are_refused_with_429()
    {
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 3 });
        string userId = await test.RegisterUserId("device-A", "Alice");
        for (int i = 0; i < 3; i++)
            await test.StartBattle(userId);
        var refused = await test.InitBattle(userId, "1", "3");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains("3 battles a minute", await refused.Content.ReadAsStringAsync());
        // Another player is not held up, and a minute later the first may start again.
        string bob = await test.RegisterUserId("device-B", "Bob");
        await test.StartBattle(bob);
        test.Clock.Now += TimeSpan.FromSeconds(61);
        await test.StartBattle(userId);
    }

    [Fact]
    public async Task The_battle_quota_outlives_a_restart()
    {
        string folder = TestServer.NewFolder();
        string userId;
        DateTimeOffset at;
        await using (var before = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 2 }, folder))
        {
            userId = await before.RegisterUserId("device-A", "Alice");
            await before.StartBattle(userId);
            await before.StartBattle(userId);
            at = before.Clock.Now;
        }
        await using var after = await TestServer.StartAsync(new EmbeddedServerOptions { BattlesPerMinute = 2 }, folder);
        after.Clock.Now = at + TimeSpan.FromSeconds(10);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await after.InitBattle(userId, "1", "3")).StatusCode);
        after.Clock.Now = at + TimeSpan.FromSeconds(61);
        await after.StartBattle(userId);
    }

    [Fact]
    public async Task Each_players_own_clock_times_its_battles()
    {
        // The simulator's case: two players whose matches run on clocks of their own, far faster
        // than the server's clock, which here stands still.
        var clocks = new Dictionary<string, ManualClock>();
        await using var test = await TestServer.StartAsync(new EmbeddedServerOptions
        {
            PlayerClocks = id => clocks.TryGetValue(id, out var clock) ? clock : null,
        });
        string alice = await test.RegisterUserId("device-A", "Alice");
        string bob = await test.RegisterUserId("device-B", "Bob");
        clocks[alice] = new ManualClock(test.Clock.Now);
        clocks[bob] = new ManualClock(test.Clock.Now + TimeSpan.FromHours(3));

        var (aliceToken, _) = await test.StartBattle(alice);
        var (bobToken, _) = await test.StartBattle(bob);
        clocks[alice].Now += TimeSpan.FromSeconds(50);
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(alice, aliceToken, 250, 1, "45.0", played: false, level: "2")).StatusCode);
        // Bob's match has not been played on Bob's clock yet.
        Assert.Equal(HttpStatusCode.BadRequest, (await test.PostScore(bob, bobToken, 250, 1, "45.0", played: false, level: "2")).StatusCode);
        clocks[bob].Now += TimeSpan.FromSeconds(50);
        Assert.Equal(HttpStatusCode.OK, (await test.PostScore(bob, bobToken, 250, 1, "45.0", played: false, level: "2")).StatusCode);
    }
}
