/*
 * Holds the player's fighter still so that the camera is the only thing moving, then compares the
 * camera with positions worked out by hand. Still supplies the world, the camera's transform and
 * the fixed point it follows. The glide test makes one physics step of 0.02 s and checks the exact
 * fraction covered; the others run for longer and check the speed ramp, the stop and the two
 * looks. ShopMode comes before PlayMode, because the ramp and the light's return are measured from
 * the shop look.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>The camera's glide towards its look, its speed ramp, and its stop when the player falls.</summary>
public class CameraTests
{
    /// <summary>The arena with the player's fighter held still in the air, out of play.</summary>
    private static (FighterArena a, Transform cam, Vector3 target) Still()
    {
        using var a = new FighterArena();
        var body = a.Player.RequireComponent<RigidBody>();
        // Without gravity, and with the velocity cleared after the step, the fighter hangs in
        // place and the returned target stays valid.
        body.UseGravity = false;
        body.Position = new Vector3(1f, 10f, 2f);
        a.World.Step(0.02f);
        body.Velocity = Vector3.Zero;
        return (a, a.Camera.Transform, a.Player.Transform.Position);
    }

    [Theory]
    [InlineData(6f, 0.12f, 0.1f)]
    [InlineData(2.5f, 0.05f, 2.5f / 1.2f * 0.02f)]
    [InlineData(60f, 1f, 1f)] // more than the whole way in one step: exactly there
    public void Each_physics_step_glides_a_fraction_of_the_way(float speed, float moveFraction, float turnFraction)
    {
        // The move fraction is speed × 0.02 and the turn fraction speed / 1.2 × 0.02: speed 6
        // gives 0.12 and 0.1. At speed 60 the move would be 1.2 and is capped at 1, so the camera
        // doesn't overshoot.
        var (a, cam, target) = Still();
        var look = Rotations.Euler(ArenaFactory.CameraEuler);
        var from = new Vector3(-3f, 4f, -9f);
        cam.SetPositionAndRotation(from, Quaternion.Identity);
        a.Camera.smoothSpeed = speed;

        a.World.Step(0.02f);

        var desired = target + ArenaFactory.CameraOffset;
        var expected = from + (desired - from) * moveFraction;
        Assert.True(Vector3.Distance(expected, cam.Position) < 1e-3f, $"camera at {cam.Position}, expected {expected}");
        // The turn is a straight blend of the components, normalised afterwards, so the expected
        // value is built with Lerp and not Slerp.
        var turned = Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, look, turnFraction));
        Assert.True(MathF.Abs(Quaternion.Dot(turned, cam.Rotation)) > 0.99999f, $"rotation {cam.Rotation}, expected {turned}");
    }

    [Fact]
    public void After_the_player_falls_the_camera_stays_where_it_is()
    {
        var (a, cam, _) = Still();
        a.Camera.smoothSpeed = 6f;
        a.Camera.StopFollow();
        var at = cam.Position;
        // The target jumps away, so a camera that was still following would have to move.
        a.Player.RequireComponent<RigidBody>().Position = new Vector3(4f, 6f, 4f);
        a.Seconds(0.5f);
        Assert.Equal(at, cam.Position);

        a.Camera.StartFollow();
        a.Seconds(0.5f);
        Assert.NotEqual(at, cam.Position);
    }

    [Fact]
    public void Back_in_play_the_glide_speeds_up_in_steps_and_settles_at_four()
    {
        var (a, _, _) = Still();
        a.Camera.ShopMode();
        Assert.Equal(LookMode.shop, a.Camera.thisLookMode);
        Assert.Equal(6f, a.Camera.smoothSpeed);

        a.Camera.PlayMode();
        Assert.Equal(LookMode.play, a.Camera.thisLookMode);
        // Sample times fall between the changes of speed, so each reading is an exact step value:
        // 2.5 soon after play begins, up to 6 by 0.9 s, held at 1.7 s, then 4 by 1.9 s.
        float[] at = { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.7f, 1.9f };
        float[] speed = { 2.5f, 3f, 4f, 5f, 6f, 6f, 4f };
        float now = 0f;
        for (int i = 0; i < at.Length; i++)
        {
            // Only the time since the last sample is run, for example 0.3 − 0.1 = 0.2 s.
            a.Seconds(at[i] - now);
            now = at[i];
            Assert.Equal(speed[i], a.Camera.smoothSpeed);
        }
    }

    [Fact]
    public void The_shop_look_faces_the_fighter_from_the_front_and_turns_the_light()
    {
        var (a, cam, target) = Still();
        var sun = a.World.FindComponent<Light>()!;
        // Quaternion is a struct, so this keeps the old rotation while the light turns.
        var sunBefore = sun.Transform.Rotation;
        a.Camera.ShopMode();
        a.Seconds(3f);
        Assert.True(Vector3.Distance(target + new Vector3(0f, 0.35f, 1.57f), cam.Position) < 0.01f);
        // Looking back along −z towards the fighter.
        Assert.True(cam.Forward.Z < -0.9f);
        Assert.NotEqual(sunBefore, sun.Transform.Rotation);

        a.Camera.PlayMode();
        // The glide only nears its goal by fractions, so it gets time to come within 0.01; the
        // light must be back at its first rotation too.
        a.Seconds(4f);
        Assert.True(Vector3.Distance(target + ArenaFactory.CameraOffset, cam.Position) < 0.01f);
        Assert.True(MathF.Abs(Quaternion.Dot(sunBefore, sun.Transform.Rotation)) > 0.9999f);
    }
}
