using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests;

/// <summary>
/// The game's own server, embedded on loopback in a fresh data folder, started once per test
/// class (use it as <c>IClassFixture&lt;GameFixture&gt;</c>). <see cref="StartGame"/> builds a
/// headless game on the real scenes with its own preference store, as a fresh start of the
/// application would.
/// </summary>
public sealed class GameFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ringout-game-tests", Guid.NewGuid().ToString("N"));
    public GameServerConnection Connection { get; private set; } = null!;
    public ServerSettings Settings => Connection.Settings;

    /// <summary>The name the test player has accepted (saved before the game starts).</summary>
    public const string PlayerName = "Tester";

    /// <summary>The country the embedded server answers for the test machine.</summary>
    public const string Country = "DE";

    /// <summary>The folder of the application facts: one device for every run of this fixture.</summary>
    public string DeviceFolder => Path.Combine(Folder, "device");

    private int games;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, PlayerClock> clocks = new(StringComparer.Ordinal);

    /// <summary>The user id this fixture's device is registered under on its server; "" before a game has registered it.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>A game has registered its player: the server times that player's battles by the game's clock.</summary>
    internal void Registered(string userId, ServerSettings server, GameClock gameClock)
    {
        if (!ReferenceEquals(server, Settings)) return;
        if (UserId.Length == 0) UserId = userId;
        clocks.GetOrAdd(userId, _ => new PlayerClock()).Follow(gameClock);
    }

    /// <summary>
    /// The made sounds, kept for every test run on this machine: the first run makes them, later
    /// runs read and check them, as the game does with its data folder.
    /// </summary>
    public static readonly string SoundFolder = Path.Combine(Path.GetTempPath(), "ringout-game-tests-sounds-" + Environment.UserName);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        GameAudio.Prepare(SoundFolder);
        // Whatever the machine's environment says, game tests talk to their own embedded server.
        Connection = await GameServerBootstrap.StartAsync(Path.Combine(Folder, "server"),
            async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions
            {
                DefaultCountry = Country,
                // A headless game plays faster than the wall clock: the server times each player's
                // battles by the game's own clock, so it checks the results as it checks a person's.
                PlayerClocks = id => clocks.TryGetValue(id, out var clock) ? clock : null,
                // The same fields every run, and no seeds dealt: a test's match plays from the
                // seed the test gives it, run after run.
                OpponentSeed = 1,
            }), environment: _ => null);
    }

    public async Task DisposeAsync()
    {
        await Connection.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A fresh application run: a new world (so the state a process keeps starts afresh), a new
    /// preference store holding the test player's accepted name and whatever
    /// <paramref name="prefill"/> adds, application facts on this fixture's device (the network
    /// reachable unless <paramref name="reachability"/> says otherwise), the client pointed at
    /// <paramref name="server"/> (the fixture's own by default), the scenes registered and the
    /// start-up scene loaded. Nothing is stepped yet; the game registers the player itself once it
    /// runs, as on a first start.
    /// </summary>
    public GameRun StartGame(int seed = 1, Action<PreferenceStore>? prefill = null, float frameTime = 1f / 60f,
                             ManualReachability? reachability = null, ServerSettings? server = null)
    {
        string prefsFile = Path.Combine(Folder, $"prefs-{Interlocked.Increment(ref games)}.db");
        var prefs = new PreferenceStore(prefsFile);
        prefs.SetString("inputPlayer", PlayerName);
        prefill?.Invoke(prefs);
        return StartGameOn(prefs, seed, frameTime, reachability, server);
    }

    /// <summary>A new start of the application (a new world) on a preference store of an earlier one.</summary>
    public GameRun StartGameOn(PreferenceStore prefs, int seed = 1, float frameTime = 1f / 60f,
                               ManualReachability? reachability = null, ServerSettings? server = null)
    {
        var facts = new AppFacts(DeviceFolder, version: AppFacts.VersionOf(typeof(WebClientService).Assembly), identifier: GameIdentity.Identifier,
                                 reachability: reachability ?? new ManualReachability(), logFileName: GameIdentity.LogFileName);
        facts.UrlOpener = _ => { };
        return new GameRun(seed, frameTime, prefs, facts, server ?? Settings, this);
    }
}

/// <summary>
/// The server's clock for one test player: the real time of the game it plays in now, going on
/// from where the player's previous game left it (so its time never runs backwards).
/// </summary>
internal sealed class PlayerClock : TimeProvider
{
    private readonly object gate = new();
    private DateTimeOffset start = DateTimeOffset.UtcNow;
    private GameClock? source;

