/*
 * Checks the ray and sphere queries of a world's physics, and how a standing fighter fares when
 * its platform is resized under it. Each test builds its own World from the PhysicsScene pieces,
 * moves it on with Step or Run where the scene has to settle or react, then compares query
 * results, positions or reports with values worked out from the scene's sizes. The ray test
 * queries without any step, so new colliders must be found at once. The last test asks no query
 * and reads the fighter's contact journal instead.
 */
using System.Numerics;
using Ringout.Engine;
using static Ringout.Engine.Tests.Physics.PhysicsScene;

namespace Ringout.Engine.Tests.Physics;

/// <summary>
/// The ground check's ray starts inside the platform: with feet at 0 it runs from -0.2 to -0.3,
/// while the platform fills -1 to 0. It therefore relies on Raycast reporting a collider that
/// already encloses the ray's start.
/// </summary>
public class QueryTests
{
    /// <summary>The fighters' ground check: a ray from 0.2 below the origin, 0.1 long, straight down.</summary>
    private static bool GroundCheck(SceneObject fighter) =>
        fighter.World.Physics.Raycast(fighter.Transform.Position - new Vector3(0, 0.2f, 0), -Vector3.UnitY, 0.1f, out var hit)
        && hit.Object.CompareTag("Plattform");

    [Theory]
    [InlineData(0f, 0f, true)]      // standing on the platform
    [InlineData(4.5f, 0f, true)]    // near the rim, still on it
    [InlineData(0f, 1.5f, false)]   // in the air after a hit
    [InlineData(7f, 0f, false)]     // over the water
    public void The_ground_check_finds_the_platform_under_a_fighter(float x, float height, bool expected)
    {
        var world = new World();
        Platform(world, radius: 5f);
        // The water fills heights -3 to -1, below the end of the ray at -0.3, and as a trigger it
        // is left out of a default Raycast anyway.
        var water = world.CreateObject("Water", new Vector3(0, -2f, 0));
        var volume = water.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(40, 2, 40);
        var fighter = Fighter(world, "Fighter", new Vector3(x, height, 0));
        // Without this the fighter placed at 1.5 would start to fall during the step.
        fighter.GetComponent<RigidBody>()!.UseGravity = false;
        world.Step(0.02f);
        Assert.Equal(expected, GroundCheck(fighter));
    }

    [Fact]
    public void A_ray_reports_the_nearest_collider_with_point_normal_and_distance()
    {
        var world = new World();
        var platform = Platform(world);
        var ball = Ball(world, "Ball", new Vector3(0, 2f, 0), radius: 0.5f);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        var mist = world.CreateObject("Mist", new Vector3(0, 4f, 0));
        var trigger = mist.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;

        // The direction has length 3, yet the distance must come back in world units: from 10 down
        // to the ball's top at 2 + 0.5 is 7.5. Mist hangs nearer on the same line and is passed
        // over as a trigger.
        Assert.True(world.Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -3, 0), 100f, out var hit));
        Assert.Same(ball, hit.Object);
        Assert.Same(ball.GetComponent<RigidBody>(), hit.Body);
        Assert.Equal(2.5f, hit.Point.Y, 3);
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);

        Assert.True(world.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out hit, includeTriggers: true));
        Assert.Same(mist, hit.Object);

        // At x = 3 the ray misses the ball and meets the platform's top after exactly 10 units,
        // which is why 9.9 falls short below. The platform has no RigidBody, hence the null Body.
        Assert.True(world.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, float.PositiveInfinity, out hit));
        Assert.Same(platform, hit.Object);
        Assert.Null(hit.Body);
        Assert.False(world.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 9.9f, out _)); // too short

        // Assert.Throws wants the exact type, so the derived ArgumentOutOfRangeException would not
        // pass for the zero direction.
        Assert.Throws<ArgumentException>(() => world.Physics.Raycast(Vector3.Zero, Vector3.Zero, 1f, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.Raycast(Vector3.Zero, Vector3.UnitY, -1f, out _));
    }

    [Fact]
    public void Overlap_sphere_lists_the_colliders_it_touches_in_creation_order()
    {
        var world = new World();
        var platform = Platform(world);
        var far = Ball(world, "Far", new Vector3(4, 0.25f, 0));
        var near = Ball(world, "Near", new Vector3(0.5f, 0.25f, 0));
        world.Step(0.02f);
        var found = new List<Collider>();
        // The sphere reaches down to -0.1, just into the platform. Near's centre is about 0.56
        // away, within 0.6 + 0.25; Far's is about 4.
        int n = world.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.6f, found);
        Assert.Equal(2, n);
        Assert.Same(platform.GetComponent<Collider>(), found[0]);
        Assert.Same(near.GetComponent<Collider>(), found[1]);
        Assert.DoesNotContain(far.GetComponent<Collider>(), found);
    }

    [Fact]
    public void A_platform_scaled_down_shrinks_its_collider_and_a_fighter_near_the_rim_falls()
    {
        var world = new World();
        var platform = Platform(world, radius: 5f);
        var fighter = Fighter(world, "Fighter", new Vector3(4f, 0f, 0));
        Run(world, 1f);
        Assert.InRange(fighter.Transform.Position.Y, -0.05f, 0.05f); // stands at the rim
        Assert.True(GroundCheck(fighter));

        // The capsule's inner edge is at 4 - 0.4 = 3.6, clear of the new rim. The Y scale stays 1,
        // so the top stays at 0.
        platform.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f); // radius 2.5 now
        Run(world, 1f);
        Assert.True(fighter.Transform.Position.Y < -1f, $"fighter at {fighter.Transform.Position}");
        Assert.False(GroundCheck(fighter));

    }

    [Theory]
    [InlineData("platform shrinks every frame")]
    [InlineData("steering turns the fighter every step")]
    [InlineData("both, with continuous collision")]
    public void A_fighter_standing_on_the_platform_stays_in_one_contact(string what)
    {
        var world = new World();
        var platform = Platform(world, radius: 5f);
        var fighter = Fighter(world, "Fighter", new Vector3(1f, 0f, 0));
        var body = fighter.GetComponent<RigidBody>()!;
        body.LockRotationY = true;
        body.ContinuousCollision = what.Contains("continuous");
        var log = fighter.AddComponent<ReportRecorder>();
        Run(world, 0.5f);
        // The case text itself picks the switches, so rewording an InlineData string can silently
        // turn one off.
        bool shrink = what.Contains("shrinks") || what.Contains("both");
        bool turn = what.Contains("turns") || what.Contains("both");
        for (int i = 0; i < 120; i++)
        {
            if (shrink)
            {
                var s = platform.Transform.LocalScale;
                // After 120 frames the radius is 5 × 0.995^120, about 2.7, so the fighter at x = 1
                // never loses its footing.
                platform.Transform.LocalScale = new Vector3(s.X * 0.995f, s.Y, s.Z * 0.995f);
            }
            if (turn) fighter.Transform.Rotation = Rotations.Yaw(i * 3f);
            world.Step(Frame);
        }
        Assert.InRange(fighter.Transform.Position.Y, -0.05f, 0.05f);
        // A contact dropped and found again would add an end and a second begin here, even if the
        // fighter's height hardly changed.
        Assert.Equal(new[] { "Fighter: contact+ Platform" }, log.journal);
        // The last turn is i = 119, giving 357 degrees; with Y rotation locked, the physics must
        // leave that yaw as set.
        if (turn) Assert.Equal(119 * 3f, Rotations.YawOf(fighter.Transform.Rotation), 1);
    }
}
