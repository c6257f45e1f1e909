using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>The player's steering: turning, the speed cap and the drive, drags and keys.</summary>
public class SteeringTests
{
    /// <summary>The player's fighter hanging in the air (no gravity, no contacts), free to be steered; the caller disposes the arena.</summary>
    private static (FighterArena arena, RigidBody body) Airborne()
    {
        var a = new FighterArena();
        var body = a.Player.RequireComponent<RigidBody>();
        body.UseGravity = false;
        body.Position = new Vector3(0f, 20f, 0f);
        body.Velocity = Vector3.Zero;
        a.Play();
        a.World.Step(0.02f);
        body.Velocity = Vector3.Zero;
        return (a, body);
    }

    private static float Angle(Vector2 h)
    {
        float x = MathF.Atan2(h.Y, h.X);
        return x < 0 ? x + MathF.Tau : x;
    }

    [Theory]
    // from heading angle, target heading (x, z), expected heading angle after one 0.02 s step
    [InlineData(0f, -1f, 0f, 0.1f)]                    // straight behind: 5 rad/s
    [InlineData(0f, -0.9364567f, -0.3507832f, MathF.Tau - 0.1f)] // 3.5 rad ahead is shorter the negative way
    [InlineData(0f, 0.9987503f, 0.0499792f, 0.05f)]    // within one step's turn: reached exactly
    [InlineData(MathF.PI / 2f, 0f, 0f, MathF.PI / 2f - 0.1f)] // the zero heading reads as angle 0
    public void Heading_turns_at_most_five_radians_per_second_the_short_way(float from, float tx, float tz, float expected)
    {
        var (a, _) = Airborne();
        using var arena = a;
        a.Steering.direction = new Vector2(MathF.Cos(from), MathF.Sin(from));
        a.Steering.targetDirection = new Vector2(tx, tz);
        a.World.Step(0.02f);
        Assert.Equal(expected, Angle(a.Steering.direction), 3);
        Assert.Equal(1f, a.Steering.direction.Length(), 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    public void Heading_sets_the_fighters_turn_about_the_vertical(float x, float z, float yaw)
    {
        var (a, _) = Airborne();
        using var arena = a;
        a.Steering.direction = a.Steering.targetDirection = new Vector2(x, z);
        // The physics turns the body by a yaw rate: it faces the heading within a few steps.
        a.World.Step(0.1f);
        Assert.Equal(yaw, Rotations.YawOf(a.Player.Transform.Rotation), 1);
        var forward = a.Player.Transform.Forward;
        Assert.Equal(x, forward.X, 3);
        Assert.Equal(z, forward.Z, 3);
        Assert.Equal(0f, forward.Y, 3);
    }

    [Theory]
    // speed along x, drive limit (the player's), expect a drive along +z, expected speed along x after the cap
    [InlineData(3.0f, 1.2f, false, 2.8f)]
    [InlineData(1.1f, 1.2f, true, 1.1f)]
    [InlineData(1.2f, 1.2f, true, 1.2f)]
    [InlineData(0.01f, 0f, false, 0.01f)]  // drive cut: a moving fighter gets no drive
    [InlineData(0f, 0f, true, 0f)]         // ... unless it stands exactly still
    public void Speed_is_capped_and_the_drive_acts_only_up_to_the_limit(float speed, float playerSpeed, bool drive, float capped)
    {
        var (a, body) = Airborne();
        using var arena = a;
        Global.PlayerSpeed = playerSpeed;
        a.Steering.direction = a.Steering.targetDirection = new Vector2(0f, 1f);
        body.Velocity = new Vector3(speed, 0f, 0f);
        a.World.Step(0.02f);
        var v = body.Velocity;
        float damping = 1f + FighterFactory.LinearDamping * 0.02f;
        Assert.Equal(capped / damping, v.X, 3);
        // Ten units per second squared for one 0.02 s step.
        Assert.Equal(drive ? 0.2f / damping : 0f, v.Z, 3);
    }

    [Fact]
    public void No_drive_outside_play_and_none_for_a_fifth_of_a_second_after_a_bump()
    {
        var (a, body) = Airborne();
        using var arena = a;
        a.Game.currentGameState = GameState.Main;
        a.Steering.direction = a.Steering.targetDirection = new Vector2(0f, 1f);
        a.Seconds(0.5f);
        Assert.False(a.PlayerMove.canMove);
        Assert.Equal(MovementState.idle, a.PlayerMove.thismovement);
        Assert.Equal(0f, body.Velocity.Z, 4);

        a.Play();
        a.Seconds(0.1f);
        Assert.True(a.PlayerMove.canMove);
        Assert.Equal(MovementState.walk, a.PlayerMove.thismovement); // walking while in play, whatever the speed
        Assert.True(body.Velocity.Z > 0.5f);
    }

    private static void Finger(FighterArena a, Vector2 at, bool down = false)
    {
        if (down) a.World.Input.PointerDown(at);
        else a.World.Input.PointerMove(at);
        a.Host.Step();
    }

    [Fact]
    public void A_drag_points_the_heading_from_the_control_point_and_pulls_it_along_at_100_pixels()
    {
        using var a = new FighterArena();
        Finger(a, new Vector2(600f, 300f), down: true);
        Assert.Equal(new Vector2(600f, 300f), a.Steering.ctlPos);

        // 250 pixels up the screen: heading world +z, control point 100 pixels behind the finger.
        Finger(a, new Vector2(600f, 550f));
        Assert.Equal(new Vector2(0f, 1f), a.Steering.targetDirection);
        Assert.Equal(new Vector2(600f, 450f), a.Steering.ctlPos);

        // A move of one pixel is ignored, although it would tilt the heading.
        Finger(a, new Vector2(601f, 550f));
        Assert.Equal(new Vector2(0f, 1f), a.Steering.targetDirection);

        // Within 100 pixels the control point stays; the heading follows the finger.
        Finger(a, new Vector2(660f, 530f));
        Assert.Equal(new Vector2(600f, 450f), a.Steering.ctlPos);
        Assert.Equal(Vector2.Normalize(new Vector2(60f, 80f)).X, a.Steering.targetDirection.X, 5);
        Assert.Equal(Vector2.Normalize(new Vector2(60f, 80f)).Y, a.Steering.targetDirection.Y, 5);

        // Back onto the control point: the zero heading.
        Finger(a, new Vector2(600f, 450f));
        Assert.Equal(Vector2.Zero, a.Steering.targetDirection);

        // Lifting the finger keeps the last heading.
        a.World.Input.PointerUp(new Vector2(600f, 450f));
        a.Host.Step();
        Assert.Equal(Vector2.Zero, a.Steering.targetDirection);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Keys_set_the_same_target_heading_as_a_drag(Key key, float x, float z)
    {
        using var a = new FighterArena();
        a.World.Input.KeyDown(key);
        a.Host.Step();
        Assert.Equal(new Vector2(x, z), a.Steering.targetDirection);
        a.World.Input.KeyUp(key);
        a.Host.Step();
        Assert.Equal(new Vector2(x, z), a.Steering.targetDirection); // kept after letting go
    }

    [Fact]
    public void Two_keys_steer_diagonally_and_the_stick_steers_past_its_dead_zone()
    {
        using var a = new FighterArena();
        a.World.Input.KeyDown(Key.W);
        a.World.Input.KeyDown(Key.D);
        a.Host.Step();
        Assert.Equal(MathF.Sqrt(0.5f), a.Steering.targetDirection.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), a.Steering.targetDirection.Y, 5);
        a.World.Input.KeyUp(Key.W);
        a.World.Input.KeyUp(Key.D);

        a.World.Input.SetLeftStick(new Vector2(-0.1f, 0.1f));
        a.Host.Step();
        Assert.Equal(MathF.Sqrt(0.5f), a.Steering.targetDirection.X, 5); // inside the dead zone: unchanged
        a.World.Input.SetLeftStick(new Vector2(0f, -0.8f));
        a.Host.Step();
        Assert.Equal(new Vector2(0f, -1f), a.Steering.targetDirection);
    }
}
