using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ringout.Engine.Tests.Physics;

/// <summary>The trigger pass reports exactly the overlaps the physics engine's own convex test finds.</summary>
public class TriggerPassTests
{
    public enum Kind { Box, Cylinder, Capsule, Sphere }

    private sealed record Shape(Kind Kind, Vector3 Size, float Radius, float Height)
    {
        public Collider AddTo(SceneObject o, bool trigger)
        {
            Collider c = Kind switch
            {
                Kind.Box => o.AddComponent(new BoxCollider { Size = Size }),
                Kind.Cylinder => o.AddComponent(new CylinderCollider { Radius = Radius, Height = Height }),
                Kind.Capsule => o.AddComponent(new CapsuleCollider { Radius = Radius, Height = Height }),
                _ => o.AddComponent(new SphereCollider { Radius = Radius }),
            };
            c.IsTrigger = trigger;
            return c;
        }

        /// <summary>
        /// CapsuleCollider's Height takes in both round ends while CapsuleShape wants only the
        /// straight part, so radius 0.5 and height 2 give a length of 1. Growing scales the
        /// dimensions and leaves the position alone.
        /// </summary>
        public RigidBodyShape Reference(float grow) => Kind switch
        {
            Kind.Box => new BoxShape(Size * grow),
            Kind.Cylinder => new CylinderShape(Height * grow, Radius * grow),
            Kind.Capsule => new CapsuleShape(Radius * grow, (Height - 2f * Radius) * grow),
            _ => new SphereShape(Radius * grow),
        };
    }

    private static Shape RandomShape(Random r)
    {
        var kind = (Kind)r.Next(4);
        float radius = 0.2f + (float)r.NextDouble() * 0.8f;
        // The height starts at twice the radius, so a capsule's straight part can't come out
        // negative.
        return new Shape(kind, new Vector3(0.2f + (float)r.NextDouble() * 1.5f, 0.2f + (float)r.NextDouble() * 1.5f, 0.2f + (float)r.NextDouble() * 1.5f),
            radius, 2f * radius + (float)r.NextDouble() * 1.5f);
    }

    private static bool EngineSays(Shape a, Vector3 pa, Quaternion qa, Shape b, Vector3 pb, Quaternion qb, float grow)
    {
        var sa = a.Reference(grow);
        var sb = b.Reference(grow);
        JQuaternion ja = new(qa.X, qa.Y, qa.Z, qa.W), jb = new(qb.X, qb.Y, qb.Z, qb.W);
        JVector va = pa, vb = pb;
        return NarrowPhase.Overlap(sa, sb, ja, jb, va, vb);
    }

    [Theory]
    [InlineData(false, false)] // a trigger and a solid body, both upright
    [InlineData(true, false)]  // two triggers, both upright
    [InlineData(false, true)]  // tilted: the general test
    public void Trigger_entries_match_the_engines_convex_test(bool bothTriggers, bool tilted)
    {
        // A fixed seed for each variant makes a failing case number reproducible.
        var r = new Random(bothTriggers ? 11 : tilted ? 12 : 13);
        int checkedCases = 0, touching = 0;
        for (int n = 0; n < 300; n++)
        {
            var a = RandomShape(r);
            var b = RandomShape(r);
            var pa = new Vector3((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f);
            var pb = pa + new Vector3((float)r.NextDouble() * 3f - 1.5f, (float)r.NextDouble() * 3f - 1.5f, (float)r.NextDouble() * 3f - 1.5f);
            var qa = Rotations.Yaw((float)r.NextDouble() * 360f);
            var qb = Rotations.Yaw((float)r.NextDouble() * 360f);
            // The right-hand factor acts first: the shape leans 0.3 to 1.3 radians about its own X
            // axis and is then yawed.
            if (tilted) qb = Quaternion.Normalize(qb * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f + (float)r.NextDouble()));

            // Near the boundary either answer is right: such cases are left out.
            bool inner = EngineSays(a, pa, qa, b, pb, qb, 0.97f), outer = EngineSays(a, pa, qa, b, pb, qb, 1.03f);
            // Two spheres of radius 0.5 with centres 1.01 apart miss at 97% (reach 0.97) and touch
            // at 103% (reach 1.03), so that pair is skipped.
            if (inner != outer) continue;

            var world = new World();
            var volume = world.CreateObject("A", pa);
            volume.Transform.Rotation = qa;
            a.AddTo(volume, trigger: true);
            bool entered = false;
            volume.AddComponent(new TriggerProbe { onBegin = _ => entered = true });
            var other = world.CreateObject("B", pb);
            other.Transform.Rotation = qb;
            var body = other.AddComponent<RigidBody>();
            // Kinematic and without gravity, the body stays where it was put, so the step judges
            // the same pose the reference test was given.
            body.IsKinematic = true;
            body.UseGravity = false;
            b.AddTo(other, trigger: bothTriggers);
            world.Step(0.02f);

            Assert.True(inner == entered, $"case {n}: {a} at {pa} turned {qa} and {b} at {pb} turned {qb}: the engine says {inner}, the pass {entered}");
            checkedCases++;
            if (entered) touching++;
        }
        // Enough of both answers that the comparison means something.
        Assert.InRange(touching, 30, checkedCases - 30);
    }

    /// <summary>
    /// Pairs at the very edge of touching, where the pass's quick bounds (spheres, upright discs
    /// and height ranges) come closest to the shapes: each pair is placed just inside and just
    /// outside its touching distance along one direction, and only the exact test may decide.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 45f, Kind.Box, 45f, 1f, 0f, 0f, 0.7071f)]    // corner to corner on the floor: the upright disc's own rim
    [InlineData(Kind.Box, 0f, Kind.Box, 0f, 0f, 1f, 0f, 0.8f)]         // one on top of the other: the height range's end
    [InlineData(Kind.Capsule, 0f, Kind.Box, 0f, 0f, 1f, 0f, 1.3f)]     // a capsule's cap on a box: the cap counts in the height
    [InlineData(Kind.Sphere, 0f, Kind.Cylinder, 0f, 0.6f, 0.8f, 0f, 0.952f)] // a sphere at a cylinder's rim edge
    public void Shapes_just_touching_are_reported_and_just_apart_are_not(Kind kindA, float yawA, Kind kindB, float yawB,
        float dirX, float dirY, float dirZ, float touching)
    {
        var a = new Shape(kindA, new Vector3(0.5f, 0.8f, 0.5f), 0.4f, 1.8f);
        var b = new Shape(kindB, new Vector3(0.5f, 0.8f, 0.5f), 0.4f, 0.8f);
        var dir = Vector3.Normalize(new Vector3(dirX, dirY, dirZ));
        foreach (var (distance, expected) in new[] { (touching - 0.002f, true), (touching + 0.002f, false) })
        {
            var world = new World();
            var first = world.CreateObject("A", Vector3.Zero);
            first.Transform.Rotation = Rotations.Yaw(yawA);
            a.AddTo(first, trigger: true);
            bool entered = false;
            first.AddComponent(new TriggerProbe { onBegin = _ => entered = true });
            var second = world.CreateObject("B", dir * distance);
            second.Transform.Rotation = Rotations.Yaw(yawB);
            var body = second.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            b.AddTo(second, trigger: true);
            world.Step(0.02f);
            Assert.True(expected == entered, $"{kindA} and {kindB} {distance} apart along {dir}: expected {(expected ? "an entry" : "none")}");
        }
    }
}
