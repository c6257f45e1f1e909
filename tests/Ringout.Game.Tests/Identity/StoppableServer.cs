using Ringout.Server;

namespace Ringout.Game.Tests.Identity;

/// <summary>
/// An embedded game server that a test stops and starts again on the same loopback port, with the
/// same database and secret, as an operator would restart a server the game is talking to.
/// The blocking forms keep a test on its thread, where its game's world is the running one.
/// </summary>
public sealed class StoppableServer : IAsyncDisposable, IDisposable
{
    private readonly string folder;
    private readonly EmbeddedServerOptions options;
    private EmbeddedServer? server;

    private StoppableServer(string folder, EmbeddedServerOptions options)
    {
        this.folder = folder;
        this.options = options;
    }

    public ServerSettings Settings { get; private set; } = null!;
    public int Port { get; private set; }
    public bool IsRunning => server != null;

    public static async Task<StoppableServer> StartAsync(string? minimumVersion = null, string? latestVersion = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-stoppable", Guid.NewGuid().ToString("N"));
        var s = new StoppableServer(folder, new EmbeddedServerOptions
        {
            DefaultCountry = GameFixture.Country,
            MinimumVersion = minimumVersion,
            LatestVersion = latestVersion,
        });
        await s.StartAgainAsync();
        return s;
    }

    /// <summary>Starts the server (again), on the port it had before.</summary>
    public async Task StartAgainAsync()
    {
        if (server != null) return;
        server = await EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions
        {
            DefaultCountry = options.DefaultCountry,
            MinimumVersion = options.MinimumVersion,
            LatestVersion = options.LatestVersion,
            Port = Port,
        });
        Port = server.Port;
        Settings = new ServerSettings(server.BaseUrl, server.SecretKey, server.LocationServiceUrl, server.ConnectivityProbeUrl);
    }

    public async Task StopAsync()
    {
        var s = server;
        server = null;
        if (s != null) await s.DisposeAsync();
    }

    public static StoppableServer Start(string? minimumVersion = null, string? latestVersion = null) =>
        StartAsync(minimumVersion, latestVersion).GetAwaiter().GetResult();

    public void StartAgain() => StartAgainAsync().GetAwaiter().GetResult();

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
