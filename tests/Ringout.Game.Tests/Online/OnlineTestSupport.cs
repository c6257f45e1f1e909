using System.Text.Json;
using Ringout.Engine;

namespace Ringout.Game.Tests.Online;

/// <summary>The game's own server, embedded on loopback in a fresh data folder, shared by the tests of one class.</summary>
public sealed class OnlineServerFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ringout-client-tests", Guid.NewGuid().ToString("N"));
    public GameServerConnection Connection { get; private set; } = null!;
    public ServerSettings Settings => Connection.Settings;

    /// <summary>The server's clock: a test moves it on by the time the match it reports would have taken.</summary>
    public MovableClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public async Task InitializeAsync()
    {
        // Whatever the machine's environment says, these tests talk to their own embedded server.
        Connection = await GameServerBootstrap.StartAsync(Folder, async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions { DefaultCountry = "DE", TimeProvider = Clock }),
                                                          environment: _ => null);
    }

    public async Task DisposeAsync()
    {
        await Connection.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A component that asks the server and writes down every answer it is given.</summary>
internal sealed class Caller : Component
{
    public readonly List<(string data, bool isError)> answers = new();
    public Action<string, bool>? alsoOnAnswer;

    public void OnAnswer(string data, bool isError)
    {
        answers.Add((data, isError));
        alsoOnAnswer?.Invoke(data, isError);
    }

    public (string data, bool isError) Last => answers[^1];
}

/// <summary>
/// The headless game as far as the online part needs it: the process-wide loading indicator
/// (backdrop hidden until needed, the turning graphic inside it) and a caller, on a world whose
/// frame boundaries wait for the server's answers, so each answer lands in the next frame. Until
/// it is disposed its world is the running one on the test's thread.
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    public const int MainScene = 1;

    public HeadlessHost Host { get; } = new();
    public World World => Host.World;
    public LoadingSpinner Spinner { get; }
    public SceneObject Backdrop => Spinner.spinnerBG!;
    public Caller Caller { get; private set; } = null!;
    private readonly World.RunningScope running;

    public OnlineGame(ServerSettings settings)
    {
        running = World.Enter();
        WebClientService.Configure(settings);
        NetSystem.Of(World).WaitForTransfersAtFrameBoundary = true;

        var root = World.CreateObject("LoadingSpinner");
        Spinner = BuildSpinner(root);
        World.Scenes.Register(MainScene, "Main", w => Caller = w.CreateObject("GameManager").AddComponent<Caller>());
        World.Scenes.LoadNow(MainScene);
        Host.Step();
    }

    public static LoadingSpinner BuildSpinner(SceneObject root)
    {
        var backdrop = root.World.CreateObject("SpinnerBG", root);
        var graphic = root.World.CreateObject("Spinner", backdrop);
        backdrop.SetActive(false);
        var spinner = new LoadingSpinner { spinner = graphic, spinnerBG = backdrop };
        root.AddComponent(spinner);
        return spinner;
    }

    /// <summary>Steps until the caller holds this many answers (each server answer takes one frame).</summary>
    public void StepUntilAnswers(int count, int maxFrames = 5)
    {
        Assert.True(Host.StepUntil(() => Caller.answers.Count >= count, maxFrames),
            $"expected {count} answers, got {Caller.answers.Count}");
    }

    /// <summary>One call to the server and its answer.</summary>
    public (string data, bool isError) Ask(Action<Caller> call)
    {
        int before = Caller.answers.Count;
        call(Caller);
        StepUntilAnswers(before + 1);
        return Caller.Last;
    }

    public static string Unquote(string data) => data.Trim('"');

    public void Dispose() => running.Dispose();

    public static JsonElement Json(string data) => JsonDocument.Parse(data).RootElement;
}

/// <summary>A clock that stands still until it is moved on.</summary>
public sealed class MovableClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
}

/// <summary>A wall clock that stands still (requests "within the same second").</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
