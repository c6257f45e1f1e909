namespace Ringout.Engine;

/// <summary>
/// The animation parameters of an animated body: booleans and triggers, addressed by an id
/// computed from the parameter's name. Pose code (the procedural body) reads them every frame.
/// </summary>
public sealed class Animator : Component
{
    // A body has a handful of parameters: ids and values side by side in small arrays made with
    // the component (a copy gets copies of them), so setting a parameter for the first time in play
    // allocates nothing.
    private int[] boolIds = new int[8], triggerIds = new int[8];
    private bool[] boolValues = new bool[8], triggerValues = new bool[8];
    private int boolCount, triggerCount;

    /// <summary>The stable id of a parameter name (32-bit FNV-1a of its characters).</summary>
    public static int IdOf(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetBool(int id, bool value) => Set(ref boolIds, ref boolValues, ref boolCount, id, value);
    public void SetBool(string name, bool value) => SetBool(IdOf(name), value);
    public bool GetBool(int id) => Get(boolIds, boolValues, boolCount, id);
    public bool GetBool(string name) => GetBool(IdOf(name));

    public void SetTrigger(int id) => Set(ref triggerIds, ref triggerValues, ref triggerCount, id, true);
    public void SetTrigger(string name) => SetTrigger(IdOf(name));
    public void ResetTrigger(int id) => Set(ref triggerIds, ref triggerValues, ref triggerCount, id, false);
    public void ResetTrigger(string name) => ResetTrigger(IdOf(name));
    public bool IsTriggerSet(int id) => Get(triggerIds, triggerValues, triggerCount, id);

    /// <summary>Reads a trigger and clears it, as a pose does when it starts the one-shot motion.</summary>
    public bool ConsumeTrigger(int id)
    {
        if (!IsTriggerSet(id)) return false;
        ResetTrigger(id);
        return true;
    }

    public bool ConsumeTrigger(string name) => ConsumeTrigger(IdOf(name));

    private static bool Get(int[] ids, bool[] values, int count, int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return values[i];
        return false;
    }

    private static void Set(ref int[] ids, ref bool[] values, ref int count, int id, bool value)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) { values[i] = value; return; }
        if (count == ids.Length)
        {
            Array.Resize(ref ids, count * 2);
            Array.Resize(ref values, count * 2);
        }
        ids[count] = id;
        values[count] = value;
        count++;
    }
}
