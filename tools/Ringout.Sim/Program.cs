using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ringout.Engine;

namespace Ringout.Sim;

/// <summary>
/// Headless matches of the real game from the command line: the real scenes, physics and the
/// embedded server on loopback, at 60 frames per second of simulated time, the player's fighter
/// steered by the autopilot through finger events. One JSON line per match, in match order, then
/// a summary.
/// A match line: outcome ("win" or "loss"), timedOut (no outcome within the limit: a loss),
/// duration (seconds of play), bots, boss (the boss was in the field), playerKos, botKos and
/// unclaimed (bots put out by the player, by other bots, by nobody, when the outcome was
/// decided), playerKoTimes (the match clock at each of the player's knock-outs), score (as the game-over screen sent it to the server), timeBonus (the part a quick
/// win added), frames, stateHash (a fingerprint of the final state: the same seed gives the
/// same one in any process, with any number of jobs).
///
/// Every match is a fresh start of the game on a world of its own, with its own preference store
/// and its own registered player: the server seeds a player's opponents by that player's battle
/// count, so matches played at once by one player would meet each other's fields in whatever order
/// their battles reached the server. --jobs matches are played at once (default: one per core).
///
/// --humans H (2 to 4) plays matches of H players on one platform, each steered by an autopilot of
/// its own, bots filling the field; their lines say how many players fought (humans) and who won
/// (winner: "player:K" or "bot"). Such matches send nothing to the server and keep no replay.
///
/// --record DIR writes each match's replay into DIR (match-0001-seed-S.replay, ...); --replay FILE
/// plays one replay back headless instead and prints its match line: its stateHash must be the
/// recorded one, else the run ends with 1 and names the first step that differed.
///
///   dotnet run -c Release --project tools/Ringout.Sim -- --matches N --seed S [--position P] [--jobs J] [--pilot novice|expert] [--humans H] [--record DIR]
///   dotnet run -c Release --project tools/Ringout.Sim -- --replay FILE
/// </summary>
public static class Program
{
    private const float FrameTime = 1f / 60f;
    private const int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>A match that has not ended after this much play is reported as a loss by time-out.</summary>
    private const float MaxMatchSeconds = 240f;

