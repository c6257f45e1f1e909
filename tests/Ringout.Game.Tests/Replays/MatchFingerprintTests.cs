using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Replays;

/// <summary>
/// The fingerprint and the step check are part of every replay kept: a later build must compute
/// them exactly as the build that recorded it did, or an honest replay would stop verifying.
/// </summary>
public sealed class MatchFingerprintTests
{
    [Fact]
    public void A_known_world_keeps_its_known_fingerprint_and_step_checks()
    {
        var world = new World(7);
        using var running = world.Enter();
        world.Scenes.Register(1, "Bodies", static w =>
        {
            for (int i = 0; i < 3; i++)
            {
                var o = w.CreateObject("Body " + i);
                o.Transform.Position = new Vector3(i * 1.25f, 2f + i, -i * 0.5f);
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0f, 0f);
                var body = o.AddComponent<RigidBody>();
                body.Mass = 1f + i;
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                body.Velocity = new Vector3(1f - i, 0.5f * i, 0.25f);
            }
        });
        world.Scenes.LoadNow(1);
        var checks = new List<byte>();
        for (int f = 0; f < 5; f++)
        {
            world.Step(1f / 50f);
            checks.Add(MatchFingerprint.StepCheck(world));
        }
        Assert.Equal("18ea0b3370447f85 116,27,13,4,132", MatchFingerprint.Text(MatchFingerprint.Of(world)) + " " + string.Join(",", checks));
    }
}
