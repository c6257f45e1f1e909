using System.Reflection;

namespace Ringout.Engine.Tests.Physics;

/// <summary>
/// The physics world gives each new engine body room in the engine's own lists (see
/// PhysicsWorld.GiveRoom), reached by their names for want of a way to size them: this notices an
/// engine that renamed or retyped them, which would bring allocation back into the first
/// contacts of every match without anything failing.
/// </summary>
public class EngineRoomTests
{
    [Theory]
    [InlineData(typeof(Jitter2.Dynamics.RigidBody), "InternalConnections", typeof(List<Jitter2.Dynamics.RigidBody>))]
    [InlineData(typeof(Jitter2.Dynamics.RigidBody), "InternalContacts", typeof(HashSet<Jitter2.Dynamics.Arbiter>))]
    [InlineData(typeof(Jitter2.Collision.Island), "InternalBodies", typeof(HashSet<Jitter2.Dynamics.RigidBody>))]
    [InlineData(typeof(Jitter2.World), "islandPool", typeof(Stack<Jitter2.Collision.Island>))]
    public void The_engine_lists_sized_ahead_are_still_there(Type owner, string name, Type type)
    {
        var field = owner.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.NotNull(field);
        Assert.Equal(type, field!.FieldType);
    }

    [Fact]
    public void The_parts_of_the_engines_pair_table_are_still_there()
    {
        var table = typeof(Jitter2.World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.NotNull(table);
        var parts = table!.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.NotNull(parts);
        Assert.Equal(typeof(Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>[]), parts!.FieldType);
    }
}
