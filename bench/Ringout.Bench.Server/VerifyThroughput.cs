using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Ringout.Server;
using Ringout.Sim;

namespace Ringout.Bench.Server;

/// <summary>
/// How fast results are verified: real matches of the game, played headless by the simulator's
/// autopilot against an embedded server, send their replays as the game does; the verification
/// work then takes them from the server's queue, plays each again with the game's checker and
/// records the verdict, on several threads at once. The figure counts the verified play time in
/// one-minute matches per second of processor time the process spent (per core, whatever the
/// other load on the machine): a match of 30 s counts half.
///
/// A verifier runs for hours: the runtime compiles its code for playing replays back once, and
/// then again, profiled, in the first second or so. A burst of 30 checks in a fresh process paid
/// mostly for that (half its processor time, on the compiler's thread), so the verifiers first
/// check the replays of <see cref="WarmUpMatches"/> other matches, unmeasured; the figure is then
/// taken over the 30 matches as before, and the burst's figure without the warm-up is kept beside
/// it (<see cref="Result.ColdPerCoreSecond"/>).
/// </summary>
static class VerifyThroughput
{
    public readonly record struct Result(double PerCoreSecond, int Matches, int Verified, double MeanMatchSeconds, double WallSeconds, double ColdPerCoreSecond);

    /// <summary>Matches whose replays warm the verifiers up before the measured ones (other seeds, the same positions).</summary>
    public const int WarmUpMatches = 30;

    public static async Task<Result> MeasureAsync(string folder, int matches, int threads)
    {
        Directory.CreateDirectory(folder);
        Ringout.Engine.Log.ToConsole = false;
        GameAudio.MusicWanted = false;
        var clocks = new System.Collections.Concurrent.ConcurrentDictionary<string, SimulatedClock>(StringComparer.Ordinal);
        var started = DateTimeOffset.UtcNow;
        await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
            async f => await EmbeddedServer.StartAsync(f, new EmbeddedServerOptions
            {
                DefaultCountry = "DE",
                OpponentSeed = 1,
                InProcess = true,
                PlayerClocks = id => clocks.TryGetValue(id, out var clock) ? clock : null,
            }), environment: _ => null);
        var server = (EmbeddedServer)connection.EmbeddedServer!;
        using var transport = server.CreateHandler();
        var checker = new ReplayChecker();
        var store = server.Store;
        var process = Process.GetCurrentProcess();

        // Plays the matches (their results and replays go to the server as the game sends them),
        // then has the verifiers check every queued replay; the play time and the processor time
        // the checks took.
        async Task<(double PlaySeconds, double Cpu, double Wall, List<string> Players)> RoundAsync(string name, int count, int firstSeed)
        {
            double playSeconds = 0;
            var players = new List<string>(count);
            for (int m = 0; m < count; m++)
            {
                // Positions 11 to 25 in turn: 7 to 11 bots, matches of half a minute to two.
                using var runner = new MatchRunner(connection.Settings, Path.Combine(folder, $"{name}-{m}"), 1f / 60f, 1280, 720, transport: transport);
                clocks[runner.UserId] = new SimulatedClock(started) { Source = runner.Clock };
                players.Add(runner.UserId);
                playSeconds += runner.Play(seed: firstSeed + m, position: 11 + m % 15, maxSeconds: 240f).Duration;
            }
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, threads).Select(i => Task.Run(async () =>
            {
                // The bench's server deals its fields from an opponent seed and no match seeds, so its
                // verifiers hold no replay to a dealt seed, as the embedded server's do.
                var work = new VerificationWork(store, checker, $"bench-{i}", TimeProvider.System, NullLogger.Instance, seedsFromTokens: false);
                while (await work.RunOnceAsync()) { }
            })));
            watch.Stop();
            process.Refresh();
            return (playSeconds, (process.TotalProcessorTime - cpuBefore).TotalSeconds, watch.Elapsed.TotalSeconds, players);
        }

        var warm = await RoundAsync("warm-up", WarmUpMatches, 900);
        var (playSeconds, cpu, wall, measured) = await RoundAsync("match", matches, 500);
        int verified = 0;
        using var http = new HttpClient(transport!, disposeHandler: false);
        foreach (var id in measured)
        {
            var answer = await http.GetStringAsync($"{server.BaseUrl}verification/{id}?hash={Ringout.Protocol.RequestSignature.Sign(server.SecretKey, Ringout.Protocol.SignedParts.Verification(id))}");
            using var json = System.Text.Json.JsonDocument.Parse(answer);
            verified += json.RootElement.GetProperty("verified").GetInt32();
        }
        return new Result(playSeconds / 60.0 / Math.Max(cpu, 1e-9), matches, verified, playSeconds / matches, wall,
            warm.PlaySeconds / 60.0 / Math.Max(warm.Cpu, 1e-9));
    }
}
