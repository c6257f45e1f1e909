/*
 * Checks the platforms, their shrinking, the fall into the water and growth in a headless world
 * stepped at 1/60 s a frame. The tests that need a world build their own FighterArena, whose
 * constructor has already run one frame, so a platform is active before the first assertion. They
 * then set state directly (positions, hitter ids, enabled flags), step the host, and read the
 * outcome from the transforms, the fighters and the GameManager. The platform keeps its full size
 * until StartScaleDown is called, so tests of the shrinking must call it first.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>The platforms, their shrinking, the water that ends a fighter, and growth.</summary>
public class ArenaTests
{
    [Fact]
    public void The_arena_has_ten_platforms_with_spawn_points_and_three_or_more_waters()
    {
        using var a = new FighterArena();
        Assert.Equal(10, a.Arena.plattforms.Length);
        var meshes = new HashSet<Mesh>();
        foreach (var p in a.Arena.plattforms)
        {
            Assert.NotNull(p);
            Assert.True(p!.CompareTag("Plattform"));
            Assert.NotNull(p.GetComponent<CylinderCollider>());
            var plattform = p.RequireComponent<Plattform>();
            Assert.True(plattform.startPos.Length >= 11);
            // Compares the 55 pairs among the first eleven points, so a full field of eleven bots
            // does not start with two on nearly the same spot.
            for (int i = 0; i < 11; i++)
                for (int k = i + 1; k < 11; k++)
                    Assert.True(Vector3.Distance(plattform.startPos[i].Transform.LocalPosition, plattform.startPos[k].Transform.LocalPosition) > 1f);
            var look = p.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
            Assert.Same(a.Arena.platformColor, look.Materials[0]);
            meshes.Add(look.Mesh!);
        }
        Assert.Equal(10, meshes.Count); // each platform its own rim
        Assert.True(a.Arena.waters.Length >= 3);
        var dark = a.Arena.waters[2]!.RequireComponent<Water>().DeepColor;
        // The third water must be the darkest by the sum of its colour channels; ties pass, as
        // they must, because the loop also compares it with itself.
        foreach (var w in a.Arena.waters)
            Assert.True(dark.R + dark.G + dark.B <= w!.RequireComponent<Water>().DeepColor.R + w.RequireComponent<Water>().DeepColor.G + w.RequireComponent<Water>().DeepColor.B);
        // The controller picked platform 0 at the first medal; the player stands on it.
        Assert.Same(a.Arena.plattforms[0], a.Platform.Object);
        Assert.True(a.PlayerMove.GroundCheck());
        // No frame runs between the move and the check, so GroundCheck has to work from the
        // position just set. It must fail both 0.3 above standing height and at standing height
        // but one unit past the rim.
        a.Player.RequireComponent<RigidBody>().Position = new Vector3(0f, FighterArena.StandY + 0.3f, 0f);
        Assert.False(a.PlayerMove.GroundCheck());
        a.Player.RequireComponent<RigidBody>().Position = new Vector3(ArenaFactory.PlatformRadius + 1f, FighterArena.StandY, 0f);
        Assert.False(a.PlayerMove.GroundCheck());
    }

    [Theory]
    [InlineData(0.85f, 51f)]
    [InlineData(2f, 120f)]
    [InlineData(0f, 43.2f)]
    [InlineData(-1f, 43.2f)]
    public void Shrink_time_follows_the_controllers_minutes(float minutes, float seconds)
    {
        // The positive cases are minutes times 60 (0.85 gives 51 s); zero and negative minutes
        // fall back to 43.2 s, which is 0.72 of a minute.
        Assert.Equal(seconds, Plattform.ShrinkSeconds(minutes), 3);
    }

    [Fact]
    public void The_platform_waits_then_shrinks_slowly_at_first_and_faster_later()
    {
        using var a = new FighterArena();
        var t = a.Platform.Transform;
        Assert.Equal(51f, a.Platform.timeToScale, 3);
        a.Seconds(2f);
        Assert.Equal(Vector3.One, t.LocalScale); // nothing before the last bot is placed

        a.Platform.StartScaleDown();
        a.Seconds(1f);
        Assert.Equal(1f, t.LocalScale.X, 3);
        a.Seconds(10f);
        // Times add up from StartScaleDown: 11 s here, then 31 s and 61 s below. The gap left to
        // half size goes 0.453, 0.207, 0.015, so the share of it closed per second grows with
        // time.
        Assert.Equal(0.953f, t.LocalScale.X, 2);
        a.Seconds(20f);
        Assert.Equal(0.707f, t.LocalScale.X, 2);
        Assert.Equal(t.LocalScale.X, t.LocalScale.Z, 5);
        Assert.Equal(1f, t.LocalScale.Y, 5);
        a.Seconds(30f);
        Assert.Equal(0.515f, t.LocalScale.X, 2);
        // The collider and the walkable area shrink with it.
        var nav = a.Platform.Object.RequireComponent<NavArea>();
        // The margin is taken off after scaling, so it keeps its full width while the platform
        // narrows.
        Assert.Equal(ArenaFactory.PlatformRadius * t.LocalScale.X - nav.edgeMargin, nav.WalkableRadius, 3);
    }

    /// <summary>
    /// A match still undecided after two minutes of play gets its end: the platform closes in
    /// evenly from half size and then sinks, so nobody can stand on it for ever.
    /// </summary>
    [Fact]
    public void An_undecided_match_gets_a_final_shrink_and_the_platform_sinks()
    {
        using var a = new FighterArena();
        var t = a.Platform.Transform;
        // FighterArena builds no Timer, so the test adds one itself before it calls
        // Timer.StartTimer.
        a.World.CreateObject("Clock").AddComponent<Timer>();
        a.Steering.Enabled = false; // the player's fighter stands in the middle
        a.Play();
        Timer.StartTimer();
        a.Platform.StartScaleDown();
        // Stops five seconds short of the final shrink, when the ordinary one has settled at half
        // size; the next wait crosses the threshold and ends midway through the final shrink.
        a.Seconds(Plattform.FinalShrinkAfter - 5f);
        Assert.False(a.Platform.IsFinalShrink);
        Assert.Equal(0.5f, t.LocalScale.X, 2);
        Assert.False(a.Game.lose);

        a.Seconds(5f + Plattform.FinalShrinkSeconds / 2f);
        Assert.True(a.Platform.IsFinalShrink);
        Assert.InRange(t.LocalScale.X, 0.2f, 0.35f); // halfway down, evenly
        Assert.Equal(t.LocalScale.X, t.LocalScale.Z, 5);
        Assert.False(a.Game.lose); // the player in the middle still stands

        // The platform sinks under the player, who falls in: the match has its outcome.
        Assert.True(a.Until(() => a.Game.lose, Plattform.FinalShrinkSeconds / 2f + 5f));
        Assert.True(a.Platform.IsSunk);
        Assert.Equal(Plattform.SunkScale, t.LocalScale.X, 3);
    }

    [Fact]
    public void While_paused_the_fraction_stands_still_but_the_platform_keeps_closing_in()
    {
        using var a = new FighterArena();
        var t = a.Platform.Transform;
        a.Platform.StartScaleDown();
        a.Seconds(21f);
        // With TimeScale at 0 the shrink's own time stops, but Host.Step still runs a frame, and
        // each frame still closes part of the gap to half size.
        a.World.Clock.TimeScale = 0f;
        float s0 = t.LocalScale.X;
        a.Host.Step();
        float s1 = t.LocalScale.X;
        a.Host.Step();
        float s2 = t.LocalScale.X;
        Assert.True(s1 < s0 && s2 < s1);
        // The same fraction of the remaining way each frame.
        Assert.Equal((s1 - 0.5f) / (s0 - 0.5f), (s2 - 0.5f) / (s1 - 0.5f), 4);
    }

    [Theory]
    [InlineData(99)]  // pushed out by the player
    [InlineData(1)]   // by the bot in slot 1
    [InlineData(-1)]  // nobody: the hitter had expired
    public void A_bot_in_the_water_is_counted_at_once_and_taken_away_a_second_later(int hitter)
    {
        using var a = new FighterArena();
        // Present in all three cases, so that hitter 1 names a real bot and the other two can show
        // that its count stays at 0.
        var other = a.AddBot(1, -2f, -2f);
        other.aiController!.Enabled = false;
        var bot = a.AddBot(2, 0f, 0f);
        bot.aiController!.Enabled = false;
        bot.agent!.Enabled = false;
        a.Host.Step();
        bot.playerRigid!.Position = new Vector3(ArenaFactory.PlatformRadius + 1.5f, 1.5f, 0f);
        bot.hitbyID = hitter;

        Assert.True(a.Until(() => a.Game.sumoKillsAll == 1, 2f));
        // Hitter 99 is credited in two places, the controller's count and the player's own
        // killCount. Hitter 1 raises only that bot's count and -1 raises neither, yet sumoKillsAll
        // reaches 1 in each case.
        Assert.Equal(hitter == 99 ? 1 : 0, a.Game.sumosKilledByPlayer);
        Assert.Equal(hitter == 99 ? 1 : 0, a.Player.RequireComponent<SumoManager>().killCount);
        Assert.Equal(hitter == 1 ? 1 : 0, other.sumoManager!.killCount);
        Assert.Null(a.World.FindByName("WaterRiffle")); // the splash comes with the removal

        // 0.9 s and then 0.2 s more bracket the one-second delay with a few frames to spare on
        // both sides.
        a.Seconds(0.9f);
        Assert.True(bot.Object.ActiveSelf);
        Assert.True(bot.Object.CompareTag("Enemie"));
        a.Seconds(0.2f);
        Assert.False(bot.Object.ActiveSelf);
        Assert.True(bot.Object.CompareTag("Untagged"));
        Assert.Equal(1, a.Game.sumoKillsAll); // counted once
        var splash = a.World.FindByName("WaterRiffle");
        Assert.NotNull(splash);
        // Precision 0 rounds the difference to whole units, so the splash may lie about half a
        // unit from where the bot was dropped.
        Assert.Equal(0f, splash!.Transform.Position.X - (ArenaFactory.PlatformRadius + 1.5f), 0);
        a.Seconds(1.3f);
        Assert.Null(a.World.FindByName("WaterRiffle")); // short-lived
    }

    [Fact]
    public void The_players_fall_splashes_at_once_and_starts_the_loss_with_its_hitter()
    {
        using var a = new FighterArena();
        var bot = a.AddBot(0, 2f, 2f);
        bot.aiController!.Enabled = false;
        a.Play();
        a.Host.Step();
        // Names the bot in slot 0 as the hitter; the fall must carry this id over to
        // PlayerKilledBy.
        a.PlayerMove.hitbyID = 0;
        a.Player.RequireComponent<RigidBody>().Position = new Vector3(0f, 1f, ArenaFactory.PlatformRadius + 1.5f);
        Assert.True(a.Until(() => a.Game.lose, 2f));
        Assert.Equal(0, a.Game.PlayerKilledBy);
        Assert.True(a.Camera.IsStopped);
        Assert.NotNull(a.World.FindByName("WaterRiffle"));
        Assert.True(a.Player.ActiveSelf); // the player's fighter is not taken away
        // This counter is for bots, so the player's own fall leaves it at 0.
        Assert.Equal(0, a.Game.sumoKillsAll);
    }

    [Fact]
    public void Growth_makes_a_fighter_bigger_and_stronger_and_it_still_stands_on_the_platform()
    {
        using var a = new FighterArena();
        var bot = a.AddBot(0, 2f, 2f);
        bot.aiController!.Enabled = false;
        var sumo = bot.sumoManager!;
        var capsule = bot.Object.RequireComponent<CapsuleCollider>();
        float radius = capsule.Radius, height = capsule.Height;
        // The bottom of the capsule before growth, kept to prove further down that growth does not
        // move the feet.
        float foot = capsule.Center.Y - height * 0.5f;
        var ui = sumo.myUIPlayer!.RequireComponent<UiRect>();
        float uiY = ui.Position.Y;

        sumo.Grow(1);
        Assert.Equal(1, sumo.killCount);
        Assert.Equal(new Vector3(1.2f), sumo.myBody!.Transform.LocalScale);
        Assert.Equal(0.12f, sumo.myBody.Transform.LocalPosition.Y, 4);
        Assert.Equal(radius + 0.2f, capsule.Radius, 4);
        Assert.Equal(height + 0.15f, capsule.Height, 4);
        Assert.Equal(1.25f, bot.growPushIndicator, 4);
        Assert.Equal(0.95f, bot.hitGrowReducer, 4);
        Assert.Equal(uiY + 180f, ui.Position.Y, 3);

        for (int i = 0; i < 10; i++) sumo.Grow(1);
        // Growth is linear over eleven kills: ten more steps of 0.05 take 0.95 down to 0.45, and
        // ten of 0.25 take 1.25 up to 3.75.
        Assert.Equal(0.45f, bot.hitGrowReducer, 3);
        Assert.Equal(3.75f, bot.growPushIndicator, 3);
        // The capsule grew upwards from the feet: the bot settles where it stood and still finds the ground.
        Assert.Equal(foot, capsule.Center.Y - MathF.Max(capsule.Height * 0.5f, capsule.Radius), 4);
        a.Seconds(0.5f);
        Assert.True(bot.GroundCheck());

        var plus = a.Player.RequireComponent<SumoManager>();
        plus.Grow(1);
        Assert.Equal(0.15f, plus.playerPlusOneCanvas!.posOffsetGrow, 4);
    }
}
