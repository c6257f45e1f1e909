using System.Text.Json;
using Ringout.Engine;

/// <summary>
/// How strong the bots are for the player's progress: turn rate, acceleration, chase range and
/// the size of the target-finding volume, each "min" + "step" × c with c = medal × 5 + level + 1,
/// from the resource "Data/bot_attribute". The values live for the run of the application, once
/// per world (the world running on this thread), and the table is read from that world's resources.
/// </summary>
public static class EnemyAttribute
{
    public const string ResourcePath = "Data/bot_attribute";

    private sealed class KeptState
    {
        public JsonElement? attributeConfig;
        public float angularSpeed, acceleration, aggroRng, localFindingRng;
        public bool computed;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    private static JsonElement? _attributeConfig { get => Kept.attributeConfig; set => Kept.attributeConfig = value; }

    public static float AngularSpeedBot { get => Kept.angularSpeed; private set => Kept.angularSpeed = value; }
    public static float AccelerationBot { get => Kept.acceleration; private set => Kept.acceleration = value; }
    public static float AggroRngBot { get => Kept.aggroRng; private set => Kept.aggroRng = value; }
    public static float LocalFindingRngBot { get => Kept.localFindingRng; private set => Kept.localFindingRng = value; }

    private static bool computed { get => Kept.computed; set => Kept.computed = value; }

    /// <summary>Makes sure the values exist (first use), without recomputing them.</summary>
    public static void EnsureLoaded()
    {
        if (!computed) GetBotAttribute();
    }

    /// <summary>Recomputes the four values for the controller's current progress.</summary>
    public static void GetBotAttribute()
    {
        var gm = GameManager.Instance;
        int medal = gm != null ? (int)gm.playerMedal : 0;
        int level = gm != null ? gm.playerMedalLevel : 1;
        Compute(medal, level, LoadConfig());
    }

    /// <summary>The formula itself, for a given progress and attribute table.</summary>
    public static void Compute(int medal, int level, JsonElement config)
    {
        float c = medal * 5 + level + 1;
        AngularSpeedBot = Value(config, "angular speed", c);
        AccelerationBot = Value(config, "acceleration", c);
        AggroRngBot = Value(config, "aggroRng", c);
        LocalFindingRngBot = Value(config, "localFindingRng", c);
        computed = true;
    }

    /// <summary>Forgets the loaded table (tests that swap resources).</summary>
    public static void Reset()
    {
        _attributeConfig = null;
        computed = false;
    }

    private static JsonElement LoadConfig()
    {
        if (_attributeConfig is JsonElement cached) return cached;
        var text = (World.Running ?? throw new InvalidOperationException("the bot attributes are read from the running world's resources, and none is running")).Resources.LoadText(ResourcePath);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement.Clone();
        if (root.ValueKind != JsonValueKind.Object)
            throw new ResourceException(ResourcePath, "must hold one JSON object");
        _attributeConfig = root;
        return root;
    }

    private static float Value(JsonElement config, string member, float c)
    {
        if (!config.TryGetProperty(member, out var m) || m.ValueKind != JsonValueKind.Object
            || !m.TryGetProperty("min", out var min) || !m.TryGetProperty("step", out var step)
            || min.ValueKind != JsonValueKind.Number || step.ValueKind != JsonValueKind.Number)
            throw new ResourceException(ResourcePath, $"lacks \"{member}\" with numbers \"min\" and \"step\"");
        return (float)(min.GetDouble() + step.GetDouble() * c);
    }
}
