/*
 * Checks how rigid bodies answer to forces, assigned velocities, transform changes, switching off
 * and copying, by running small worlds and comparing the motion with values worked out by hand.
 * Scenes are built with the shared PhysicsScene helpers, and gravity is switched off where it
 * would blur the arithmetic. Tests of exact motion take single steps of 0.02 seconds, while those
 * about contacts run many frames and check only a direction or a bound. Where a check could pass
 * because nothing happened, a further assertion shows that the event took place.
 */
using System.Numerics;
using Ringout.Engine;
using static Ringout.Engine.Tests.Physics.PhysicsScene;

namespace Ringout.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Without gravity or angular damping, the only velocity changes are those the test causes, so
    /// results can be compared with plain arithmetic.
    /// </summary>
    private static RigidBody FloatingBall(World world, float mass)
    {
        var body = Ball(world, "Ball", new Vector3(0, 10, 0), mass: mass).GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.AngularDamping = 0f;
        return body;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(80f)]
    public void Impulse_changes_velocity_by_impulse_over_mass_at_once_and_keeps_it(float mass)
    {
        var world = new World();
        var body = FloatingBall(world, mass);
        world.Step(0.02f);

        var impulse = new Vector3(15f, 76f, -4f);
        body.AddForce(impulse, ForceMode.Impulse);
        // Read before the next step, because an impulse must show in the velocity at once. For
        // mass 2.5 it is (6, 30.4, -1.6).
        AssertClose(impulse / mass, body.Velocity);

        var start = body.Position;
        world.Step(0.02f); // one physics step, no gravity, no damping
        AssertClose(impulse / mass, body.Velocity);
        // Position changes only with the step. For mass 2.5 the body rises 30.4 * 0.02 = 0.608
        // units.
        AssertClose(start + impulse / mass * 0.02f, body.Position, 1e-4f);
    }

    /// <summary>
    /// With 50 as input and mass 4, the expected speeds are 0.25, 1, 12.5 and 50. Only Force and
    /// Impulse depend on the mass, and only Force and Acceleration on the step length.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 50f / 4f * 0.02f)]      // F / m over one step
    [InlineData(ForceMode.Acceleration, 50f * 0.02f)]    // a over one step, whatever the mass
    [InlineData(ForceMode.Impulse, 50f / 4f)]            // J / m
    [InlineData(ForceMode.VelocityChange, 50f)]          // as given
    public void Each_force_mode_changes_velocity_as_documented(ForceMode mode, float expectedSpeed)
    {
        var world = new World();
        var body = FloatingBall(world, 4f);
        world.Step(0.02f);
        body.AddForce(new Vector3(0, 0, 50f), mode);
        // Force and Acceleration take effect over a step, so the velocity is read after one. The
        // other two modes keep their value through it because nothing slows the ball.
        world.Step(0.02f);
        Assert.Equal(expectedSpeed, body.Velocity.Z, 3);
        Assert.Equal(0f, body.Velocity.X, 4);
    }

    [Fact]
    public void Relative_force_uses_the_bodys_own_frame()
    {
        var world = new World();
        var body = FloatingBall(world, 2f);
        body.Rotation = Rotations.Yaw(90f); // forward (+Z) now points along world +X
        world.Step(0.02f);
        body.AddRelativeForce(new Vector3(0, 0, 10f), ForceMode.Impulse);
        // The impulse of 10 along the body's forward gives 10 / 2 = 5, and it appears on world X
        // because the body was turned first.
        AssertClose(new Vector3(5f, 0, 0), body.Velocity);
    }

    [Fact]
    public void Gravity_switch_and_velocity_cap_by_assignment()
    {
        var world = new World();
        var falling = Ball(world, "Falling", new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        var floating = FloatingBall(world, 1f);
        Run(world, 0.5f);
        Assert.True(falling.Velocity.Y < -4f, $"falling at {falling.Velocity}");
        Assert.Equal(0f, floating.Velocity.Y, 4);

        // The steering caps speed by reading and writing the velocity.
        floating.Velocity = new Vector3(3f, 0, 0);
        var v = floating.Velocity;
        // Keeps the direction and replaces the speed of 3 with 2.8. Normalizing needs a velocity
        // that is not zero.
        floating.Velocity = Vector3.Normalize(v) * 2.8f;
        world.Step(0.02f);
        Assert.Equal(2.8f, floating.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rotation_lock_keeps_a_capsule_upright_when_hit_off_centre(bool locked)
    {
        var world = new World();
        Platform(world);
        var fighter = Fighter(world, "Fighter", Vector3.Zero, mass: 1f, locked: locked);
        // Lets the fighter come to rest on the platform before it is hit, so the tilt measured
        // comes from the blow.
        Run(world, 0.3f);
        // A heavy ball flies into the fighter's head from the side.
        var ball = Ball(world, "Ball", new Vector3(-1.5f, 1.6f, 0), radius: 0.2f, mass: 3f).GetComponent<RigidBody>()!;
        ball.UseGravity = false;
        ball.Velocity = new Vector3(8f, 0, 0);
        float maxTilt = 0f;
        for (int i = 0; i < 90; i++)
        {
            world.Step(Frame);
            var up = Vector3.Transform(Vector3.UnitY, fighter.Transform.Rotation);
            // The tilt is the angle between the body's up axis and the vertical, so an up.Y of 0.5
            // would be 60 degrees. Rounding can push up.Y slightly past 1, where Acos gives NaN,
            // hence the clamp. The largest value is kept because the body may swing back.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * Rotations.Rad2Deg);
        }
        var body = fighter.GetComponent<RigidBody>()!;
        // Without this check, a ball that missed would let the locked case pass.
        Assert.True(body.Velocity.X > 0f || fighter.Transform.Position.X > 0.05f, "the ball reached the fighter");
        if (locked) Assert.True(maxTilt < 0.5f, $"tilted {maxTilt}°");
        else Assert.True(maxTilt > 5f, $"an unlocked capsule should tip over; tilted {maxTilt}°");
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void A_body_that_is_switched_off_leaves_the_simulation(string how)
    {
        var world = new World();
        Platform(world);
        var ballObj = Ball(world, "Ball", new Vector3(0, 3, 0));
        var body = ballObj.GetComponent<RigidBody>()!;
        Run(world, 0.1f);
        Assert.Equal(1, world.Physics.SimulatedBodyCount);
        var frozenAt = ballObj.Transform.Position;

        switch (how)
        {
            case "deactivate": ballObj.SetActive(false); break;
            case "disable": body.Enabled = false; break;
            // This destroy may be deferred, and the run that follows gives it frames in which to
            // take effect.
            default: world.Destroy(ballObj); break;
        }
        Run(world, 0.5f);
        Assert.Equal(0, world.Physics.SimulatedBodyCount);
        Assert.False(body.IsSimulated);
        // The ray may still hit the platform underneath, so only a hit on the ball itself counts
        // as a failure.
        Assert.False(world.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit) && hit.Object == ballObj);
        if (how == "destroy") return;
        Assert.Equal(frozenAt, ballObj.Transform.Position); // no gravity while out

        if (how == "deactivate") ballObj.SetActive(true); else body.Enabled = true;
        Assert.True(body.IsSimulated);
        // The ball was already falling when it was switched off, so a zero here means its old
        // speed was dropped and not resumed.
        Assert.Equal(Vector3.Zero, body.Velocity); // back at rest
        Run(world, 0.2f);
        Assert.True(ballObj.Transform.Position.Y < frozenAt.Y, "falls again once back");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Continuous_collision_stops_a_thrown_ball_at_a_thin_wall(bool continuous, bool passesThrough)
    {
        var world = new World();
        var wall = world.CreateObject("Wall", new Vector3(0, 0, 3f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.2f);
        var ball = Ball(world, "Ball", Vector3.Zero, radius: 0.1f);
        var body = ball.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.ContinuousCollision = continuous;
        world.Step(0.02f);
        // The wall spans z 2.9 to 3.1. Moving in steps of 1.2 from 0, the ball is at 2.4 and then
        // at 3.6, so with a radius of 0.1 it does not touch the wall at either stop. Only a check
        // along the path between them can find it.
        body.Velocity = new Vector3(0, 0, 60f); // 1.2 units per step against a wall 0.2 thick
        Run(world, 0.3f);
        Assert.Equal(passesThrough, ball.Transform.Position.Z > 3f);
    }

    [Fact]
    public void Setting_the_transform_from_code_moves_the_body_and_keeps_its_velocity()
    {
        var world = new World();
        var body = FloatingBall(world, 1f);
        body.Velocity = new Vector3(1f, 0, 0);
        world.Step(0.02f);
        body.Transform.Position = new Vector3(5f, 2f, 0f); // a navigation warp or a respawn
        world.Step(0.02f);
        // The new place plus one step at the kept velocity: 5 + 1 * 0.02 = 5.02.
        Assert.Equal(5.02f, body.Transform.Position.X, 3);
        Assert.Equal(2f, body.Transform.Position.Y, 3);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_bodies()
    {
        var world = new World();
        var pusher = world.CreateObject("Pusher", new Vector3(-2f, 1f, 0));
        var kb = pusher.AddComponent<RigidBody>();
        kb.IsKinematic = true;
        pusher.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 2f);
        var ball = Ball(world, "Ball", new Vector3(0f, 1f, 0)).GetComponent<RigidBody>()!;
        ball.UseGravity = false;
        for (int i = 0; i < 60; i++)
        {
            // The target is worked out from the current position, so the body advances 0.04 per
            // frame and each move has to be carried out before the next is asked for.
            kb.MovePosition(kb.Position + new Vector3(0.04f, 0, 0));
            world.Step(Frame);
        }
        // After 60 frames the pusher's centre is at -2 + 2.4 = 0.4 and its front face at 0.9. The
        // ball started at 0, in the way, so it must have been driven ahead.
        Assert.Equal(-2f + 60 * 0.04f, pusher.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X > 0.6f, $"ball pushed to {ball.Transform.Position}");
    }

    [Fact]
    public void Colliders_on_child_objects_move_with_the_parents_body()
    {
        var world = new World();
        var fighter = Fighter(world, "Fighter", new Vector3(0, 5, 0));
        // Keeps the fighter at height 5, so the zone, 1 unit above its origin, stays level with
        // the rays cast at height 6.
        fighter.GetComponent<RigidBody>()!.UseGravity = false;
        var zone = world.CreateObject("FrontZone", fighter);
        zone.Transform.LocalPosition = new Vector3(0, 1f, 0.7f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.6f, 0.6f, 0.3f);
        Assert.Same(fighter.GetComponent<RigidBody>(), trigger.AttachedBody);

        fighter.GetComponent<RigidBody>()!.Rotation = Rotations.Yaw(90f); // front now faces +X
        world.Step(0.02f);
        Assert.True(world.Physics.Raycast(new Vector3(3f, 6f, 0), -Vector3.UnitX, 5f, out var hit, includeTriggers: true));
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(0.85f, hit.Point.X, 2); // 0.7 in front plus half the zone's depth
        // The same ray without triggers may hit the fighter instead, so the check is only that it
        // does not report the zone.
        Assert.False(world.Physics.Raycast(new Vector3(3f, 6f, 0), -Vector3.UnitX, 5f, out hit) && hit.Collider == trigger);

        // Moved and resized on the body by code: found where it is now.
        zone.Transform.LocalPosition = new Vector3(0, 1f, 1.2f);
        zone.Transform.LocalScale = new Vector3(1f, 1f, 2f);
        world.Step(0.02f);
        Assert.True(world.Physics.Raycast(new Vector3(3f, 6f, 0), -Vector3.UnitX, 5f, out hit, includeTriggers: true));
        // The centre is now 1.2 in front, and the doubled depth of 0.6 adds 0.3, which gives 1.5.
        Assert.Equal(1.5f, hit.Point.X, 2);

        // Put under another object: it leaves the body and stays where it is, as scenery.
        var holder = world.CreateObject("Holder", new Vector3(0, 5, 0));
        // The zone keeps its place in the world when its parent changes; otherwise the ray below
        // would not meet it at 1.5 again.
        zone.Transform.SetParent(holder.Transform);
        world.Step(0.02f);
        Assert.Null(trigger.AttachedBody);
        // Turns the fighter back to tell the two cases apart: a zone still attached would swing
        // round to +Z and out of the ray's way.
        fighter.GetComponent<RigidBody>()!.Rotation = Rotations.Yaw(0f);
        world.Step(0.02f);
        Assert.True(world.Physics.Raycast(new Vector3(3f, 6f, 0), -Vector3.UnitX, 5f, out hit, includeTriggers: true));
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(1.5f, hit.Point.X, 2);
    }

    [Fact]
    public void Template_copies_get_bodies_of_their_own()
    {
        var world = new World();
        Platform(world);
        var template = Fighter(world, "Template", new Vector3(0, 0, 50f));
        // The inactive template has no simulated body, and its copies stay inactive until switched
        // on. That is why exactly two bodies are counted below.
        template.SetActive(false);
        var a = world.Instantiate(template, new Vector3(-1.5f, 0.5f, 0), Quaternion.Identity);
        var b = world.Instantiate(template, new Vector3(1.5f, 0.5f, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        Assert.Equal(2, world.Physics.SimulatedBodyCount);
        a.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);
        Run(world, 0.5f);
        Assert.True(a.Transform.Position.Z > 0.5f);
        // Pushing one copy must leave the other in place, which would fail if they shared a body.
        Assert.Equal(0f, b.Transform.Position.Z, 2);
        Assert.Equal(50f, template.Transform.Position.Z);
    }

    [Fact]
    public void Two_identical_worlds_run_identically()
    {
        // Being static, the function can capture nothing from the test, so a run depends only on
        // the seed and the world it builds.
        static Vector3[] Play(int seed)
        {
            var world = new World(seed);
            Platform(world);
            var list = new List<RigidBody>();
            for (int i = 0; i < 6; i++)
            {
                // Six fighters stand 60 degrees apart on a circle of radius 2.
                float angle = i * MathF.PI / 3f;
                list.Add(Fighter(world, "F" + i, new Vector3(2f * MathF.Cos(angle), 0.01f, 2f * MathF.Sin(angle))).GetComponent<RigidBody>()!);
            }
            // The height is zeroed before the direction is taken, so the pull stays level. It is
            // worked out anew each frame from where the body is, so small differences between runs
            // would feed back and grow.
            for (int f = 0; f < 240; f++)
            {
                // Everyone runs at the centre and bumps into the others.
                foreach (var body in list) body.AddForce(-Vector3.Normalize(body.Position with { Y = 0 }) * 10f, ForceMode.Acceleration);
                world.Step(Frame);
            }
            return list.Select(b => b.Position).ToArray();
        }
        // Compared exactly, without a tolerance, since the same seed and the same calls must
        // repeat the run to the last bit.
        Assert.Equal(Play(1), Play(1));
    }

    /// <summary>
    /// The tolerance applies to the distance between the two points and not to each axis on its
    /// own.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
