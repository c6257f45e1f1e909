namespace Ringout.Engine;

/// <summary>
/// The animation parameters of an animated body: booleans and triggers, addressed by an id
/// computed from the parameter's name. Pose code (the procedural body) reads them every frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, bool> bools = new();
    private readonly Dictionary<int, bool> triggers = new();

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

    public void SetBool(int id, bool value) => bools[id] = value;
    public void SetBool(string name, bool value) => SetBool(IdOf(name), value);
    public bool GetBool(int id) => bools.TryGetValue(id, out var v) && v;
    public bool GetBool(string name) => GetBool(IdOf(name));

    public void SetTrigger(int id) => triggers[id] = true;
    public void SetTrigger(string name) => SetTrigger(IdOf(name));
    public void ResetTrigger(int id) => triggers[id] = false;
    public void ResetTrigger(string name) => ResetTrigger(IdOf(name));
    public bool IsTriggerSet(int id) => triggers.TryGetValue(id, out var v) && v;

    /// <summary>Reads a trigger and clears it, as a pose does when it starts the one-shot motion.</summary>
    public bool ConsumeTrigger(int id)
    {
        if (!IsTriggerSet(id)) return false;
        triggers[id] = false;
        return true;
    }

    public bool ConsumeTrigger(string name) => ConsumeTrigger(IdOf(name));
}
