using System.Numerics;
using Ringout.Engine;

namespace Ringout.Sim;

/// <summary>
/// A fingerprint of the world at the end of a match: every body's activity, pose, size and
/// motion, bit for bit, with the clock and the score. Two runs of the same seed that agree
/// on it played the same match.
/// </summary>
public static class MatchState
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static string Hash(World world)
    {
        ulong h = Offset;
        var objects = world.Objects;
        // The bodies only: what draws the match (limbs in their poses, effects, labels) is left
        // out, so that a match drawn and the same match not drawn agree (see World.IsDrawn).
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var body = o.GetComponent<RigidBody>();
            if (body == null) continue;
            Mix(ref h, o.ActiveInHierarchy ? 1UL : 0UL);
            if (!o.ActiveInHierarchy) continue;
            var t = o.Transform;
            Mix(ref h, t.Position);
            var q = t.Rotation;
            Mix(ref h, new Vector3(q.X, q.Y, q.Z));
            Mix(ref h, q.W);
            Mix(ref h, t.LossyScale);
            Mix(ref h, body.Velocity);
            Mix(ref h, body.AngularVelocity);
        }
        Mix(ref h, (ulong)world.Clock.FrameCount);
        Mix(ref h, (ulong)world.Clock.PhysicsStepCount);
        Mix(ref h, BitConverter.DoubleToUInt64Bits(world.Clock.Time));
        Mix(ref h, (ulong)(uint)UI.PlayerScore.TotalScore);
        return h.ToString("x16");
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }

    private static void Mix(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToUInt32Bits(f));

    private static void Mix(ref ulong h, ulong x)
    {
        for (int b = 0; b < 8; b++)
        {
            h ^= (x >> (b * 8)) & 0xFF;
            h *= Prime;
        }
    }
}
