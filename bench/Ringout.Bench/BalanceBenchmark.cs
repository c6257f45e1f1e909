using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ringout.Bench;

/// <summary>
/// The game's balance as two kinds of player meet it: the simulator's expert autopilot and its
/// novice (late, rough and sometimes letting go), 200 matches per medal each, 40 at each of the
/// medal's five levels. The figures are win rates in percent; they have no target (the bench
/// prints -1): they are there so that a change to the bots or the arena is measured against
/// both players rather than guessed.
/// </summary>
internal sealed class BalanceBenchmark : IBenchmark
{
    public string Name => "balance";
    public string Description => "win rate per medal of the simulator's novice and expert pilots, 200 matches each";

    private static readonly string[] Medals = { "BRONZE", "SILVER", "GOLD", "PLATINUM", "DIAMOND" };
    private const int MatchesPerLevel = 40, Jobs = 4;

    public bool Run(TextWriter output)
    {
        bool ran = true;
        foreach (string pilot in new[] { "novice", "expert" })
        {
            var line = new List<string>();
            for (int medal = 0; medal < Medals.Length; medal++)
            {
                int wins = 0, matches = 0;
                for (int level = 1; level <= 5; level++)
                {
                    int position = medal * 5 + level;
                    if (!Play(output, pilot, position, out int w, out int m)) { ran = false; continue; }
                    wins += w;
                    matches += m;
                }
                double rate = matches > 0 ? 100.0 * wins / matches : double.NaN;
                Figures.AtMost($"win rate {pilot} {Medals[medal]}", rate, "%", double.PositiveInfinity);
                line.Add($"{Medals[medal]} {rate:F1}% ({wins}/{matches})");
            }
            output.WriteLine($"  {pilot}: {string.Join(", ", line)}");
        }
        return ran;
    }

    /// <summary>One simulator run at a position; its summary's wins and matches.</summary>
    private static bool Play(TextWriter output, string pilot, int position, out int wins, out int matches)
    {
        wins = matches = 0;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Ringout.Sim.dll"), "--matches", MatchesPerLevel.ToString(CultureInfo.InvariantCulture),
                     "--seed", (1000 * position + 1).ToString(CultureInfo.InvariantCulture), "--position", position.ToString(CultureInfo.InvariantCulture),
                     "--jobs", Jobs.ToString(CultureInfo.InvariantCulture), "--pilot", pilot,
                 })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string last = "";
        while (p.StandardOutput.ReadLine() is { } l) last = l;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            output.WriteLine($"  the simulator failed at position {position} ({pilot}, exit {p.ExitCode}): {errors.Result}");
            return false;
        }
        using var summary = JsonDocument.Parse(last);
        wins = summary.RootElement.GetProperty("wins").GetInt32();
        matches = summary.RootElement.GetProperty("matches").GetInt32();
        return true;
    }
}
