using System.Text.Json;
using Ringout.Engine;

/// <summary>
/// How strong the bots are for the player's progress: turn rate, acceleration, chase range and
/// the size of the target-finding volume, each "min" + "step" × c with c = medal × 5 + level + 1,
/// from the resource "Data/bot_attribute". The values live for the run of the application.
/// </summary>
public static class EnemyAttribute
{
    public const string ResourcePath = "Data/bot_attribute";

    private static JsonElement? _attributeConfig;

    public static float AngularSpeedBot { get; private set; }
    public static float AccelerationBot { get; private set; }
    public static float AggroRngBot { get; private set; }
    public static float LocalFindingRngBot { get; private set; }

    private static bool computed;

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
        var text = World.Current.Resources.LoadText(ResourcePath);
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
