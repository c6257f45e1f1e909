using Ringout.Engine;
using Ringout.Protocol;

/// <summary>
/// Connects the game to its server before the first scene: by default it starts the embedded server
/// (which the program hands in, as the game itself knows no server) with its database and secret in
/// the data folder; with RINGOUT_SERVER set (an https
/// address ending in "/api/") and RINGOUT_SECRET_KEY (the 16-character secret that server signs
/// with) it talks to that server instead. Either way, the server client of the world running on the
/// calling thread when it is called (if any) is configured on return; other worlds are configured
/// with <see cref="WebClientService.Configure(World, ServerSettings)"/> and the connection's settings.
/// </summary>
/// <example>
/// <code>
/// await using var online = await GameServerBootstrap.StartAsync(dataFolder, async folder => await EmbeddedServer.StartAsync(folder));
/// // … run the game; disposing stops the embedded server.
/// </code>
/// </example>
public static class GameServerBootstrap
{
    public const string ServerVariable = "RINGOUT_SERVER";
    public const string SecretVariable = "RINGOUT_SECRET_KEY";
    /// <summary>Another location service than the server's own /location: a plain GET answering {"ip": …, "cc": …}.</summary>
    public const string LocationVariable = "RINGOUT_LOCATION_SERVICE";

    /// <param name="dataFolder">The player's data folder: the embedded server keeps its database and secret there.</param>
    /// <param name="startEmbedded">Starts the embedded server with its files in the given folder; not called when RINGOUT_SERVER is set.</param>
    /// <param name="environment">Where RINGOUT_SERVER and RINGOUT_SECRET_KEY are read; the process environment by default.</param>
    /// <exception cref="ArgumentException">RINGOUT_SERVER or RINGOUT_SECRET_KEY is malformed, or the secret is missing.</exception>
    public static async Task<GameServerConnection> StartAsync(string dataFolder, Func<string, Task<IGameServerEndpoint>> startEmbedded,
                                                              Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var world = World.Running; // read now: the rest may go on on another thread
        string? remote = environment(ServerVariable);
        if (!string.IsNullOrWhiteSpace(remote))
        {
            string? secret = environment(SecretVariable);
            if (string.IsNullOrEmpty(secret))
                throw new ArgumentException($"{ServerVariable} is set, so {SecretVariable} must hold the {ServerSettings.SecretKeyLength}-character secret that server signs with", nameof(environment));
            var settings = WithLocation(ServerSettings.ForRemote(remote.Trim(), secret), environment);
            if (world != null) WebClientService.Configure(world, settings);
            Log.Info($"Online: {settings}");
            return new GameServerConnection(settings, null, world);
        }

        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(startEmbedded);
        var server = await startEmbedded(dataFolder).ConfigureAwait(false);
        try
        {
            var settings = WithLocation(new ServerSettings(server.BaseUrl, server.SecretKey, server.LocationServiceUrl, server.ConnectivityProbeUrl), environment);
            if (world != null) WebClientService.Configure(world, settings);
            Log.Info($"Online: embedded {settings}");
            return new GameServerConnection(settings, server, world);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The location service: the server's own /location unless RINGOUT_LOCATION_SERVICE names another.</summary>
    private static ServerSettings WithLocation(ServerSettings settings, Func<string, string?> environment)
    {
        string? location = environment(LocationVariable);
        return string.IsNullOrWhiteSpace(location) ? settings : settings.WithLocationService(location.Trim());
    }
}

/// <summary>The server the game talks to; dispose it at exit to stop the embedded server.</summary>
public sealed class GameServerConnection : IAsyncDisposable
{
    private readonly World? configured;

    internal GameServerConnection(ServerSettings settings, IGameServerEndpoint? server, World? configured)
    {
        Settings = settings;
        EmbeddedServer = server;
        this.configured = configured;
    }

    public ServerSettings Settings { get; }

    /// <summary>The server running inside this process; null when the game talks to one elsewhere.</summary>
    public IGameServerEndpoint? EmbeddedServer { get; }

    public async ValueTask DisposeAsync()
    {
        if (configured != null) WebClientService.Forget(configured, Settings);
        if (EmbeddedServer != null) await EmbeddedServer.DisposeAsync().ConfigureAwait(false);
    }
}
