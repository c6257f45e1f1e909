using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ringout.Engine;
using Util;

namespace Ringout.Sim;

/// <summary>
/// Headless matches of the real game from the command line: the real scenes, physics and the
/// embedded server on loopback, at 60 frames per second of simulated time, the player's fighter
/// steered by the autopilot through finger events. One JSON line per match, then a summary.
/// A match line: outcome ("win" or "loss"), timedOut (no outcome within the limit: a loss),
/// duration (seconds of play), bots, boss (the boss was in the field), playerKos, botKos and
/// unclaimed (bots put out by the player, by other bots, by nobody, when the outcome was
/// decided), score, frames, stateHash (a fingerprint of the final state: the same seed gives the
/// same one in any process).
///
///   dotnet run -c Release --project tools/Ringout.Sim -- --matches N --seed S [--position P]
/// </summary>
public static class Program
{
    private const float FrameTime = 1f / 60f;
    private const int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>A match that has not ended after this much play is reported as a loss by time-out.</summary>
    private const float MaxMatchSeconds = 240f;

    public static async Task<int> Main(string[] args)
    {
        int matches = 20, seed = 1, position = 1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--matches": matches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--position": position = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "-h" or "--help": Usage(); return 0;
                    default: throw new FormatException($"unknown argument \"{args[i]}\"");
                }
            }
            if (matches < 1) throw new FormatException("--matches must be at least 1");
            if (!(position is >= 1 and <= 25 or 30)) throw new FormatException("--position must be 1 to 25, or 30 for the top rank");
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine($"ringout-sim: {e.Message}");
            Usage();
            return 2;
        }

        Log.ToConsole = false; // stdout carries only the JSON lines
        string folder = Path.Combine(Path.GetTempPath(), "ringout-sim", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The player's battles are timed by the simulated world's clock, not the wall clock.
            var clock = new SimulatedClock(DateTimeOffset.UtcNow);
            string? simulatedPlayer = null;
            await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions
                {
                    DefaultCountry = "DE",
                    OpponentSeed = seed,
                    PlayerClocks = id => id == simulatedPlayer ? clock : null,
                }), environment: _ => null);
            string userId = await FirstStartRegistration.RegisterAsync("sim-" + seed.ToString(CultureInfo.InvariantCulture), "Autopilot", "DE");
            simulatedPlayer = userId;

            var runner = new MatchRunner(Path.Combine(folder, "prefs.db"), userId, FrameTime, ScreenWidth, ScreenHeight);
            clock.Source = runner.Clock;
            var wall = Stopwatch.StartNew();
            double simSeconds = 0;
            int wins = 0, losses = 0;
            long scoreSum = 0;
            for (int m = 0; m < matches; m++)
            {
                var r = runner.Play(seed + m, position, MaxMatchSeconds);
                simSeconds += r.Frames * FrameTime;
                if (r.Won) wins++; else losses++;
                scoreSum += r.Score;
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    match = m + 1,
                    seed = seed + m,
                    outcome = r.Won ? "win" : "loss",
                    timedOut = r.TimedOut,
                    duration = Math.Round(r.Duration, 2),
                    bots = r.Bots,
                    boss = r.Boss,
                    playerKos = r.PlayerKos,
                    botKos = r.BotKos,
                    unclaimed = r.Unclaimed,
                    score = r.Score,
                    frames = r.Frames,
                    stateHash = r.StateHash,
                }));
            }
            double wallSeconds = wall.Elapsed.TotalSeconds;
            long serverTotal = await ServerTotalAsync(connection.Settings, userId);
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                matches,
                wins,
                losses,
                simSeconds = Math.Round(simSeconds, 2),
                wallSeconds = Math.Round(wallSeconds, 3),
                speedup = Math.Round(simSeconds / Math.Max(wallSeconds, 1e-6), 1),
                // The server's total for the player: equal to the sum of the match scores when it
                // accepted every result.
                score = scoreSum,
                serverTotal,
            }));
            runner.Dispose();
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The player's total as the server keeps it, or -1 when the server does not answer.</summary>
    private static async Task<long> ServerTotalAsync(ServerSettings settings, string userId)
    {
        using var http = new HttpClient();
        var answer = await http.GetAsync($"{settings.BaseUrl}get-player-data/{userId}?hash={(userId + settings.SecretKey).CreateMD5()}");
        if (!answer.IsSuccessStatusCode) return -1;
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var score = json.RootElement.GetProperty("score");
        return score.ValueKind == JsonValueKind.Number ? score.GetInt64() : long.Parse(score.GetString()!, CultureInfo.InvariantCulture);
    }

    private static void Usage() =>
        Console.Error.WriteLine("usage: Ringout.Sim --matches N --seed S [--position P]   (P: 1 to 25, or 30 for the top rank)");
}
