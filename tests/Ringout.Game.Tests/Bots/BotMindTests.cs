using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Bots;

/// <summary>A bot's mind on the real scene: the start-up ramp, the target draw, chasing, and the finding volume.</summary>
public sealed class BotMindTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    [Theory]
    [InlineData(0, 0.7f)]
    [InlineData(2, 0.9f)]
    [InlineData(4, 1f)]
    public void A_new_bot_stands_for_0_8_s_then_runs_at_a_third_half_and_full_speed(int medalIndex, float factor)
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("plGemIndex", medalIndex)).ToMainMenu();
        var gm = game.Gm;
        Assert.True(gm.playButton!.Press());
        game.RunUntil(() => gm.BotsPlaced >= 1, "the first bot is placed");
        var agent = gm.sumos[0]!.GetComponent<NavAgent>()!;

        // Each speed the bot goes through, with how long it held it.
        var phases = new List<(float speed, double seconds)>();
        double since = game.World.Clock.Time;
        game.Step();
        float current = agent.speed;
        for (int f = 0; f < 120; f++)
        {
            game.Step();
            if (agent.speed == current) continue;
            double now = game.World.Clock.Time;
            phases.Add((current, now - since));
            since = now;
            current = agent.speed;
        }
        phases.Add((current, double.PositiveInfinity));

        float s = FighterFactory.BotSpeed * factor;
        Assert.Equal(4, phases.Count);
        Assert.Equal(0f, phases[0].speed);
        Assert.InRange(phases[0].seconds, 0.8 - 0.04, 0.8 + 0.04);
        Assert.Equal(s / 3f, phases[1].speed, 4);
        Assert.InRange(phases[1].seconds, 0.1 - 0.02, 0.1 + 0.02);
        Assert.Equal(s * 0.5f, phases[2].speed, 4);
        Assert.InRange(phases[2].seconds, 0.1 - 0.02, 0.1 + 0.02);
        Assert.Equal(s, phases[3].speed, 4);
    }

    [Fact]
    public void A_bot_hit_during_its_ramp_gets_its_full_speed_back()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var gm = game.Gm;
        Assert.True(gm.playButton!.Press());
        game.RunUntil(() => gm.BotsPlaced >= 1, "the first bot is placed");
        game.StepSeconds(0.3f);
        var bot = gm.sumos[0]!;
        var agent = bot.GetComponent<NavAgent>()!;
        Assert.Equal(0f, agent.speed);
        // What a collision does to a bot: controller and agent off, back on once it stands again.
        bot.GetComponent<AIController>()!.Enabled = false;
        agent.Enabled = false;
        game.StepSeconds(1.5f);
        bot.GetComponent<AIController>()!.Enabled = true;
        agent.Enabled = true;
        Assert.Equal(FighterFactory.BotSpeed * 0.7f, agent.speed, 4);
    }

    private static Dictionary<PlayerMovement, int> Draws(AIController ai, GameManager gm, int draws)
    {
        var counts = new Dictionary<PlayerMovement, int>();
        for (int i = 0; i < draws; i++)
        {
            ai.target = null;
            ai.ChooseTarget(gm);
            Assert.NotNull(ai.target);
            counts[ai.target!] = counts.GetValueOrDefault(ai.target!) + 1;
        }
        return counts;
    }

    [Fact]
    public void A_new_target_is_the_player_or_another_bot_with_equal_odds_and_never_the_bot_itself()
    {
        using var game = fixture.StartGame(seed: 21).ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        var self = gm.sumos[0]!.GetComponent<PlayerMovement>()!;
        var ai = gm.sumos[0]!.GetComponent<AIController>()!;
        var player = gm.player!.GetComponent<PlayerMovement>()!;

        // Three bots and the player: the bot itself is drawn again, so each of the other three
        // is chosen a third of the time.
        var counts = Draws(ai, gm, 3000);
        Assert.False(counts.ContainsKey(self));
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 1000 - 120, 1000 + 120));
        Assert.True(counts.ContainsKey(player));

        // While the game-over screen shows, the player is no candidate.
        gm.gameOverUI!.SetActive(true);
        counts = Draws(ai, gm, 1000);
        Assert.False(counts.ContainsKey(player));
        Assert.False(counts.ContainsKey(self));
        Assert.All(counts.Values, n => Assert.InRange(n, 500 - 80, 500 + 80));
    }

    [Fact]
    public void A_fallen_target_is_kept_until_it_is_taken_away_and_the_last_bot_always_goes_for_the_player()
    {
        using var game = fixture.StartGame(seed: 4).ToMainMenu().ToPlay();
        game.HoldBots();
        var gm = game.Gm;
        var bot = gm.sumos[0]!;
        var ai = bot.GetComponent<AIController>()!;
        ai.Enabled = true; // it thinks, but its agent stays off: it does not walk into anybody
        var first = gm.sumos[1]!.GetComponent<PlayerMovement>()!;
        ai.target = first;

        game.Drown(gm.sumos[1]!, hitBy: -1);
        game.StepSeconds(0.5f);
        Assert.Same(first, ai.target); // still tagged for a second after the splash
        game.StepSeconds(0.7f);
        Assert.Equal("Untagged", first.Object.Tag);
        Assert.NotSame(first, ai.target);
        Assert.NotNull(ai.target);

        game.Drown(gm.sumos[2]!, hitBy: -1);
        game.StepSeconds(1.2f);
        var counts = Draws(ai, gm, 200);
        Assert.Equal(200, Assert.Single(counts).Value);
        Assert.Same(gm.player!.GetComponent<PlayerMovement>(), counts.Keys.Single());
    }

    [Fact]
    public void A_bot_chases_a_target_in_range_wanders_near_itself_otherwise_and_outside_play_walks_out_its_path()
    {
        // In the main menu nobody moves by itself; the test lets the bot think for single frames of play.
        using var game = fixture.StartGame(seed: 8).ToMainMenu();
        var gm = game.Gm;
        gm.SetSumoAttribute(0, 0, "Hunter", "FR");
        gm.SetSumoAttribute(1, 1, "Prey", "FR");
        var bot = gm.sumos[0]!;
        var prey = gm.sumos[1]!.GetComponent<PlayerMovement>()!;
        Put(bot, -3f, 0f);
        Put(prey.Object, 3f, 0f);
        Put(gm.player!, 3f, 3f);
        game.StepSeconds(1.2f); // the start-up ramp is over
        var ai = bot.GetComponent<AIController>()!;
        var agent = bot.GetComponent<NavAgent>()!;
        var movement = bot.GetComponent<PlayerMovement>()!;
        void Think()
        {
            gm.currentGameState = GameState.Play;
            game.Step();
            gm.currentGameState = GameState.Main;
        }

        ai.target = prey;
        ai.aggroRange = 100f;
        Think();
        Assert.Equal(AiState.Chasing, ai.state);
        Assert.Equal(3f, agent.Destination.X, 1);
        Assert.Equal(0f, agent.Destination.Z, 1);

        ai.aggroRange = 0.01f;
        agent.ResetPath();
        Think();
        Assert.Equal(AiState.Idle, ai.state); // out of range: back to wandering...
        Assert.Same(prey, ai.target);
        Assert.False(agent.HasPath);
        Think();
        Assert.True(agent.HasPath);            // ...which picks a point from the next frame on
        var from = bot.Transform.Position;
        var to = agent.Destination;
        Assert.InRange(Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)), 0f, 6f);

        game.RunUntil(() => agent.Velocity != Vector3.Zero, "the bot walks its path", 1f);
        game.Step();
        Assert.Equal(MovementState.walk, movement.thismovement);
        game.RunUntil(() => !agent.HasPath && agent.Velocity == Vector3.Zero, "the bot arrives and stops", 10f);
        game.Step();
        Assert.Equal(MovementState.idle, movement.thismovement);
        Assert.Equal(AiState.Idle, ai.state);
    }

    /// <summary>Puts a fighter at (x, z) on the platform, at rest.</summary>
    private static void Put(SceneObject fighter, float x, float z)
    {
        var body = fighter.GetComponent<RigidBody>()!;
        var at = new Vector3(x, ArenaFactory.PlatformTop + FighterFactory.FootDepth + 0.01f, z);
        fighter.Transform.Position = at;
        body.Position = at;
        body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void A_fighter_walking_into_the_finding_volume_becomes_the_target_at_most_once_in_3_seconds()
    {
        // In the main menu nobody moves by itself, so the test alone decides who enters the volume.
        using var game = fixture.StartGame(seed: 2).ToMainMenu();
        var gm = game.Gm;
        for (int i = 0; i < 3; i++) gm.SetSumoAttribute(i, i, "Bot" + i, "FR");
        game.Step();
        var finder = gm.sumos[0]!;
        var ai = finder.GetComponent<AIController>()!;
        var find = finder.GetComponentInChildren<FindTarget>()!;
        var first = gm.sumos[1]!;
        var second = gm.sumos[2]!;
        finder.Transform.Rotation = Quaternion.Identity;
        Put(finder, -2.5f, 0f);
        Put(first, 2.5f, 2f);
        Put(second, 2.5f, -2f);
        game.StepSeconds(3.1f); // whatever the placing set off has settled, and any pause is over
        ai.target = null;

        void Enter(SceneObject fighter)
        {
            Put(fighter, -1.5f, 0f); // one unit from the finder: inside its volume at every size
            game.StepSeconds(0.1f);
        }
        void Leave(SceneObject fighter, float z)
        {
            Put(fighter, 2.5f, z);
            game.StepSeconds(0.1f);
        }

        Enter(first);
        Assert.Same(first.GetComponent<PlayerMovement>(), ai.target);
        Assert.False(find._canFindTarget);
        Leave(first, 2f);

        game.StepSeconds(1f);
        Enter(second); // 1.2 s after the switch: too soon
        Assert.Same(first.GetComponent<PlayerMovement>(), ai.target);
        Leave(second, -2f);

        game.StepSeconds(1.8f);
        Assert.True(find._canFindTarget);
        Enter(second); // 3.2 s after: it takes over
        Assert.Same(second.GetComponent<PlayerMovement>(), ai.target);
        Leave(second, -2f);

        // A fighter that is out of the match (untagged) is nobody's target.
        game.StepSeconds(3.1f);
        first.Tag = "Untagged";
        Enter(first);
        Assert.Same(second.GetComponent<PlayerMovement>(), ai.target);
        Assert.True(find._canFindTarget);
    }

    [Theory]
    [InlineData(4.7f, false)]  // in the strip along the rim that agents do not walk: still on the platform
    [InlineData(5.3f, true)]   // past the rim: nothing under it
    public void A_bot_with_nothing_under_it_is_left_to_physics_and_drops_into_the_water(float x, bool drops)
    {
        using var game = fixture.StartGame(seed: 6).ToMainMenu();
        var gm = game.Gm;
        gm.SetSumoAttribute(0, 0, "Edge", "FR");
        var bot = gm.sumos[0]!;
        game.StepSeconds(1.2f);
        var ai = bot.GetComponent<AIController>()!;
        var agent = bot.GetComponent<NavAgent>()!;

        Put(bot, x, 0f);
        game.Step(2);
        Assert.Equal(!drops, ai.Enabled);
        Assert.Equal(!drops, agent.Enabled);
        game.StepSeconds(2f);
        Assert.Equal(drops ? 1 : 0, gm.sumoKillsAll);
    }
}
