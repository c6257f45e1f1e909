using System.Numerics;
using Ringout.Engine;
using static Ringout.Engine.Tests.Physics.PhysicsScene;

namespace Ringout.Engine.Tests.Physics;

public class ReportTests
{
    [Fact]
    public void A_trigger_reports_entry_and_exit_once_and_does_not_push()
    {
        var world = new World();
        var journal = new List<string>();
        var water = world.CreateObject("Water", new Vector3(0, -3, 0));
        var volume = water.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4, 2, 4);
        water.AddComponent(new ReportRecorder { journal = journal });
        var ball = Ball(world, "Ball", new Vector3(0, 0, 0));
        ball.AddComponent(new ReportRecorder { journal = journal });
        var body = ball.GetComponent<RigidBody>()!;
        body.AngularDamping = 0f;

        // Free fall from y = 0 through the volume (y −4 … −2), never slowed down.
        float t = 0f;
        while (ball.Transform.Position.Y > -6f && t < 3f)
        {
            world.Step(0.02f);
            t += 0.02f;
            Assert.Equal(-9.81f * t, body.Velocity.Y, 1e-3f);
        }
        Run(world, 0.1f);
        Assert.Equal(new[]
        {
            "Water: trigger+ Ball", "Ball: trigger+ Water",
            "Water: trigger- Ball", "Ball: trigger- Water",
        }, journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_body_enters_a_trigger_only_when_it_overlaps_it(bool continuous)
    {
        var world = new World();
        var wall = world.CreateObject("Wall", new Vector3(0, 0, 3f));
        var box = wall.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 0.8f); // z from 2.6 to 3.4
        var ball = Ball(world, "Ball", Vector3.Zero, radius: 0.3f);
        var body = ball.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.ContinuousCollision = continuous;
        float enteredAt = float.NaN;
        wall.AddComponent(new TriggerProbe { onBegin = _ => enteredAt = ball.Transform.Position.Z });
        body.Velocity = new Vector3(0, 0, 12f); // 0.24 per step: it cannot skip the volume
        Run(world, 0.5f);
        Assert.False(float.IsNaN(enteredAt), "no entry reported");
        Assert.InRange(enteredAt, 2.6f - 0.3f, 3.4f + 0.3f); // overlapping when reported
        Assert.Equal(12f, body.Velocity.Z, 3);                // and never slowed down
    }

