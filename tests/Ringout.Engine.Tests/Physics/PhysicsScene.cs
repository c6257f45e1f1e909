using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Physics;

/// <summary>Small arena pieces for physics tests: a platform, fighters, balls, and a report recorder.</summary>
internal static class PhysicsScene
{
    public const float Frame = 1f / 60f;

    /// <summary>A round static platform whose top is at height 0, tagged "Plattform" like the game's.</summary>
    public static SceneObject Platform(World world, float radius = 5f, float height = 1f)
    {
        var root = world.CreateObject("Platform", new Vector3(0, -height / 2, 0));
        var col = root.AddComponent<CylinderCollider>();
        col.Radius = radius;
        col.Height = height;
        root.Tag = "Plattform";
        return root;
    }

    /// <summary>A fighter: origin at its feet, an upright capsule body, upright by rotation locks.</summary>
    public static SceneObject Fighter(World world, string name, Vector3 feet, float mass = 1f, bool locked = true)
    {
        var f = world.CreateObject(name, feet);
        f.Tag = "Player";
        var body = f.AddComponent<RigidBody>();
        body.Mass = mass;
        body.LockRotationX = locked;
        body.LockRotationZ = locked;
        var capsule = f.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        return f;
    }

    public static SceneObject Ball(World world, string name, Vector3 position, float radius = 0.25f, float mass = 1f)
    {
        var b = world.CreateObject(name, position);
        b.AddComponent<RigidBody>().Mass = mass;
        b.AddComponent<SphereCollider>().Radius = radius;
        return b;
    }

    public static void Run(World world, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Runs frames until the condition holds; fails the test after the budget.</summary>
    public static void RunUntil(World world, Func<bool> condition, float maxSeconds, string what)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames && !condition(); i++) world.Step(Frame);
        Assert.True(condition(), $"not within {maxSeconds} s: {what}");
    }
}

/// <summary>Writes every contact and trigger report its object receives into a shared journal.</summary>
internal sealed class ReportRecorder : Component
{
    public List<string> journal = new();
    public List<Contact> contacts = new();

    protected override void OnContactBegin(Contact contact)
    {
        journal.Add($"{Object.Name}: contact+ {contact.OtherCollider.Object.Name}");
        contacts.Add(contact);
    }

    protected override void OnContactEnd(Contact contact) => journal.Add($"{Object.Name}: contact- {contact.OtherCollider.Object.Name}");
    protected override void OnTriggerBegin(Collider other) => journal.Add($"{Object.Name}: trigger+ {other.Object.Name}");
    protected override void OnTriggerEnd(Collider other) => journal.Add($"{Object.Name}: trigger- {other.Object.Name}");
}
