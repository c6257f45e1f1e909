using System.Diagnostics;
using System.Text.Json;

namespace Ringout.Game.Tests.Determinism;

/// <summary>
/// The same seed must give the same match in any process: each process seeds the runtime's string
/// and pair hashes afresh, so two children playing the same seeded matches must still agree on
/// every match line, the final-state fingerprint included.
/// </summary>
public class CrossProcessTests
{
    private static readonly string Simulator = Path.Combine(AppContext.BaseDirectory, "Ringout.Sim.dll");

    private static Task<string[]> RunSimulator(int seed, int position, int matches, int jobs = 1, string? record = null,
                                               IReadOnlyDictionary<string, string>? environment = null)
    {
        var args = new List<string> { "--matches", matches.ToString(), "--seed", seed.ToString(), "--position", position.ToString(), "--jobs", jobs.ToString() };
        if (record != null) args.AddRange(new[] { "--record", record });
        return RunSimulatorWith(args, expectSuccess: true, environment).ContinueWith(t => t.Result.lines[..^1]); // the last line is the summary, with wall-clock figures
    }

    private static async Task<(int exitCode, string[] lines, string errors)> RunSimulatorWith(IEnumerable<string> args, bool expectSuccess,
                                                                                             IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Simulator);
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["RINGOUT_HOME"] = Path.Combine(Path.GetTempPath(), "ringout-determinism", Guid.NewGuid().ToString("N"));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        if (expectSuccess) Assert.True(process.ExitCode == 0, $"the simulator failed ({process.ExitCode}): {await errors}");
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (process.ExitCode, lines, await errors);
    }

    [Theory]
    [InlineData(21, 11)]
    [InlineData(30, 8)]
    public async Task Same_seed_gives_the_same_match_in_two_processes(int position, int seed)
    {
        var runs = await Task.WhenAll(RunSimulator(seed, position, 2), RunSimulator(seed, position, 2));
        Assert.Equal(2, runs[0].Length);
        for (int m = 0; m < runs[0].Length; m++)
        {
            using var line = JsonDocument.Parse(runs[0][m]);
            Assert.Matches("^[0-9a-f]{16}$", line.RootElement.GetProperty("stateHash").GetString());
            // A match long enough for pile-ups, where a solver that depends on hash order drifts apart.
            Assert.True(line.RootElement.GetProperty("frames").GetInt64() > 600, runs[0][m]);
        }
        Assert.Equal(runs[0], runs[1]);
    }

    /// <summary>
    /// A seed whose match turned on a single throw one frame earlier or later: while a collider that
    /// grew or moved on its body was re-filed in the physics' broad phase only after the step, its
    /// first contact came a step late in some processes (depending on the per-process pair hash),
    /// and about half the runs of this match ended as a win, the others as a loss.
    /// </summary>
    [Fact]
    public async Task A_match_that_turns_on_one_throw_ends_the_same_in_four_processes()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => RunSimulator(142, 21, 1)));
        Assert.Single(runs[0]);
        for (int r = 1; r < runs.Length; r++) Assert.Equal(runs[0], runs[r]);
    }

    /// <summary>
    /// Matches played at once on worlds of their own share nothing: the lines, fingerprints
    /// included, are those of the matches played one after another, in the same order.
    /// </summary>
    [Fact]
    public async Task Matches_played_at_once_give_the_lines_of_matches_played_one_by_one()
    {
        var runs = await Task.WhenAll(RunSimulator(5, 6, 6, jobs: 1), RunSimulator(5, 6, 6, jobs: 6));
        Assert.Equal(6, runs[0].Length);
        for (int m = 0; m < 6; m++)
            Assert.Equal(m + 1, JsonDocument.Parse(runs[1][m]).RootElement.GetProperty("match").GetInt32());
        Assert.Equal(runs[0], runs[1]);
    }

    /// <summary>
    /// Replays recorded by the simulator, one match at a time and many at once, play back in
    /// processes of their own to the fingerprint of their match line; a replay damaged on disk is
    /// refused with exit code 1.
    /// </summary>
    [Fact]
    public async Task Recorded_matches_play_back_in_other_processes_to_their_fingerprints()
    {
        string root = Path.Combine(Path.GetTempPath(), "ringout-replays", Guid.NewGuid().ToString("N"));
        string one = Path.Combine(root, "one"), many = Path.Combine(root, "many");
        try
        {
            var runs = await Task.WhenAll(RunSimulator(21, 21, 4, jobs: 1, record: one), RunSimulator(21, 21, 4, jobs: 4, record: many));
            Assert.Equal(runs[0], runs[1]);
            var files = Directory.GetFiles(one, "*.replay").Order(StringComparer.Ordinal).Concat(Directory.GetFiles(many, "*.replay").Order(StringComparer.Ordinal)).ToArray();
            Assert.Equal(8, files.Length);
            var replays = await Task.WhenAll(files.Select(f => RunSimulatorWith(new[] { "--replay", f }, expectSuccess: false)));
            for (int i = 0; i < files.Length; i++)
            {
                var (exit, lines, errors) = replays[i];
                Assert.True(exit == 0, $"{files[i]}: {errors}");
                using var played = JsonDocument.Parse(lines[0]);
                using var recorded = JsonDocument.Parse(runs[0][i % 4]);
                // The whole match line, but for its number in the run.
                Assert.Equal(runs[0][i % 4].Replace($"\"match\":{i % 4 + 1},", "\"match\":1,"), lines[0]);
            }

            var damaged = File.ReadAllBytes(files[0]);
            damaged[^30] ^= 0x10;
            string bad = Path.Combine(root, "damaged.replay");
            File.WriteAllBytes(bad, damaged);
            var (code, _, why) = await RunSimulatorWith(new[] { "--replay", bad }, expectSuccess: false);
            Assert.Equal(1, code);
            Assert.Contains("damaged", why);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The physics library and the vector types take other code paths by what the processor offers
    /// (128-bit vector instructions, fused multiply-add, AVX). Matches played with every such
    /// instruction switched off in the runtime, with AVX off, and with everything on are the same
    /// matches, fingerprints included: the paths give the same bits.
    /// </summary>
    [Fact]
    public async Task Matches_are_the_same_whichever_vector_instructions_the_processor_offers()
    {
        var runs = await Task.WhenAll(
            RunSimulator(3, 21, 3, jobs: 3),
            RunSimulator(3, 21, 3, jobs: 3, environment: new Dictionary<string, string> { ["DOTNET_EnableHWIntrinsic"] = "0" }),
            RunSimulator(3, 21, 3, jobs: 3, environment: new Dictionary<string, string> { ["DOTNET_EnableAVX"] = "0" }));
        Assert.Equal(3, runs[0].Length);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
    }
}
