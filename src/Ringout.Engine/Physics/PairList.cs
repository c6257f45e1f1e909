using System.Numerics;

namespace Ringout.Engine;

/// <summary>A pair of touching colliders in one step: A is the one created first.</summary>
internal readonly struct PairRecord(Collider a, Collider b, bool trigger, int pointCount, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
    Vector3 normal, Vector3 relativeVelocity)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
    public readonly bool Trigger = trigger;
    public readonly int PointCount = pointCount;
    public readonly Vector3 P0 = p0, P1 = p1, P2 = p2, P3 = p3;
    public readonly Vector3 Normal = normal;
    public readonly Vector3 RelativeVelocity = relativeVelocity;
}

/// <summary>Orders pairs by the creation order of A, then of B, then contacts before triggers.</summary>
internal static class PairOrder
{
    public static int Compare(in PairRecord x, in PairRecord y)
    {
        int c = x.A.order.CompareTo(y.A.order);
        if (c != 0) return c;
        c = x.B.order.CompareTo(y.B.order);
        if (c != 0) return c;
        return x.Trigger.CompareTo(y.Trigger);
    }

    public static bool SameKey(in PairRecord x, in PairRecord y) => x.A == y.A && x.B == y.B && x.Trigger == y.Trigger;
}

/// <summary>
/// The touching pairs of one step, kept in the order they were found and sorted through an index:
/// by (A's order, B's order, kind) packed into one number, which the runtime sorts without
/// allocating. Orders beyond 31 bits (never reached in practice) fall back to an insertion sort.
/// </summary>
internal sealed class PairList
{
    // Room for a pile-up of a full field (every body's zones against its neighbours' bodies and
    // zones, and the bodies on the ground), so that a busy step in play does not grow the lists.
    private const int Room = 256;
    private PairRecord[] items = new PairRecord[Room];
    private long[] keys = new long[Room];
    private int[] order = new int[Room];

    public int Count { get; private set; }

    public void Add(in PairRecord record)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
            Array.Resize(ref order, items.Length);
        }
        items[Count++] = record;
    }

    public ref readonly PairRecord Sorted(int i) => ref items[order[i]];

    public void Clear()
    {
        Array.Clear(items, 0, Count); // drop the collider references
        Count = 0;
        sortedCount = 0;
    }

    private int sortedCount;

    /// <summary>Pairs after <see cref="Sort"/>, duplicates removed.</summary>
    public int SortedCount => sortedCount;

    public void Sort()
    {
        int n = Count;
        bool packed = true;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref items[i];
            long a = r.A.order, b = r.B.order;
            if ((ulong)a > int.MaxValue || (ulong)b > int.MaxValue) packed = false;
            keys[i] = (a << 32) | (b << 1) | (r.Trigger ? 1L : 0L);
            order[i] = i;
        }
        if (packed) Array.Sort(keys, order, 0, n);
        else
        {
            for (int i = 1; i < n; i++)
            {
                int x = order[i];
                int j = i - 1;
                while (j >= 0 && PairOrder.Compare(in items[order[j]], in items[x]) > 0) { order[j + 1] = order[j]; j--; }
                order[j + 1] = x;
            }
        }
        // A pair met twice in one step (continuous collision passes) is kept once.
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            if (w > 0 && PairOrder.SameKey(in items[order[w - 1]], in items[order[r]])) continue;
            order[w++] = order[r];
        }
        sortedCount = w;
    }
}
