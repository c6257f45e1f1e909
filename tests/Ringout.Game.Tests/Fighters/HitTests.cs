using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>Hit zones, knock-back, the last hitter and the power move, on real fighters.</summary>
public class HitTests
{
    private static readonly int Punch1 = Animator.IdOf("punch1");
    private static readonly int Punch2 = Animator.IdOf("punch2");

    /// <summary>A bot that stands still: its mind is switched off, its agent holds it in place.</summary>
    private static PlayerMovement PassiveBot(FighterArena a, int slot, float x, float z, float yaw = 0f)
    {
        var bot = a.AddBot(slot, x, z, yaw);
        bot.aiController!.Enabled = false;
        return bot;
    }

    private static Collider ZoneOf(PlayerMovement fighter, string zone) =>
        fighter.Object.Transform.Find("HitZones/HitColliders/" + zone)!.Object.RequireComponent<BoxCollider>();

    [Theory]
    // struck, medal, touched zone, touching zone, power push, striker's push factor, struck's resistance → height, force, cue
    [InlineData(false, 0, 3, 0, false, 1f, 1f, 15f, 76f, "hit")]     // a bot struck in the back by a front
    [InlineData(true, 0, 0, 3, false, 1f, 1f, 6f, 24f, null)]        // the same contact seen by the player
    [InlineData(false, 0, 1, 0, false, 1f, 1f, 15f, 64f, "hit")]
    [InlineData(false, 0, 2, 3, false, 1f, 1f, 7.5f, 32f, null)]     // glancing: half strength
    [InlineData(false, 0, 0, 0, false, 1f, 1f, 15f, 60f, "hit")]
    [InlineData(true, 2, 1, 0, false, 1f, 1f, 13.5f, 57.6f, "hit")]  // medal factor 0.9
    [InlineData(true, 4, 3, 0, false, 1f, 1f, 16.5f, 83.6f, "hit")]  // medal factor 1.1
    [InlineData(false, 0, 3, 0, false, 1.5f, 1f, 22.5f, 114f, "hit")] // a striker grown twice pushes 1.5 times
    [InlineData(false, 0, 3, 0, false, 1f, 0.8f, 12f, 60.8f, "hit")] // a bot grown four times resists
    [InlineData(false, 0, 2, 1, true, 2f, 1f, 85f, 65f, "hitHard")]  // power push: fixed, whatever the zones
    [InlineData(false, 0, 0, 0, true, 1f, 0.8f, 68f, 52f, "hitHard")]
    [InlineData(true, 0, 3, 2, true, 1f, 1f, 260f, 260f, "hitHard")]
    public void Zone_contact_prepares_the_knock_back(bool player, int medal, int touched, int touching, bool power,
        float push, float resistance, float height, float force, string? cue)
    {
        using var a = new FighterArena();
        a.Game.playerMedalIndex = medal;
        var struck = player ? a.PlayerMove : a.AddBot(0, 2f, 2f);
        struck.hitGrowReducer = resistance;
        struck.hitPower = 3f; // restored after the contact

        struck.GetHit(touched, touching, power, push);

        Assert.Equal(height, struck._hitMultiplierHeight, 3);
        Assert.Equal(force, struck._hitMultiplierForce, 3);
        Assert.Equal(cue, struck.hitAnimation);
        Assert.Equal(1f, struck.hitPower);
        // A touched front throws a punch back (not when the push is a power push).
        Assert.Equal(touched == 0 && !power, struck.animator!.IsTriggerSet(Punch1));
    }

    [Fact]
    public void A_fighter_in_power_mode_punches_with_both_hands_and_an_unknown_zone_keeps_the_strengths()
    {
        using var a = new FighterArena();
        a.PlayerMove.ImPowerMode = true;
        a.PlayerMove.GetHit(0, 0, false, 1f);
        Assert.True(a.PlayerMove.animator!.IsTriggerSet(Punch2));
        Assert.Equal(12f, a.PlayerMove._hitMultiplierHeight, 3);

        a.PlayerMove.GetHit(7, 0, false, 1f);
        Assert.Equal(12f, a.PlayerMove._hitMultiplierHeight, 3);
        Assert.Equal(48f, a.PlayerMove._hitMultiplierForce, 3);
    }

