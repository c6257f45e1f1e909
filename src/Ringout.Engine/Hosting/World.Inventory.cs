namespace Ringout.Engine;

// What a host needs to prepare ahead of the frames that show it.

public sealed partial class World
{
    /// <summary>Counts every component ever attached to this world: a host that prepares things per component sees from it that new ones came.</summary>
    public long ComponentsAttached => nextOrder;

    /// <summary>
    /// Every component of a type that is not destroyed, switched off or not, in the order they were
    /// added: a host prepares for the ones that are put away now and shown later (their meshes, say).
    /// </summary>
    public void FindAllComponents<T>(List<T> results) where T : class
    {
        Searches++;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }
}
