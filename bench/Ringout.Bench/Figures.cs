using System.Globalization;
using System.Text.Json;

namespace Ringout.Bench;

/// <summary>
/// The figures a run measured, each beside its target, printed with --json as one line each:
/// {"figure", "value", "unit", "target", "met"}. A figure is met when its value is at most the
/// target (<see cref="AtMost"/>) or at least it (<see cref="AtLeast"/>).
/// </summary>
internal static class Figures
{
    private static readonly List<(string Figure, double Value, string Unit, double Target, bool Met)> all = new();

    public static bool AtMost(string figure, double value, string unit, double target) => Add(figure, value, unit, target, value <= target);

    public static bool AtLeast(string figure, double value, string unit, double target) => Add(figure, value, unit, target, value >= target);

    /// <summary>Where each figure's line goes as soon as it is measured (--json); null: nowhere.</summary>
    public static TextWriter? Json { get; set; }

    private static bool Add(string figure, double value, string unit, double target, bool met)
    {
        all.Add((figure, value, unit, target, met));
        if (Json != null)
        {
            Json.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["figure"] = figure,
                ["value"] = double.IsFinite(value) ? Math.Round(value, 3) : -1,
                ["unit"] = unit,
                ["target"] = double.IsFinite(target) ? target : -1,
                ["met"] = met,
            }));
            Json.Flush();
        }
        return met;
    }

    /// <summary>
    /// Takes over a figure another process printed as its JSON line (a bench run in a process of
    /// its own); false when the line is not a figure's.
    /// </summary>
    public static bool Relay(string line)
    {
        if (!line.StartsWith("{\"figure\"", StringComparison.Ordinal)) return false;
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        Add(r.GetProperty("figure").GetString()!, r.GetProperty("value").GetDouble(), r.GetProperty("unit").GetString()!,
            r.GetProperty("target").GetDouble(), r.GetProperty("met").GetBoolean());
        return true;
    }

    public static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