    public void Follow(GameClock clock)
    {
        lock (gate)
        {
            start = Now() - TimeSpan.FromSeconds(clock.RealTime);
            source = clock;
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return Now();
    }

    private DateTimeOffset Now() => start + TimeSpan.FromSeconds(source?.RealTime ?? 0);
}

/// <summary>
/// One headless run of the game: the host, its world and its preference store. Until it is
/// disposed its world is the running one on the test's thread, so the test reads the game's
/// per-world state (<see cref="GameManager.Instance"/>, the score, the clock) between frames.
/// </summary>
public sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PreferenceStore Prefs { get; }
    private readonly World.RunningScope running;
    public AppFacts Facts { get; }

    private readonly ServerSettings server;
    private readonly GameFixture fixture;

    internal GameRun(int seed, float frameTime, PreferenceStore prefs, AppFacts facts, ServerSettings server, GameFixture fixture)
    {
        this.server = server;
        this.fixture = fixture;
        Host = new HeadlessHost(seed, frameTime);
        running = World.Enter();
        WebClientService.Configure(server);
        Prefs = prefs;
        Facts = facts;
        World.Preferences = prefs;
        World.App = facts;
        NetSystem.Of(World).WaitForTransfersAtFrameBoundary = true;
        GameScenes.Register(World);
        World.Scenes.LoadNow(GameScenes.Startup);
    }

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no game controller in the scene");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps for a span of seconds (real time; game time too at time scale 1).</summary>
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds; fails the test with <paramref name="what"/> when it does not within the budget.</summary>
    public void RunUntil(Func<bool> condition, string what, float maxSeconds = 30f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Host.FrameTime);
        Assert.True(Host.StepUntil(condition, frames), $"within {maxSeconds} s: {what}");
    }

    public PlayerDataManager Record => PlayerDataManager.Instance ?? throw new InvalidOperationException("no player record");
    public NetworkConnectionController Watch =>
        NetworkConnectionController.Instance ?? throw new InvalidOperationException("no connectivity watch");

    /// <summary>Starts the application and waits in the main menu, the player registered with the server.</summary>
    public GameRun ToMainMenu()
    {
        RunUntil(() => World.Scenes.CurrentIndex == GameScenes.Main && GameManager.Instance != null, "the main scene is loaded");
        RunUntil(() => PlayerDataManager.Instance is { UserId.Length: > 0, IsBusy: false }, "the player is registered");
        fixture.Registered(Record.UserId, server, World.Clock);
        Step();
        return this;
    }

    /// <summary>Presses Play and runs until the match is in play.</summary>
    public GameRun ToPlay()
    {
        Assert.True(Gm.playButton!.Press(), "Play can be pressed");
        RunUntil(() => Gm.currentGameState == GameState.Play, "the match is in play");
        return this;
    }

    /// <summary>
    /// Stops every bot where it stands (its chasing switched off), so a test decides alone who
    /// falls and when. The bots stay real fighters: bodies, hit zones and names are untouched.
    /// </summary>
    public void HoldBots()
    {
        foreach (var bot in Gm.sumos)
        {
            if (bot == null) continue;
            var ai = bot.GetComponent<AIController>();
            if (ai != null) ai.Enabled = false;
            var agent = bot.GetComponent<NavAgent>();
            if (agent != null) agent.Enabled = false;
        }
    }

    /// <summary>
    /// Puts a fighter into the water below the platform as a push would, with
    /// <paramref name="hitBy"/> as its last hitter, and steps until the water has seen it.
    /// </summary>
    public void Drown(SceneObject fighter, int hitBy)
    {
        var movement = fighter.GetComponent<PlayerMovement>() ?? throw new ArgumentException($"{fighter.Path} is not a fighter");
        movement.hitbyID = hitBy;
        var body = fighter.GetComponent<RigidBody>() ?? throw new ArgumentException($"{fighter.Path} has no body");
        var p = body.Position;
        var under = new Vector3(p.X, ArenaFactory.WaterLevel - 1.5f, p.Z);
        fighter.Transform.Position = under;
        body.Position = under;
        body.Velocity = Vector3.Zero;
        long steps = World.Clock.PhysicsStepCount;
        RunUntil(() => World.Clock.PhysicsStepCount >= steps + 2, "two physics steps after the fall", 1f);
    }

    public void Dispose()
    {
        running.Dispose();
        Prefs.Dispose();
        Facts.Dispose();
    }
}
