using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A fingerprint of the world: every body's activity, pose, size and motion, bit for bit, with
/// the clock and the score. Two runs that agree on it played the same match. What draws the match
/// (limbs in their poses, effects, labels) is left out, so that a match drawn and the same match
/// not drawn agree (see <see cref="World.IsDrawn"/>).
/// </summary>
public static class MatchFingerprint
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>The whole fingerprint, as the match line and the replay file carry it.</summary>
    public static ulong Of(World world)
    {
        ulong h = Offset;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var body = o.GetComponent<RigidBody>();
            if (body == null) continue;
            Mix(ref h, o.ActiveInHierarchy ? 1UL : 0UL);
            if (!o.ActiveInHierarchy) continue;
            MixBody(ref h, o.Transform, body);
        }
        Mix(ref h, (ulong)world.Clock.FrameCount);
        Mix(ref h, (ulong)world.Clock.PhysicsStepCount);
        Mix(ref h, BitConverter.DoubleToUInt64Bits(world.Clock.Time));
        using (world.Enter()) Mix(ref h, (ulong)(uint)PlayerScore.TotalScore);
        return h;
    }

    /// <summary>The fingerprint as sixteen hexadecimal digits.</summary>
    public static string Text(ulong fingerprint) => fingerprint.ToString("x16");

    /// <summary>
    /// One byte for one physics step: the bodies in the simulation, folded. A replay keeps it for
    /// every step, so a match that plays differently is caught at the first step that differs
    /// (a step that differs shows the same byte once in 256 times; the next one almost never does).
    /// </summary>
    public static byte StepCheck(World world)
    {
        ulong h = Offset;
        var physics = world.Physics;
        int n = physics.SimulatedBodyCount;
        for (int i = 0; i < n; i++)
        {
            var body = physics.SimulatedBody(i);
            MixBody(ref h, body.Transform, body);
        }
        h ^= h >> 32;
        h ^= h >> 16;
        h ^= h >> 8;
        return (byte)h;
    }

    private static void MixBody(ref ulong h, Transform t, RigidBody body)
    {
        Mix(ref h, t.Position);
        var q = t.Rotation;
        Mix(ref h, new Vector3(q.X, q.Y, q.Z));
        Mix(ref h, q.W);
        Mix(ref h, t.LossyScale);
        Mix(ref h, body.Velocity);
        Mix(ref h, body.AngularVelocity);
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }

    private static void Mix(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToUInt32Bits(f));

    /// <summary>Prime to the fourth power (wrapping, as the hash multiplies).</summary>
    private const ulong Prime4 = unchecked(Prime * Prime * Prime * Prime);

    /// <summary>
    /// A 32-bit value mixed as the eight bytes of its 64-bit widening, as <see cref="Mix(ref ulong, ulong)"/>
    /// would: the four upper bytes are zero, and mixing a zero byte only multiplies by the prime, so
    /// they are one multiplication by its fourth power. The fingerprints are the same to the bit;
    /// every step's check hashes a dozen bodies this way.
    /// </summary>
    private static void Mix(ref ulong h, uint x)
    {
        ulong v = h;
        v = (v ^ (x & 0xFF)) * Prime;
        v = (v ^ ((x >> 8) & 0xFF)) * Prime;
        v = (v ^ ((x >> 16) & 0xFF)) * Prime;
        v = (v ^ (x >> 24)) * Prime;
        h = v * Prime4;
    }

    private static void Mix(ref ulong h, ulong x)
    {
        for (int b = 0; b < 8; b++)
        {
            h ^= (x >> (b * 8)) & 0xFF;
            h *= Prime;
        }
    }
}