    [Fact]
    public void Hit_zones_touch_each_other_before_the_bodies_collide()
    {
        var world = new World();
        var journal = new List<string>();
        var a = Fighter(world, "A", new Vector3(0, 0, -1.5f));
        var b = Fighter(world, "B", new Vector3(0, 0, 1.5f));
        b.Transform.Rotation = Rotations.Yaw(180f); // facing A
        foreach (var f in new[] { a, b })
        {
            f.GetComponent<RigidBody>()!.UseGravity = false;
            f.AddComponent(new ReportRecorder { journal = journal });
            // fighter → intermediate → "HitCollider" group → zone, as the templates nest them
            var mid = world.CreateObject("Body", f);
            var group = world.CreateObject("HitColliders", mid);
            group.Tag = "HitCollider";
            var zone = world.CreateObject(f.Name + "Front", group);
            zone.Transform.LocalPosition = new Vector3(0, 0.9f, 0.5f);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.8f, 0.8f, 0.4f);
            zone.AddComponent(new ReportRecorder { journal = journal });
        }
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 1f);
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -1f);
        RunUntil(world, () => journal.Contains("A: contact+ B"), 2f, "the bodies touch");

        int zones = journal.IndexOf("AFront: trigger+ BFront");
        int bodies = journal.IndexOf("A: contact+ B");
        Assert.True(zones >= 0 && zones < bodies, string.Join("\n", journal));
        // A zone's entry goes to the zone's object and to the fighter that carries the body. The
        // fighter hears of each of its colliders that entered: its zone, then its body capsule.
        Assert.Single(journal, "AFront: trigger+ BFront");
        Assert.Single(journal, "BFront: trigger+ AFront");
        Assert.Equal(2, journal.Count(l => l == "A: trigger+ BFront"));
        Assert.Equal(2, journal.Count(l => l == "B: trigger+ AFront"));
        Assert.Single(journal, "B: contact+ A");
        // The zones pushed nobody: both still moved at full speed until the bodies met.
        Assert.DoesNotContain(journal, l => l.Contains("contact+ AFront") || l.Contains("contact+ BFront"));
    }

    [Fact]
    public void A_box_landing_on_the_platform_reports_its_contact_points_to_both_sides()
    {
        var world = new World();
        var platform = Platform(world, radius: 3f);
        var platformLog = new ReportRecorder();
        platform.AddComponent(platformLog);
        var box = world.CreateObject("Box", new Vector3(0.5f, 2f, 0));
        box.AddComponent<RigidBody>().Mass = 2f;
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        var boxLog = box.AddComponent<ReportRecorder>();

        RunUntil(world, () => boxLog.contacts.Count > 0, 2f, "the box lands");
        var c = boxLog.contacts[0];
        Assert.Same(box.GetComponent<BoxCollider>(), c.Collider);
        Assert.Same(platform.GetComponent<CylinderCollider>(), c.OtherCollider);
        Assert.Same(platform, c.OtherObject);
        Assert.Null(c.OtherBody);
        Assert.InRange(c.PointCount, 1, 4);
        for (int i = 0; i < c.PointCount; i++)
        {
            var p = c.GetPoint(i);
            Assert.InRange(p.Y, -0.05f, 0.05f);             // on the platform's top
            Assert.InRange(p.X, -0.01f, 1.01f);             // under the box
            Assert.InRange(p.Z, -0.51f, 0.51f);
        }
        Assert.Equal(c.Point, c.GetPoint(0));
        Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}");  // the platform pushes the box up
        Assert.True(c.RelativeVelocity.Y < -1f, $"relative velocity {c.RelativeVelocity}");
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetPoint(c.PointCount));

        var seen = Assert.Single(platformLog.contacts);
        Assert.Same(box, seen.OtherObject);
        Assert.Same(box.GetComponent<RigidBody>(), seen.OtherBody);
        Assert.True(seen.Normal.Y < -0.99f);
        Assert.Equal(c.Point, seen.Point);

        // Resting contact stays one contact; lifting the box ends it.
        Run(world, 1f);
        Assert.Single(boxLog.contacts);
        Assert.DoesNotContain(boxLog.journal, l => l.Contains("contact-"));
        box.GetComponent<RigidBody>()!.Position = new Vector3(0.5f, 3f, 0);
        world.Step(0.02f);
        Assert.Contains("Box: contact- Platform", boxLog.journal);
    }

    [Fact]
    public void Reports_of_one_step_come_in_collider_creation_order()
    {
        var world = new World();
        var journal = new List<string>();
        var floor = world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        floor.AddComponent(new ReportRecorder { journal = journal });
        // Created C, A, B from left to right; all land in the same step.
        foreach (var (name, x) in new[] { ("C", 4f), ("A", -4f), ("B", 0f) })
            Ball(world, name, new Vector3(x, 1f, 0));
        RunUntil(world, () => journal.Count == 3, 2f, "three landings");
        Assert.Equal(new[] { "Floor: contact+ C", "Floor: contact+ A", "Floor: contact+ B" }, journal);
    }

    /// <summary>
    /// A body's collider that grows, or moves on its body, into another body touches it in the
    /// very next step. The two were never near each other before, so nothing left over from
    /// earlier steps can stand in for the pair.
    /// </summary>
    [Theory]
    [InlineData("grown")]
    [InlineData("moved on its body")]
    public void A_collider_changed_by_code_touches_what_it_now_overlaps_in_the_next_step(string how)
    {
        var world = new World();
        var journal = new List<string>();
        var fighter = world.CreateObject("Fighter", new Vector3(0, 1f, 0));
        var body = fighter.AddComponent<RigidBody>();
        body.UseGravity = false;
        var part = how == "grown" ? fighter : world.CreateObject("Arm", fighter);
        if (part != fighter) part.Transform.LocalPosition = new Vector3(0.3f, 0, 0); // already off the body's centre
        part.AddComponent<SphereCollider>().Radius = 0.25f;
        fighter.AddComponent(new ReportRecorder { journal = journal });
        var other = Ball(world, "Other", new Vector3(2f, 1f, 0), radius: 0.5f);
        other.GetComponent<RigidBody>()!.UseGravity = false;
        Run(world, 0.5f);
        Assert.Empty(journal);

        // Now reaching 1.6 units towards the other ball, whose near side is 1.5 away.
        if (how == "grown") fighter.Transform.LocalScale = new Vector3(6.4f);
        else part.Transform.LocalPosition = new Vector3(1.35f, 0, 0);
        world.Step(GameClock.FixedDeltaTime); // one physics step
        Assert.Equal(new[] { "Fighter: contact+ Other" }, journal);
    }

    [Fact]
    public void A_collider_that_leaves_ends_its_pairs_for_the_other_side()
    {
        var world = new World();
        var journal = new List<string>();
        var water = world.CreateObject("Water");
        var volume = water.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(10, 10, 10);
        water.AddComponent(new ReportRecorder { journal = journal });
        var ball = Ball(world, "Ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        world.Step(0.02f);
        Assert.Equal(new[] { "Water: trigger+ Ball" }, journal);
        ball.SetActive(false); // a fallen bot is switched off
        world.Step(0.02f);
        Assert.Equal(new[] { "Water: trigger+ Ball", "Water: trigger- Ball" }, journal);
    }
}

internal sealed class TriggerProbe : Component
{
    public Action<Collider>? onBegin;
    protected override void OnTriggerBegin(Collider other) => onBegin?.Invoke(other);
}
