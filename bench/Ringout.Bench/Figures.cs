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

    private static bool Add(string figure, double value, string unit, double target, bool met)
    {
        all.Add((figure, value, unit, target, met));
        return met;
    }

    public static void WriteJson(TextWriter output)
    {
        foreach (var f in all)
        {
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["figure"] = f.Figure,
                ["value"] = Math.Round(f.Value, 3),
                ["unit"] = f.Unit,
                ["target"] = f.Target,
                ["met"] = f.Met,
            }));
        }
    }

    public static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
