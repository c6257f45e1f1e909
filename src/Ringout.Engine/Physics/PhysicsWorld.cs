namespace Ringout.Engine;

/// <summary>The physics of one world (placeholder until the rigid-body layer lands).</summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    internal PhysicsWorld(World world) => this.world = world;
    internal void Step(float dt) { }
    internal void DeliverReports() { _ = world; }
}
