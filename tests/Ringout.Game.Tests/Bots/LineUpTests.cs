using System.Globalization;
using System.Text.Json;

namespace Ringout.Game.Tests.Bots;

/// <summary>Moments for the clock the boss's window is read from.</summary>
internal static class BossClock
{
    public static DateTime Utc(string text) =>
        DateTime.SpecifyKind(DateTime.Parse(text, CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>Stops the run's boss clock at a moment (the clock is the run's own world's).</summary>
    public static GameRun At(this GameRun game, string utc)
    {
        var at = Utc(utc);
        BossWindow.UtcNow = () => at;
        return game;
    }
}

/// <summary>The line-up: the boss's window and slot, names and spawn points, bots per position.</summary>
public sealed class LineUpTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Theory]
    // Winter (UTC+1): 08:00 local is 07:00 UTC.
    [InlineData("2026-01-15 06:59:59", false)]
    [InlineData("2026-01-15 07:00:00", true)]
    [InlineData("2026-01-15 09:59:59", true)]   // 10:59:59 local
    [InlineData("2026-01-15 10:00:00", false)]  // 11:00 local
    // Summer (UTC+2): 08:00 local is 06:00 UTC.
    [InlineData("2026-07-15 05:59:59", false)]
    [InlineData("2026-07-15 06:00:00", true)]
    [InlineData("2026-07-15 08:59:59", true)]
    [InlineData("2026-07-15 09:00:00", false)]
    // Summer time begins on the last Sunday of March (29 March 2026), at 01:00 UTC.
    [InlineData("2026-03-28 06:30:00", false)]  // Saturday: 07:30 winter time
    [InlineData("2026-03-29 06:30:00", true)]   // Sunday: 08:30 summer time
    // And ends on the last Sunday of October (25 October 2026), at 01:00 UTC.
    [InlineData("2026-10-24 06:30:00", true)]   // Saturday: 08:30 summer time
    [InlineData("2026-10-25 06:30:00", false)]  // Sunday: 07:30 winter time
    public void The_boss_window_is_08_to_11_central_european_time_summer_time_included(string utc, bool open)
    {
        Assert.Equal(open, BossWindow.IsOpen(BossClock.Utc(utc)));
    }

    /// <summary>A battle answer naming the bots "Bot0", "Bot1", … in slot order.</summary>
    private static string Answer(int bots) => JsonSerializer.Serialize(new
    {
        token = "battle-token",
        players = Enumerable.Range(0, bots).Select(i => new { name = "Bot" + i, countryCode = "FR" }).ToArray(),
    });

    private static GameManager LineUp(GameRun game)
    {
        var gm = game.Gm;
        gm.OnInitBattleComplete(Answer(gm.sumos.Length), isError: false);
        game.RunUntil(() => gm.BotsPlaced == gm.sumos.Length, "every bot is placed", 3f);
        return gm;
    }

    [Theory]
    [InlineData("2026-01-15 08:30:00", 1f, GameFixture.PlayerName, true)]
    [InlineData("2026-01-15 08:30:00", 0f, GameFixture.PlayerName, false)]
    [InlineData("2026-01-15 10:00:00", 1f, GameFixture.PlayerName, false)]  // 11:00: the window has closed
    [InlineData("2026-01-15 08:30:00", 1f, "Vavur", false)]                 // the boss's own name
    public void The_boss_takes_slot_0_in_its_window_and_the_other_slots_keep_their_server_names(
        string utc, float probability, string playerName, bool boss)
    {
        using var game = fixture.StartGame(seed: 3, prefill: p => p.SetString("inputPlayer", playerName)).At(utc).ToMainMenu();
        game.Gm.bossProbability = probability;
        var gm = LineUp(game);

        Assert.Equal(boss, gm.HasBoss);
        var first = gm.sumos[0]!;
        var firstMovement = first.GetComponent<PlayerMovement>()!;
        Assert.Equal(0, firstMovement.myID);
        if (boss)
        {
            Assert.Equal("Vavur", firstMovement.myName);
            Assert.Same(gm.countries[GameManager.BossFlagRow].flagImg, firstMovement.spriteCount!.Sprite);
            Assert.Equal(FighterFactory.BossScale, first.Transform.LocalScale.X, 4); // made from the boss template
        }
        else
        {
            Assert.Equal("Bot0", firstMovement.myName);
            Assert.Equal(1f, first.Transform.LocalScale.X, 4);
        }
        for (int i = 1; i < gm.sumos.Length; i++)
        {
            var movement = gm.sumos[i]!.GetComponent<PlayerMovement>()!;
            Assert.Equal("Bot" + i, movement.myName); // entry 0 is skipped with a boss, not shifted
            Assert.Equal(i, movement.myID);
            Assert.Equal(1f, gm.sumos[i]!.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void The_boss_number_is_drawn_even_while_the_window_is_closed()
    {
        // The same seed gives the same spawn points whether the window is closed or open with no
        // chance of a boss: the number is drawn in both cases, so the rest of the match does not
        // depend on the hour.
        List<int> SpawnsAt(string utc)
        {
            using var game = fixture.StartGame(seed: 11).At(utc).ToMainMenu();
            game.Gm.bossProbability = 0f;
            return LineUp(game).SpawnsUsed.ToList();
        }
        Assert.Equal(SpawnsAt("2026-01-15 08:30:00"), SpawnsAt("2026-01-15 12:00:00"));
    }

    [Fact]
    public void Eleven_bots_stand_on_the_eleven_spawn_points_each_with_one_pulse()
    {
        using var game = fixture.StartGame(seed: 5, prefill: p => { p.SetInt("plGemIndex", 4); p.SetInt("haptF", 1); });
        var pad = Ringout.Game.Tests.Audio.RecordingRumble.On(game.World);
        game.ToMainMenu();
        var gm = LineUp(game);
        Assert.Equal(11, gm.sumos.Length);
        Assert.Equal(Enumerable.Range(0, 11), gm.SpawnsUsed.Order());
        // One light pulse per bot placed: 100 ms at amplitude 100.
        Assert.Equal(Enumerable.Repeat((100, 100), 11), pad.AsPulses());
        var platform = gm.ActivePlattform!;
        for (int i = 0; i < 11; i++)
        {
            var at = platform.startPos[gm.SpawnsUsed[i]].Transform.Position;
            Assert.Equal(at.X, gm.sumos[i]!.Transform.Position.X, 3);
            Assert.Equal(at.Z, gm.sumos[i]!.Transform.Position.Z, 3);
        }
    }

    [Theory]
    [InlineData(0, 1, 3, 3)]
    [InlineData(1, 1, 5, 5)]
    [InlineData(2, 1, 7, 7)]
    [InlineData(3, 1, 9, 9)]
    [InlineData(4, 1, 11, 11)]
    [InlineData(4, 5, 11, 11)]
    [InlineData(5, 5, 8, 11)]  // the top rank: 8 to 11
    public void The_field_grows_with_the_medal(int medalIndex, int level, int fewest, int most)
    {
        var counts = new HashSet<int>();
        for (int seed = 1; seed <= (fewest == most ? 1 : 24); seed++)
        {
            using var game = fixture.StartGame(seed, p =>
            {
                p.SetInt("plGemIndex", medalIndex);
                p.SetInt("plGemLvl", level);
            }).ToMainMenu();
            counts.Add(game.Gm.sumos.Length);
        }
        Assert.Equal(fewest, counts.Min());
        Assert.Equal(most, counts.Max());
        if (fewest != most) Assert.Equal(most - fewest + 1, counts.Count); // every count in the range occurs
    }
}
