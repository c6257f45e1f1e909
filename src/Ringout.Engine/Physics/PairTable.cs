using System.Reflection;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Ringout.Engine;

/// <summary>
/// Keeps the engine's table of broad-phase pairs small. Jitter2 files the pairs whose widened
/// boxes overlap in an open-addressing table of at least 16384 slots, and walks every slot in
/// every step to find the pairs to test: with a few dozen pairs in play (twelve bodies, the floor
/// pieces and the water) that walk cost more than the whole rest of the engine's broad and narrow
/// phase. A table of <see cref="SmallSize"/> slots holds them with room to spare.
///
/// The engine has no setting for the size, so the table is resized through its own (non-public)
/// resize method, which rehashes every pair; nothing else about the pairs changes. The engine
/// grows the table back to its usual size by itself when more than half of it fills; after such a
/// burst <see cref="AfterStep"/> shrinks it again once few pairs are left. Results do not depend on
/// the table's size: the slots are visited in hash order, which the runtime already seeds afresh in
/// every process, and the deterministic solver makes the outcome independent of that order.
/// Should a later engine version rename these members, the engine simply keeps its own size.
/// </summary>
internal sealed class PairTable
{
    /// <summary>Slots of the small table: a power of two (the engine's hash masks with it).</summary>
    internal const int SmallSize = 256;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(int)]);

    private readonly DynamicTree tree;
    private readonly Action<int>? resize;

    internal PairTable(JWorld engine)
    {
        tree = engine.DynamicTree;
        if (PairsField?.GetValue(tree) is { } pairs && ResizeMethod != null)
        {
            resize = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), pairs, ResizeMethod);
            Shrink();
        }
    }

    /// <summary>True when the engine's table could be resized (the engine version has the members this relies on).</summary>
    internal bool Resizable => resize != null;

    /// <summary>Slots of the engine's table now.</summary>
    internal int Slots => tree.HashSetInfo.TotalSize;

    /// <summary>After a step: back to the small table once a burst of pairs that grew it is over.</summary>
    internal void AfterStep()
    {
        if (resize == null) return;
        var (size, count) = tree.HashSetInfo;
        // A quarter full at most, so that the engine does not grow it again at the next few pairs.
        if (size > SmallSize && count * 4 <= SmallSize) Shrink();
    }

    private void Shrink() => resize!(SmallSize);
}
