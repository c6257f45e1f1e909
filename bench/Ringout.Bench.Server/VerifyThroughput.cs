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
/// </summary>
static class VerifyThroughput
{
    public readonly record struct Result(double PerCoreSecond, int Matches, int Verified, double MeanMatchSeconds, double WallSeconds);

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
        double playSeconds = 0;
        for (int m = 0; m < matches; m++)
        {
            // Positions 11 to 25 in turn: 7 to 11 bots, matches of half a minute to two.
            using var runner = new MatchRunner(connection.Settings, Path.Combine(folder, $"match-{m}"), 1f / 60f, 1280, 720, transport: transport);
            clocks[runner.UserId] = new SimulatedClock(started) { Source = runner.Clock };
            playSeconds += runner.Play(seed: 500 + m, position: 11 + m % 15, maxSeconds: 240f).Duration;
        }

        var checker = new ReplayChecker();
        var store = server.Store;
        int verified = 0;
        var process = Process.GetCurrentProcess();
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
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        using var http = new HttpClient(transport!, disposeHandler: false);
        foreach (var (id, _) in clocks)
        {
            var answer = await http.GetStringAsync($"{server.BaseUrl}verification/{id}?hash={Ringout.Protocol.RequestSignature.Sign(server.SecretKey, Ringout.Protocol.SignedParts.Verification(id))}");
            using var json = System.Text.Json.JsonDocument.Parse(answer);
            verified += json.RootElement.GetProperty("verified").GetInt32();
        }
        return new Result(playSeconds / 60.0 / Math.Max(cpu, 1e-9), matches, verified, playSeconds / matches, watch.Elapsed.TotalSeconds);
    }
}
