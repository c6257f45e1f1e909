using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ringout.Bench.Server;

/// <summary>
/// Prints each figure beside its target: as text for a person, or with --json as one JSON line
/// {"figure","value","unit","target","met"} per figure (target and met null where there is none),
/// the text lines then going to stderr.
/// </summary>
sealed class Report(bool json)
{
    static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void Say(string line)
    {
        if (json)
            Console.Error.WriteLine(line);
        else
            Console.WriteLine(line);
    }

    public void Figure(string figure, double value, string unit, double? target = null, bool? met = null)
    {
        if (json)
        {
            Console.WriteLine(JsonSerializer.Serialize(new { figure, value = Math.Round(value, 4), unit, target, met }, Options));
            return;
        }
        string aim = target is null ? "" : $" (target {target.Value:G4}) -> {(met == true ? "met" : "MISSED")}";
        Console.WriteLine($"{figure}: {value:N3} {unit}{aim}");
    }

    /// <summary>The mean and the 99th percentile of a set of times; the target applies to the percentile.</summary>
    public void Latency(string what, double[] times, double maxMilliseconds, string? figure = null)
    {
        Array.Sort(times);
        double p99 = times[(int)(times.Length * 0.99)];
        Say($"{what}: mean {times.Average():F3} ms, median {times[times.Length / 2]:F3} ms, p99 {p99:F3} ms, max {times[^1]:F3} ms");
        Figure(figure ?? $"{what}, p99", p99, "ms", maxMilliseconds, p99 <= maxMilliseconds);
    }
}