    [Fact]
    public void Hits_in_the_air_are_weakened_by_three_quarters_of_the_last_lift()
    {
        using var a = new FighterArena();
        var bot = PassiveBot(a, 0, 2f, 2f);
        bot.agent!.Enabled = false;
        var body = bot.playerRigid!;
        body.UseGravity = false;
        body.Position = new Vector3(2f, 12f, 2f);
        a.World.Step(0.02f);
        body.Velocity = Vector3.Zero;
        bot.GetHit(0, 0, false, 1f);

        float[] lifts = { 15f, 3.75f, 12.1875f };
        foreach (float lift in lifts)
        {
            float before = body.Velocity.Y;
            bot.ReceiveKnockBack(a.Player, body.Position + new Vector3(0f, 0f, 0.35f));
            Assert.Equal(lift, bot.LastVerticalImpulse.Y, 4);
            Assert.Equal(lift / FighterFactory.Mass, body.Velocity.Y - before, 3);
        }
        // Pushed away from the contact in front: towards −z, 60 / mass per hit.
        Assert.Equal(-3f * 60f / FighterFactory.Mass, body.Velocity.Z, 2);
        Assert.Equal(99, bot.hitbyID);
    }

    [Fact]
    public void A_zone_is_blind_for_half_a_second_after_a_contact()
    {
        using var a = new FighterArena();
        var bot = PassiveBot(a, 0, 3f, 3f);
        var back = ZoneOf(bot, "Back").Object.RequireComponent<CollisionManager>();
        var playerFront = ZoneOf(a.PlayerMove, "Front");

        back.Touch(playerFront);
        Assert.Equal(76f, bot._hitMultiplierForce);
        Assert.True(back.isCollide);

        bot._hitMultiplierForce = 0f;
        a.Seconds(0.4f);
        back.Touch(playerFront);
        Assert.Equal(0f, bot._hitMultiplierForce);

        a.Seconds(0.2f);
        Assert.False(back.isCollide);
        back.Touch(playerFront);
        Assert.Equal(76f, bot._hitMultiplierForce);
    }

    [Fact]
    public void Contacts_that_are_not_another_fighters_zone_are_ignored()
    {
        using var a = new FighterArena();
        var bot = PassiveBot(a, 0, 3f, 3f);
        var back = ZoneOf(bot, "Back").Object.RequireComponent<CollisionManager>();
        back.Touch(a.Platform.Object.RequireComponent<CylinderCollider>());
        back.Touch(a.Player.RequireComponent<CapsuleCollider>());
        back.Touch(ZoneOf(bot, "Front")); // its own front
        Assert.False(back.isCollide);
        Assert.Equal(0f, bot._hitMultiplierForce);
    }

    [Theory]
    [InlineData(2.5f, true)]  // halfway out: carried over the rim
    [InlineData(0f, false)]   // from the centre: slides, stays on
    public void A_straight_hit_in_the_back_throws_a_bot_from_halfway_out_into_the_water(float botZ, bool rungOut)
    {
        using var a = new FighterArena();
        a.PlacePlayer(0f, botZ - 1.4f);
        var bot = PassiveBot(a, 0, 0f, botZ);
        a.Seconds(1.2f); // both have landed, the bot's hitter has expired
        Assert.Equal(-1, bot.hitbyID);
        a.Play();

        Assert.True(a.Until(() => bot.hitbyID == 99, 3f), "the player never reached the bot");
        // Both fighters' zones met before the bodies: each received its own strengths.
        Assert.Equal(76f, bot._hitMultiplierForce);
        Assert.Equal(15f, bot._hitMultiplierHeight);
        Assert.Equal(24f, a.PlayerMove._hitMultiplierForce, 3);
        Assert.Equal(6f, a.PlayerMove._hitMultiplierHeight, 3);
        Assert.Equal(1, a.Player.RequireComponent<SumoManager>().collisionCount);
        Assert.Equal(0f, Global.PlayerSpeed);
        Assert.False(bot.aiIsEnabled);
        a.Game.currentGameState = GameState.Main; // the player stops; only the throw moves things now

        a.Seconds(0.25f);
        Assert.Equal(1.2f, Global.PlayerSpeed);
        a.Seconds(2f);
        Assert.Equal(rungOut ? 1 : 0, a.Game.sumoKillsAll);
        Assert.Equal(rungOut ? 1 : 0, a.Game.sumosKilledByPlayer);
        if (!rungOut)
        {
            float slid = bot.Transform.Position.Z - botZ;
            Assert.InRange(slid, 2f, 4.5f);
            Assert.True(bot.aiIsEnabled); // standing again: its mind is back
        }
    }

