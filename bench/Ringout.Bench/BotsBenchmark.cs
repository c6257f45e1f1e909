using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ringout.Engine;

namespace Ringout.Bench;

/// <summary>
/// The bots on the real main scene, headless, with the embedded game server on loopback: matches
/// of eleven bots at the fifth medal, the player's fighter circling the middle under a steady
/// drag. Measures
/// - the bots' own work in a frame: every bot's look-out (<see cref="FindTarget"/>'s frame), its
///   decision (<see cref="AIController"/>'s frame) and one agent move (<see cref="NavAgent"/>'s
///   physics step), called on the live scene at many moments of play exactly as the frame loop
///   calls them, and once more with every bot drawing a new target (the first frame of play);
/// - the whole frame and the bytes it allocates, over every frame of play.
/// Targets: the eleven bots' work at most 50 µs a frame (the median frame with nine to eleven bots
/// in play, and the median first frame of play), and nothing allocated per frame in play, which
/// is reported for the whole frame, and apart for frames in which no hit or fall made anything.
/// </summary>
internal sealed class BotsBenchmark : IBenchmark
{
    public string Name => "bots";
    public string Description => "11 bots on the real main scene: their decisions and agent moves per frame, whole frame, allocations";

    private const float FrameTime = 1f / 60f;
    private const int Position = 21;           // DIAMND 1: eleven bots at full speed
    private const int Matches = 20;            // measured matches, after one that warms up
    private const int MatchFrames = 600;       // frames of play measured per match: its first ten seconds
    private const int SampleEvery = 5;         // frames between two timings of the bots' own work
    private const int Repeats = 15;            // timings per moment; the median counts
    private const double BudgetMicroseconds = 50;

