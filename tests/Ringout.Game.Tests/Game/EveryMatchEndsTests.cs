using System.Diagnostics;
using System.Text.Json;

namespace Ringout.Game.Tests.Game;

/// <summary>
/// Every match ends, at every position, and the server takes every result the game sends: the
/// simulator's total of the match scores equals the totals the server keeps for its players. The
/// seeds include the last duels that once went on for ever (two fighters throwing each other back
/// head-on on the half-size platform, never charging the power move); their results were never
/// sent, so the two totals parted.
/// </summary>
public class EveryMatchEndsTests
{
    private static readonly string Simulator = Path.Combine(AppContext.BaseDirectory, "Ringout.Sim.dll");

    private const int MatchesPerPosition = 12;

    /// <summary>Each position's first seed; the ones named are where an endless duel once came up.</summary>
    private static int FirstSeed(int position) => position switch
    {
        1 => 177,   // 177 and 185
        13 => 50,   // 60
        21 => 170,  // 180
        30 => 120,  // 125
        _ => 7,
    };

    private static readonly int[] Positions = [.. Enumerable.Range(1, 25), 30];

    private static async Task<(string[] Lines, JsonDocument Summary)> RunSimulator(int seed, int position)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Simulator, "--matches", MatchesPerPosition.ToString(), "--seed", seed.ToString(), "--position", position.ToString(), "--jobs", "3" })
            start.ArgumentList.Add(a);
        start.Environment["RINGOUT_HOME"] = Path.Combine(Path.GetTempPath(), "ringout-every-match-ends", Guid.NewGuid().ToString("N"));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, $"the simulator failed at position {position} ({process.ExitCode}): {await errors}");
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (lines[..^1], JsonDocument.Parse(lines[^1]));
    }

    [Fact]
    public async Task Every_match_at_every_position_ends_and_the_server_takes_every_result()
    {
        var problems = new List<string>();
        // Three simulators at a time with three matches each: the run keeps to a few cores.
        foreach (var batch in Positions.Chunk(3))
        {
            var runs = await Task.WhenAll(batch.Select(p => RunSimulator(FirstSeed(p), p)));
            for (int i = 0; i < batch.Length; i++)
            {
                var (lines, summary) = runs[i];
                using var _ = summary;
                Assert.Equal(MatchesPerPosition, lines.Length);
                foreach (var line in lines)
                {
                    using var match = JsonDocument.Parse(line);
                    if (match.RootElement.GetProperty("timedOut").GetBoolean())
                        problems.Add($"position {batch[i]}: a match did not end: {line}");
                }
                long score = summary.RootElement.GetProperty("score").GetInt64();
                long server = summary.RootElement.GetProperty("serverScore").GetInt64();
                if (score != server) problems.Add($"position {batch[i]}: score {score} but serverScore {server}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