    [Fact]
    public void The_last_hitter_is_forgotten_a_second_after_landing()
    {
        using var a = new FighterArena();
        var bot = PassiveBot(a, 0, 2f, 2f);
        a.Seconds(1.2f);
        bot.hitbyID = 99;
        bot.playerRigid!.Velocity = new Vector3(0f, 3f, 0f); // a hop; the landing starts the second
        Assert.True(a.Until(() => bot.playerRigid.Velocity.Y < -0.5f, 1f));
        Assert.True(a.Until(() => bot.Transform.Position.Y < FighterArena.StandY + 0.02f, 1f));
        a.Seconds(0.8f);
        Assert.Equal(99, bot.hitbyID);
        a.Seconds(0.35f);
        Assert.Equal(-1, bot.hitbyID);
    }

    [Fact]
    public void The_power_bar_charges_over_five_seconds_and_the_next_hit_spends_it()
    {
        using var a = new FighterArena();
        a.PlacePlayer(0f, -4.3f);
        var bar = a.PlayerMove.powerLoadBg!;
        Assert.False(bar.ActiveSelf);
        a.PlayerMove.EnableProgressBar();
        Assert.True(bar.ActiveSelf);
        a.Play();

        a.Seconds(4.9f);
        Assert.False(a.PlayerMove.ImPowerMode);
        Assert.InRange(a.PlayerMove.powerLoadUI!.FillAmount, 0.95f, 0.99f);
        Assert.False(a.PlayerMove.loadedEffect!.ActiveSelf);
        Assert.Equal(Color.White, a.PlayerMove.particleSystem!.StartColor);
        Assert.Equal(500f, a.PlayerMove.particleSystem.EmissionRate);

        a.Seconds(0.15f);
        Assert.True(a.PlayerMove.ImPowerMode);
        Assert.True(a.PlayerMove.loadedEffect.ActiveSelf);
        Assert.Equal(Color.Red, a.PlayerMove.particleSystem.StartColor);
        Assert.True(a.PlayerMove.powerLoadAnim!.GetBool(Animator.IdOf("puls")));

        // A bot in the way, facing the player: whichever zone is touched, the push is the power push.
        var p = a.Player.Transform.Position;
        var bot = PassiveBot(a, 0, p.X, p.Z + 1.1f, 180f);
        Assert.True(a.Until(() => bot.hitbyID == 99, 2f), "the player never reached the bot");
        Assert.Equal(85f, bot._hitMultiplierHeight);
        Assert.Equal(65f, bot._hitMultiplierForce);
        Assert.Equal("hitHard", bot.Object.GetComponentInChildren<FighterPose>()!.CurrentOneShot);
        Assert.False(a.PlayerMove.ImPowerMode);
        Assert.True(a.PlayerMove.countPowerMove < 0.1f);
        a.Host.Step();
        Assert.False(a.PlayerMove.loadedEffect.ActiveSelf);
        Assert.Equal(Color.White, a.PlayerMove.particleSystem.StartColor);

        a.Game.currentGameState = GameState.Main;
        Assert.True(a.Until(() => a.Game.sumoKillsAll == 1, 4f), "a power push throws a bot out from anywhere");
        Assert.Equal(1, a.Game.sumosKilledByPlayer);
    }

    [Theory]
    // growth steps of both fighters, the angle between the line of the two and the first bot's front
    [InlineData(0, 0f)]
    [InlineData(0, 45f)]
    [InlineData(3, 0f)]
    [InlineData(3, 45f)]
    [InlineData(8, 45f)]
    [InlineData(10, 0f)]
    public void Grown_fighters_still_meet_zone_first(int growth, float angle)
    {
        var a = new FighterArena();
        var first = PassiveBot(a, 0, 0f, 0f, yaw: angle);
        var second = PassiveBot(a, 1, 0f, 6f, yaw: 180f + angle);
        for (int i = 0; i < growth; i++)
        {
            first.sumoManager!.Grow(1);
            second.sumoManager!.Grow(1);
        }
        // Just short of touching, body to body: the zones must already reach each other, a
        // diagonal (where two zones meet, and reach least) of each towards the other at 45°.
        float radii = first.Object.RequireComponent<CapsuleCollider>().Radius + second.Object.RequireComponent<CapsuleCollider>().Radius;
        second.playerRigid!.Position = first.playerRigid!.Position + new Vector3(0f, 0f, radii + 0.02f);
        a.Seconds(0.05f);

        static bool Touched(PlayerMovement f) =>
            f.Object.Transform.Find("HitZones/HitColliders")!.Children.Any(z => z.Object.RequireComponent<CollisionManager>().isCollide);
        Assert.True(Touched(first) && Touched(second), "the bodies would meet before the zones");
    }
}
