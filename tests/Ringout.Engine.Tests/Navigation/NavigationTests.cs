using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Navigation;

public class NavigationTests
{
    private static (World world, NavArea area) Arena(float radius = 5f)
    {
        var world = new World();
        var platform = world.CreateObject("Platform");
        var area = platform.AddComponent<NavArea>();
        area.radius = radius;
        area.edgeMargin = 0.5f;
        return (world, area);
    }

    private static NavAgent Walker(World world, Vector3 at)
    {
        var o = world.CreateObject("Bot", at);
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 2f;
        agent.acceleration = 100f;
        agent.angularSpeed = 90f;
        return agent;
    }

    [Theory]
    [InlineData(0f, 0f, 3f, true, 0f)]      // on the area: itself
    [InlineData(6f, 0f, 3f, true, 4.5f)]    // beyond the rim: pulled to the walkable edge
    [InlineData(9f, 0f, 3f, false, 0f)]     // too far from any walkable point
    public void Nearest_walkable_point_within_a_distance(float x, float z, float max, bool found, float expectX)
    {
        var (world, _) = Arena();
        var nav = NavigationSystem.Of(world);
        Assert.Equal(found, nav.SamplePosition(new Vector3(x, 0, z), max, out var hit));
        if (found) Assert.Equal(found && x < 4.5f ? x : expectX, hit.X, 4);
    }

    [Fact]
    public void The_walkable_area_follows_the_platform_as_it_shrinks()
    {
        var (world, area) = Arena();
        Assert.Equal(4.5f, area.WalkableRadius, 4);
        area.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        Assert.Equal(2f, area.WalkableRadius, 4);
        Assert.False(area.Contains(new Vector3(3f, 0, 0)));
    }

    [Fact]
    public void An_agent_walks_to_its_destination_and_never_past_the_rim()
    {
        var (world, _) = Arena();
        var agent = Walker(world, Vector3.Zero);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 20f)));
        Assert.Equal(4.5f, agent.Destination.Z, 4); // clamped onto the walkable area
        for (int i = 0; i < 50; i++) world.Step(0.02f);
        Assert.Equal(2f, agent.Transform.Position.Z, 1); // a second at 2 units per second
        for (int i = 0; i < 150; i++) world.Step(0.02f);
        Assert.False(agent.HasPath);
        Assert.InRange(agent.Transform.Position.Z, 4.3f, 4.5f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_turns_at_its_angular_speed()
    {
        var (world, _) = Arena();
        var agent = Walker(world, Vector3.Zero);
        agent.speed = 0.01f;
        agent.SetDestination(new Vector3(4f, 0, 0)); // 90 degrees to the right of its facing
        for (int i = 0; i < 25; i++) world.Step(0.02f); // half a second at 90 degrees per second
        Assert.Equal(45f, Rotations.YawOf(agent.Transform.Rotation), 0);
    }

    [Fact]
    public void Switched_off_it_leaves_the_body_to_physics_and_switched_on_it_is_put_back_on_the_area()
    {
        var (world, _) = Arena();
        var agent = Walker(world, Vector3.Zero);
        agent.SetDestination(new Vector3(4f, 0, 0));
        world.Step(0.02f);
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        agent.Transform.Position = new Vector3(7f, 0, 0); // thrown off the walkable area
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.Equal(7f, agent.Transform.Position.X, 4); // nobody moves it while it is off
        agent.Enabled = true;
        Assert.Equal(4.5f, agent.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(false)]  // a body kept upright on every axis: put to each step's facing
    [InlineData(true)]   // a body free to turn about the vertical: turned by a yaw rate
    public void An_agent_on_a_body_turns_it_towards_where_it_walks(bool yawFree)
    {
        var (world, _) = Arena();
        var o = world.CreateObject("Bot", Vector3.Zero);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.LockRotationX = body.LockRotationZ = true;
        body.LockRotationY = !yawFree;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 0.01f;
        agent.acceleration = 100f;
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(4f, 0, 0)); // 90 degrees to the right of its facing
        for (int i = 0; i < 25; i++) world.Step(0.02f);
        float halfway = Rotations.YawOf(o.Transform.Rotation);
        Assert.InRange(halfway, 35f, 46f); // about half a second at 90 degrees per second
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        Assert.Equal(90f, Rotations.YawOf(o.Transform.Rotation), 0);
        if (yawFree) Assert.Equal(0f, body.AngularVelocity.Y, 2); // facing the way: no spin left
    }
}