    public static async Task<int> Main(string[] args)
    {
        int matches = 20, seed = 1, position = 1, jobs = Environment.ProcessorCount, humans = 1;
        string? recordFolder = null, replayFile = null;
        var pilotKind = Pilot.Expert;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--matches": matches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--position": position = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--record": recordFolder = args[++i]; break;
                    case "--humans": humans = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--pilot":
                        pilotKind = args[++i] switch
                        {
                            "novice" => Pilot.Novice,
                            "expert" => Pilot.Expert,
                            var other => throw new FormatException($"--pilot must be novice or expert, not \"{other}\""),
                        };
                        break;
                    case "--replay": replayFile = args[++i]; break;
                    case "-h" or "--help": Usage(); return 0;
                    default: throw new FormatException($"unknown argument \"{args[i]}\"");
                }
            }
            if (matches < 1) throw new FormatException("--matches must be at least 1");
            if (jobs < 1) throw new FormatException("--jobs must be at least 1");
            if (humans is < 1 or > VersusSetup.MaxSeats) throw new FormatException("--humans must be 1 to 4");
            if (!(position is >= 1 and <= 25 or 30)) throw new FormatException("--position must be 1 to 25, or 30 for the top rank");
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine($"ringout-sim: {e.Message}");
            Usage();
            return 2;
        }
        jobs = Math.Min(jobs, matches);

        NativeHeap.KeepBigBlocksMapped();
        Log.ToConsole = false; // stdout carries only the JSON lines
        if (replayFile != null) return PlayReplay(replayFile);
        if (recordFolder != null)
        {
            try { Directory.CreateDirectory(recordFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"ringout-sim: --record {recordFolder}: {e.Message}");
                return 2;
            }
        }
        // Nobody listens to these matches: the music is not made (its pieces took a core for
        // seconds in every run); the sound effects stay, as they are part of the frame's work.
        GameAudio.MusicWanted = false;
        string folder = Path.Combine(Path.GetTempPath(), "ringout-sim", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Folders of finished matches, deleted beside the matches rather than before the next.
        var spent = new List<Task>();
        int spentCount = 0;
        try
        {
            // Each player's battles are timed by its own simulated world's clock, not the wall clock.
            var clocks = new ConcurrentDictionary<string, SimulatedClock>(StringComparer.Ordinal);
            var started = DateTimeOffset.UtcNow;
            await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions
                {
                    DefaultCountry = "DE",
                    OpponentSeed = seed,
                    // No socket: the matches hand their requests to the server on their own thread.
                    InProcess = true,
                    PlayerClocks = id => clocks.TryGetValue(id, out var clock) ? clock : null,
                    // Every match's replay is uploaded after its score, as the game does, and the
                    // server plays it again to check the result: as many checks at once as matches.
                    ReplayChecker = new ReplayChecker(),
                    Verifiers = jobs,
                }), environment: _ => null);

            using var transport = (connection.EmbeddedServer as Ringout.Server.EmbeddedServer)?.CreateHandler();
            var players = new string[matches];
            var wall = Stopwatch.StartNew();
            var results = new MatchResult?[matches];
            var failures = new Exception?[matches];
            int next = -1, printed = 0;
            double simSeconds = 0;
            int wins = 0, losses = 0;
            long scoreSum = 0;
            var gate = new object();
            // Told after every finished match, and when a job has no more: the lines go out then
            // (not disposed: a job tells it once more on its way out).
            var progress = new SemaphoreSlim(0);
            int working = jobs;

            // Lines go out in match order as soon as every earlier match has finished.
            void PrintReady()
            {
                while (printed < matches && (results[printed] != null || failures[printed] != null))
                {
                    if (failures[printed] is Exception failure)
                        throw new InvalidOperationException($"match {printed + 1} failed: {failure.Message}", failure);
                    var r = results[printed]!.Value;
                    simSeconds += r.SteppedFrames * FrameTime;
                    if (r.Won) wins++; else losses++;
                    scoreSum += r.Score;
                    Console.WriteLine(Line(printed, seed, r));
                    printed++;
                }
            }

            void Work(int job)
            {
                // One folder per job, emptied before each match: the match starts as a first start
                // of the game, and the process keeps nothing for the files of finished matches
                // (the database library keeps a little for every file name it ever opened). The
                // last match's folder is moved aside under a name nothing opens, and deleted on
                // another core while the next match plays.
                string own = Path.Combine(folder, "job-" + job.ToString(CultureInfo.InvariantCulture));
                for (int m = Interlocked.Increment(ref next); m < matches; m = Interlocked.Increment(ref next))
                {
                    MatchResult? result = null;
                    Exception? failure = null;
                    try
                    {
                        // One player per match: the game registers it on its first start, in the runner.
                        if (Directory.Exists(own))
                        {
                            string aside = Path.Combine(folder, "spent-" + Interlocked.Increment(ref spentCount).ToString(CultureInfo.InvariantCulture));
                            Directory.Move(own, aside);
                            lock (spent) spent.Add(Task.Run(() => DeleteFolder(aside)));
                        }
                        using var runner = new MatchRunner(connection.Settings, own, FrameTime, ScreenWidth, ScreenHeight, transport: transport, pilotKind: pilotKind);
                        players[m] = runner.UserId;
                        clocks[runner.UserId] = new SimulatedClock(started) { Source = runner.Clock };
                        result = humans > 1 ? runner.PlayVersus(seed + m, position, humans, MaxMatchSeconds) : runner.Play(seed + m, position, MaxMatchSeconds);
                        // The match is over and its result taken: its player's clock (and with it
                        // the finished world's clock) is not kept for the rest of the run.
                        clocks.TryRemove(runner.UserId, out _);
                        if (recordFolder != null && runner.LastReplay is { } replay)
                            File.WriteAllBytes(Path.Combine(recordFolder, ReplayName(m, seed + m)), replay);
                    }
                    catch (Exception e) { failure = e; }
                    lock (gate)
                    {
                        results[m] = result;
                        failures[m] = failure;
                        if (failure != null) Volatile.Write(ref next, matches); // no new matches after a failure
                    }
                    progress.Release();
                }
                Interlocked.Decrement(ref working);
                progress.Release();
            }

            // Each job is a thread of its own: a match blocks on its server answers at frame
            // boundaries, and the embedded server answers from the thread pool.
            var threads = new Thread[jobs];
            for (int j = 0; j < jobs; j++)
            {
                int job = j;
                threads[j] = new Thread(() => Work(job)) { IsBackground = true, Name = "match " + (j + 1).ToString(CultureInfo.InvariantCulture) };
                threads[j].Start();
            }
            while (true)
            {
                bool done = Volatile.Read(ref working) == 0;
                lock (gate) PrintReady();
                if (done) break;
                await progress.WaitAsync(TimeSpan.FromMilliseconds(100));
            }
            lock (gate)
            {
                PrintReady();
                if (printed < matches) throw new InvalidOperationException($"only {printed} of {matches} matches finished");
            }

            // The server checks the replays in the background: their verdicts are waited for, then
            // counted (verified: the replay played to its result; unverified: no replay reached the
            // server, or its check did not pass).
            var (verified, unverified) = await VerificationAsync(connection.Settings, transport, players);
            double wallSeconds = wall.Elapsed.TotalSeconds;
            // After the last match: every player's score as the server reports it (get-player-data).
            long serverScore = 0;
            foreach (string player in players)
            {
                long total = await ServerTotalAsync(connection.Settings, transport, player);
                if (total < 0) { serverScore = -1; break; }
                serverScore += total;
            }
            // The game's events that reached the server from these players, by name.
            var events = new SortedDictionary<string, int>(StringComparer.Ordinal);
            if (connection.EmbeddedServer is Ringout.Server.EmbeddedServer embedded)
            {
                var ours = new HashSet<string>(players, StringComparer.Ordinal);
                foreach (string name in Ringout.Protocol.GameEvents.Names)
                {
                    int count = (await embedded.Store.GetEventsAsync(name, int.MaxValue)).Count(e => ours.Contains(e.UserId));
                    if (count > 0) events[name] = count;
                }
            }
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                matches,
                pilot = pilotKind == Pilot.Novice ? "novice" : "expert",
                wins,
                losses,
                simSeconds = Math.Round(simSeconds, 2),
                wallSeconds = Math.Round(wallSeconds, 3),
                speedup = Math.Round(simSeconds / Math.Max(wallSeconds, 1e-6), 1),
                // The server's totals over the players: equal to the sum of the match scores when
                // it accepted every result the game sent.
                score = scoreSum,
                serverScore,
                verified,
                unverified,
                events,
            }));
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"ringout-sim: {e.Message}");
            if (e.InnerException != null) Console.Error.WriteLine(e.InnerException);
            return 1;
        }
        finally
        {
            Task[] deleting;
            lock (spent) deleting = [.. spent];
            await Task.WhenAll(deleting);
            DeleteFolder(folder);
        }
    }

    private static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// How many of the players' results the server verified by their replays, and how many it did
    /// not (no replay, or one that did not play to its result), once no replay waits for its check.
    /// </summary>
    private static async Task<(long Verified, long Unverified)> VerificationAsync(ServerSettings settings, HttpMessageHandler? transport, string[] players)
    {
        using var http = transport != null ? new HttpClient(transport, disposeHandler: false) : new HttpClient();
        long verified = 0, unverified = 0;
        foreach (string player in players)
        {
            var wait = Stopwatch.StartNew();
            while (true)
            {
                var answer = await http.GetAsync($"{settings.BaseUrl}{Ringout.Protocol.Routes.Verification}{player}?hash={(player + settings.SecretKey).CreateMD5()}");
                if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"the server does not say where player {player}'s results stand ({(int)answer.StatusCode})");
                using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                var root = json.RootElement;
                if (root.GetProperty("pending").GetInt64() > 0 && wait.Elapsed < TimeSpan.FromMinutes(2))
                {
                    await Task.Delay(2);
                    continue;
                }
                verified += root.GetProperty("verified").GetInt64();
                unverified += root.GetProperty("unverified").GetInt64() + root.GetProperty("pending").GetInt64() + root.GetProperty("failed").GetInt64();
                break;
            }
        }
        return (verified, unverified);
    }

    /// <summary>A player's total as the server keeps it, or -1 when the server does not answer.</summary>
    private static async Task<long> ServerTotalAsync(ServerSettings settings, HttpMessageHandler? transport, string userId)
    {
        using var http = transport != null ? new HttpClient(transport, disposeHandler: false) : new HttpClient();
        var answer = await http.GetAsync($"{settings.BaseUrl}get-player-data/{userId}?hash={(userId + settings.SecretKey).CreateMD5()}");
        if (!answer.IsSuccessStatusCode) return -1;
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var score = json.RootElement.GetProperty("score");
        return score.ValueKind == JsonValueKind.Number ? score.GetInt64() : long.Parse(score.GetString()!, CultureInfo.InvariantCulture);
    }

    private static string Line(int m, int seed, MatchResult r) => JsonSerializer.Serialize(new
    {
        match = m + 1,
        seed = seed + m,
        outcome = r.Won ? "win" : "loss",
        timedOut = r.TimedOut,
        duration = Math.Round(r.Duration, 2),
        bots = r.Bots,
        boss = r.Boss,
        playerKos = r.PlayerKos,
        playerKoTimes = r.PlayerKoTimes.Times.Select(t => Math.Round(t, 2)).ToArray(),
        botKos = r.BotKos,
        unclaimed = r.Unclaimed,
        score = r.Score,
        timeBonus = r.TimeBonus,
        frames = r.Frames,
        stateHash = r.StateHash,
        humans = r.Humans,
        winner = r.Winner,
    });

    /// <summary>The file of match <paramref name="m"/> (0-based) in a --record folder.</summary>
    public static string ReplayName(int m, int matchSeed) =>
        $"match-{(m + 1).ToString("D4", CultureInfo.InvariantCulture)}-seed-{matchSeed.ToString(CultureInfo.InvariantCulture)}{ReplayLibrary.Extension}";

    /// <summary>--replay: plays one replay back headless and prints its match line; 1 when it plays differently or cannot be played.</summary>
    private static int PlayReplay(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"ringout-sim: {file} cannot be read: {e.Message}");
            return 1;
        }
        var wall = Stopwatch.StartNew();
        var outcome = ReplayPlayback.Play(bytes);
        if (!outcome.Played)
        {
            Console.Error.WriteLine($"ringout-sim: {file} cannot be played: {outcome.Refused}");
            return 1;
        }
        var header = ReplayFile.ReadHeader(bytes, out _)!;
        var r = new MatchResult(outcome.Won, false, outcome.Duration, outcome.Bots, outcome.Boss, outcome.KnockOuts, outcome.BotKnockOuts,
            outcome.Unclaimed, outcome.Score, outcome.TimeBonus, outcome.Frames, MatchFingerprint.Text(outcome.Fingerprint),
            new KnockOutTimes(outcome.KnockOutTimes)) { Winner = outcome.Won ? "player:1" : "bot" };
        Console.WriteLine(Line(0, ReplaySeed(bytes), r));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            replay = Path.GetFileName(file),
            recordedStateHash = MatchFingerprint.Text(header.Fingerprint),
            same = outcome.Same,
            firstDifferingStep = outcome.FirstDifferingStep,
            wallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
        }));
        if (outcome.Same) return 0;
        Console.Error.WriteLine(!outcome.Ended
            ? $"ringout-sim: {file} played differently: its match never came to the recorded end (first differing step {outcome.FirstDifferingStep})"
            : $"ringout-sim: {file} played differently: stateHash {MatchFingerprint.Text(outcome.Fingerprint)} where the recording has " +
              $"{MatchFingerprint.Text(outcome.RecordedFingerprint)}; first differing step {outcome.FirstDifferingStep}");
        return 1;
    }

    private static int ReplaySeed(byte[] bytes) => ReplayFile.Read(bytes, out _)?.Seed ?? 0;

    private static void Usage() =>
        Console.Error.WriteLine("usage: Ringout.Sim --matches N --seed S [--position P] [--jobs J] [--pilot novice|expert] [--humans H] [--record DIR]   (H: 1 to 4 players, each its own autopilot; P: 1 to 25, or 30 for the top rank; J: matches at once, default one per core; the novice reacts late, aims roughly and sometimes lets go, default expert)\n" +
                                "       Ringout.Sim --replay FILE   (plays a replay back headless; exit 1 when it plays differently)");
}