    public bool Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task<bool> RunAsync(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-bots", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // One player plays every match, far faster than a person could: no battle quota.
            await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions { DefaultCountry = "DE", BattlesPerMinute = 0 }), environment: _ => null);
            using var prefs = new PreferenceStore(Path.Combine(folder, "prefs.db"));
            prefs.SetString("inputPlayer", "Bench");
            prefs.SetInt("policyConfirm", 1);
            using var facts = new AppFacts(Path.Combine(folder, "device"), identifier: GameIdentity.Identifier, reachability: new ManualReachability());
            return Measure(output, prefs, connection.Settings, facts);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One bot as the frame loop calls it: its look-out, its decision and its agent's move.</summary>
    private readonly record struct BotCalls(AIController Ai, NavAgent Agent, FindTarget Finder, Action Think, Action Move, Action Look);

    private static readonly MethodInfo ThinkMethod = typeof(AIController).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(AIController), "OnFrame");
    private static readonly MethodInfo LookMethod = typeof(FindTarget).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(FindTarget), "OnFrame");
    private static readonly MethodInfo MoveMethod = typeof(NavAgent).GetMethod("OnPhysicsStep", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(NavAgent), "OnPhysicsStep");

    private static bool Measure(TextWriter output, PreferenceStore prefs, ServerSettings server, AppFacts facts)
    {
        var host = new HeadlessHost(17, FrameTime);
        var world = host.World;
        using var running = world.Enter();
        WebClientService.Configure(server);
        // Outside the boss's window: eleven ordinary bots in every match.
        var noon = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
        BossWindow.UtcNow = () => noon;
        world.Preferences = prefs;
        world.App = facts;
        world.Input.SetScreenSize(1280, 720);
        NetSystem.Of(world).WaitForTransfersAtFrameBoundary = true;
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.Startup);
        // The game registers the player itself once the connectivity watch has reached the server.
        if (!host.StepUntil(() => world.Scenes.CurrentIndex == GameScenes.Main && PlayerDataManager.Instance?.UserId.Length > 0, 1800))
            throw new InvalidOperationException("the main scene did not load, or the player was not registered");
        // The bots' work and the frame are measured without the connectivity watch's probe, a
        // request to the server once a second that allocates in the network layer, not in the frame.
        var watch = NetworkConnectionController.Instance;
        if (watch != null) watch.waitTime = float.MaxValue;

        var frameUs = new List<double>();
        var crowdUs = new List<double>();     // moments with at least nine bots thinking
        var perBotUs = new List<double>();
        var firstFrameUs = new List<double>();
        long playBytes = 0, botBytes = 0, quietBytes = 0;
        int allocatingFrames = 0, quietAllocatingFrames = 0, measured = 0, moments = 0;
        var calls = new List<BotCalls>(11);
        var saved = new List<PlayerMovement?>(11);
        var repeats = new double[Repeats];

        // The first match warms the code paths up and is not measured.
        for (int match = 0; match <= Matches; match++)
        {
            bool warm = match > 0;
            var gm = StartMatch(host, prefs);
            if (warm)
            {
                firstFrameUs.Add(TimeBots(gm, calls, saved, repeats, redraw: true, out _, out long drawBytes));
                botBytes += drawBytes;
            }
            var steering = gm.player!.GetComponent<Player>()!;
            for (int f = 0; f < MatchFrames; f++)
            {
                Circle(gm, steering);
                int objectsBefore = world.Objects.Count, routinesStarted = world.Routines.Count;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (warm)
                {
                    frameUs.Add(us);
                    measured++;
                    playBytes += bytes;
                    if (bytes > 0)
                    {
                        allocatingFrames++;
                        // A frame in which nothing was made and no resumable step began: no hit, no fall.
                        if (world.Objects.Count == objectsBefore && world.Routines.Count <= routinesStarted)
                        {
                            quietAllocatingFrames++;
                            quietBytes += bytes;
                        }
                    }
                    if (f % SampleEvery == 0)
                    {
                        double block = TimeBots(gm, calls, saved, repeats, redraw: false, out int n, out long blockBytes);
                        botBytes += blockBytes;
                        if (n > 0)
                        {
                            moments++;
                            perBotUs.Add(block / n);
                            if (n >= 9) crowdUs.Add(block);
                        }
                    }
                }
                if (gm._winScreenActive || gm.lose) break;
            }
        }

        frameUs.Sort();
        crowdUs.Sort();
        perBotUs.Sort();
        firstFrameUs.Sort();
        double crowdWorst = crowdUs.Count > 0 ? crowdUs[^1] : 0;
        double firstWorst = firstFrameUs.Count > 0 ? firstFrameUs[^1] : 0;
        // The verdict goes by the medians: on a machine shared with other work, the worst timings
        // are those of moments when the benchmark was not running; they are printed beside.
        bool timeMet = Percentile(crowdUs, 0.5) <= BudgetMicroseconds && Percentile(firstFrameUs, 0.5) <= BudgetMicroseconds;
        bool allocMet = allocatingFrames == 0 && botBytes == 0;

        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"  scene: the real main scene at position {Position}, the first {MatchFrames / 60} s of play of {Matches} matches ({measured} frames at 60 per second)"));
        output.WriteLine(string.Create(c, $"  bots' own work in a frame (each bot's look-out, decision and one agent move), timed at {moments} moments:"));
        output.WriteLine(string.Create(c, $"    per bot:                              {Percentile(perBotUs, 0.5),7:F2} µs median, {Percentile(perBotUs, 0.95):F2} µs at the 95th percentile"));
        output.WriteLine(string.Create(c, $"    nine to eleven bots in play ({crowdUs.Count} moments): {Percentile(crowdUs, 0.5),7:F1} µs median, {Percentile(crowdUs, 0.95):F1} µs at the 95th percentile, {crowdWorst:F1} µs worst"));
        output.WriteLine(string.Create(c, $"    first frame of play, all eleven drawing a target and turning to it: {Percentile(firstFrameUs, 0.5):F1} µs median, {firstWorst:F1} µs worst"));
        output.WriteLine(string.Create(c, $"    target ≤ {BudgetMicroseconds:F0} µs: {Verdict(timeMet)}; bytes allocated by the bots' calls: {botBytes}"));
        output.WriteLine(string.Create(c, $"  whole frame in play:                    {Percentile(frameUs, 0.5),7:F1} µs median, {Percentile(frameUs, 0.99):F1} µs at the 99th percentile"));
        output.WriteLine(string.Create(c, $"  allocated in play:                      {(double)playBytes / Math.Max(1, measured),7:F1} B per frame ({playBytes} B in {allocatingFrames} of {measured} frames)"));
        output.WriteLine(string.Create(c, $"    of which frames with no hit or fall:  {quietAllocatingFrames} frames, {quietBytes} B"));
        output.WriteLine(string.Create(c, $"    target 0 B per frame: {Verdict(allocMet)}"));
        return timeMet && allocMet;
    }

    private static string Verdict(bool met) => Ringout.Bench.Measure.Verdict(met);

    /// <summary>Loads the main scene afresh at the benchmark's position, presses Play and runs to play.</summary>
    private static GameManager StartMatch(HeadlessHost host, PreferenceStore prefs)
    {
        var world = host.World;
        prefs.SetInt("plGemIndex", (Position - 1) / 5);
        prefs.SetInt("plGemLvl", (Position - 1) % 5 + 1);
        prefs.SetInt("maxLvl", Position);
        world.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        var gm = GameManager.Instance ?? throw new InvalidOperationException("the main scene has no game controller");
        if (!gm.IsBattleRequestPending && !gm.IsMatchStarted) gm.playButton!.Press();
        if (!host.StepUntil(() => gm.currentGameState == GameState.Play, 600))
            throw new InvalidOperationException("the match did not start");
        return gm;
    }

    /// <summary>The drag keeps the player's fighter on a circle of 1.5 units round the middle.</summary>
    private static void Circle(GameManager gm, Player steering)
    {
        var p = gm.player!.Transform.Position;
        var centre = gm.ActivePlattform?.Transform.Position ?? Vector3.Zero;
        var r = new Vector2(p.X - centre.X, p.Z - centre.Z);
        float d = r.Length();
        if (d < 1e-3f) { steering.targetDirection = new Vector2(1f, 0f); return; }
        var tangent = new Vector2(-r.Y, r.X) / d;
        var heading = tangent + r / d * ((1.5f - d) * 1.5f);
        steering.targetDirection = Vector2.Normalize(heading);
    }

    /// <summary>
    /// Times the bots' own work at this moment: for every bot whose mind and agent are switched on,
    /// its look-out, its decision and one agent move, called as the frame loop calls them; the median of
    /// <see cref="Repeats"/> timings. With <paramref name="redraw"/> every bot has lost its target
    /// first, so each decision draws a new one; the old targets are put back afterwards.
    /// </summary>
    private static double TimeBots(GameManager gm, List<BotCalls> calls, List<PlayerMovement?> saved, double[] repeats, bool redraw,
                                   out int count, out long allocated)
    {
        allocated = 0;
        calls.Clear();
        for (int i = 0; i < gm.sumos.Length; i++)
        {
            var bot = gm.sumos[i];
            if (bot == null || !bot.ActiveInHierarchy || !bot.CompareTag("Enemie")) continue;
            var ai = bot.GetComponent<AIController>();
            var agent = bot.GetComponent<NavAgent>();
            var finder = bot.GetComponentInChildren<FindTarget>();
            if (ai == null || agent == null || finder == null || !ai.IsActiveAndEnabled || !agent.IsActiveAndEnabled) continue;
            calls.Add(new BotCalls(ai, agent, finder, ThinkMethod.CreateDelegate<Action>(ai), MoveMethod.CreateDelegate<Action>(agent),
                LookMethod.CreateDelegate<Action>(finder)));
        }
        count = calls.Count;
        if (count == 0) return 0;
        saved.Clear();
        for (int i = 0; i < count; i++) saved.Add(calls[i].Ai.target);
        for (int r = 0; r < repeats.Length; r++)
        {
            if (redraw) for (int i = 0; i < count; i++) calls[i].Ai.target = null;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                // As the frame loop does: a component that switched itself off is not called.
                var call = calls[i];
                if (call.Finder.IsActiveAndEnabled) call.Look();
                if (call.Ai.IsActiveAndEnabled) call.Think();
                if (call.Agent.IsActiveAndEnabled) call.Move();
            }
            repeats[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        for (int i = 0; i < count; i++) calls[i].Ai.target = saved[i];
        Array.Sort(repeats);
        return repeats[repeats.Length / 2];
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
}
