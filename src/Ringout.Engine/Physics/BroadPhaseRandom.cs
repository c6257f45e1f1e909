using System.Reflection;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Ringout.Engine;

/// <summary>
/// Jitter2's broad phase widens the box of every body that leaves its old one by a random share of
/// its speed, drawn from a random source of its own that the engine seeds afresh in every world.
/// Which pairs it then keeps in view, and when it drops them, reaches the contacts: two runs of the
/// same seed played the same match only most of the time (one seed in the simulator's first forty
/// ended as a win in one run and a loss in the next, a bot thrown one frame later). The source is
/// given a fixed seed here, so the widening, and with it the match, follows from the world alone.
/// The engine has no setting for it, so its (non-public) field is set; should a later engine
/// version rename it, <see cref="Seed"/> says so and the engine keeps its own source.
/// </summary>
internal static class BroadPhaseRandom
{
    /// <summary>The fixed seed: any number does, as long as every world uses the same.</summary>
    internal const int FixedSeed = 0x52696E67;

    private static readonly FieldInfo? Field =
        typeof(DynamicTree).GetField("random", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Gives the engine's broad phase its fixed seed; false when the engine version has no such source.</summary>
    internal static bool Seed(JWorld engine)
    {
        if (Field == null || Field.FieldType != typeof(Random)) return false;
        Field.SetValue(engine.DynamicTree, new Random(FixedSeed));
        return true;
    }
}
