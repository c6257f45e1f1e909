namespace Ringout.Engine;

/// <summary>
/// Gives the memory that loading left behind back to the system. Making a scene, lining up a
/// run or making sounds leaves garbage the collector would otherwise keep its pages for
/// until much later, which is most of the difference between a player's first start and a later
/// one. It pauses every thread for a few milliseconds, so it is called only where a pause goes
/// unnoticed, and only by hosts that draw (a simulator running many worlds never calls it).
/// </summary>
public static class MemoryTidy
{
    public static void Now()
    {
        // Aggressive: the collector compacts and also hands its emptied regions back at once,
        // rather than keeping them for the allocations it expects next.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
