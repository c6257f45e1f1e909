using System.Net;
using Ringout.Protocol;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ringout.Server;

/// <summary>
/// The game server running inside the game's process on 127.0.0.1, with its database and signing
/// secret in the player's data folder. Dispose it to stop the server.
/// </summary>
/// <example>
/// <code>
/// await using var server = await EmbeddedServer.StartAsync(dataFolder);
/// // point the game's client at server.BaseUrl, server.SecretKey, server.LocationServiceUrl, server.ConnectivityProbeUrl
/// </code>
/// </example>
public sealed class EmbeddedServer : IGameServerEndpoint
{
    /// <summary>The name of the secret's file in the data folder.</summary>
    public const string SecretFileName = "server-secret";

    readonly WebApplication _app;
    int _disposed;

    readonly InProcessServer? _inProcess;

    EmbeddedServer(WebApplication app, string secretKey, int port, InProcessServer? inProcess)
    {
        _app = app;
        _inProcess = inProcess;
        SecretKey = secretKey;
        Port = port;
        string root = $"http://127.0.0.1:{port}/";
        BaseUrl = root + "api/";
        LocationServiceUrl = root + "location";
        ConnectivityProbeUrl = root + "probe";
    }

    /// <summary>The server's parts (tests reach the store through them).</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>The API's base address, ending in "/api/".</summary>
    public string BaseUrl { get; }

    /// <summary>The 16-character signing secret of this install, shared by the game's client and this server.</summary>
    public string SecretKey { get; }

    /// <summary>The location service: GET answers {"ip": …, "cc": …}.</summary>
    public string LocationServiceUrl { get; }

    /// <summary>The connectivity probe: GET answers 200 while the server runs.</summary>
    public string ConnectivityProbeUrl { get; }

    /// <summary>The loopback port the server listens on (for one started <see cref="EmbeddedServerOptions.InProcess"/>, the nominal port of its addresses).</summary>
    public int Port { get; }

    /// <summary>
    /// For a server started <see cref="EmbeddedServerOptions.InProcess"/>: a message handler that
    /// hands requests to it directly (each caller its own; dispose it when done). Null for a server
    /// on a port, which is reached over loopback.
    /// </summary>
    public HttpMessageHandler? CreateHandler() => _inProcess?.CreateHandler();

    /// <summary>The server's store, for tests and tools in this process that look at what it kept.</summary>
    internal Storage.IGameStore Store => _app.Services.GetRequiredService<Storage.IGameStore>();

    /// <summary>
    /// Starts the server on a loopback port. The data folder is created if needed; the signing secret
    /// is made once per install, kept in <see cref="SecretFileName"/> there (readable by its owner
    /// only where the system supports it) and reused on every later start.
    /// </summary>
    /// <exception cref="ArgumentException">an option is malformed (a version text, a country code)</exception>
    /// <exception cref="InvalidDataException">the shared game tables next to the server are missing or broken</exception>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, EmbeddedServerOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        options ??= new EmbeddedServerOptions();
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentException($"Port must be 0 to {IPEndPoint.MaxPort}.", nameof(options));
        if (options.RateLimitPerMinute < 0 || options.RegistrationsPerHour < 0 || options.BattlesPerMinute < 0)
            throw new ArgumentException("RateLimitPerMinute, RegistrationsPerHour and BattlesPerMinute must be 0 or more.", nameof(options));

        PrivateFiles.CreateFolder(dataFolder);
        var log = options.LogSink;
        void Warn(string message)
        {
            if (log != null) log(Microsoft.Extensions.Logging.LogLevel.Warning, "EmbeddedServer", message);
            else Console.Error.WriteLine(message);
        }
        string secret = SecretStore.LoadOrCreate(Path.Combine(dataFolder, SecretFileName), Warn);
        string database = options.DatabasePath ?? Path.Combine(dataFolder, DatabaseFileName);
        bool databaseFile = !Storage.GameStores.IsPostgres(database);
        // A damaged database in the player's folder must not keep the game from starting.
        if (databaseFile && Storage.DamagedDatabase.Problem(database) is { } problem)
            SetDatabaseAside(database, problem, Warn);
        var settings = new ServerSettings
        {
            SecretKey = secret,
            DatabasePath = database,
            LatestVersion = ReadVersion(options.LatestVersion, nameof(options.LatestVersion)),
            MinimumVersion = ReadVersion(options.MinimumVersion, nameof(options.MinimumVersion)),
            DefaultCountry = ReadCountry(options.DefaultCountry),
            RateLimitPerMinute = options.RateLimitPerMinute,
            RegistrationsPerHour = options.RegistrationsPerHour,
            BattlesPerMinute = options.BattlesPerMinute,
            Quiet = true,
            Clock = options.TimeProvider ?? TimeProvider.System,
            PlayerClocks = options.PlayerClocks,
            OpponentSeed = options.OpponentSeed,
            LogSink = options.LogSink,
            ReplayChecker = options.ReplayChecker,
            Verifiers = options.Verifiers,
            LeaderboardCountsVerifiedOnly = options.LeaderboardCountsVerifiedOnly ?? options.ReplayChecker is not null,
            VerifySample = options.VerifySample is >= 0 and <= 1 ? options.VerifySample
                : throw new ArgumentException("VerifySample must be from 0 to 1.", nameof(options)),
        };

        var inProcess = options.InProcess ? new InProcessServer($"http://127.0.0.1:{options.Port}") : null;
        WebApplication Build() => inProcess != null
            ? Program.Build(settings, [], inProcess: inProcess)
            : Program.Build(settings, [], kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        WebApplication app;
        try
        {
            try
            {
                app = Build();
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) when (databaseFile && Storage.DamagedDatabase.IsUnusable(e))
            {
                // Damage the first look did not see (it showed when the schema was read): once more on a fresh file.
                SetDatabaseAside(database, e.Message, Warn);
                app = Build();
            }
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // The game says why it cannot start in one line rather than ending on a trace.
            throw new IOException($"The game server's database {database} cannot be opened: {e.Message}", e);
        }
        try
        {
            await app.StartAsync();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
                ?? throw new InvalidOperationException("The server did not report its address.");
            int port = new Uri(addresses.Addresses.First()).Port;
            return new EmbeddedServer(app, secret, port, inProcess);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The name of the database's file in the data folder.</summary>
    public const string DatabaseFileName = "server.db";

    static void SetDatabaseAside(string database, string problem, Action<string> warn)
    {
        string aside;
        try
        {
            aside = Storage.DamagedDatabase.SetAside(database);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The game server's database {database} cannot be used ({problem}) and could not be moved aside: {e.Message}", e);
        }
        warn($"The game server's database {database} could not be used ({problem}); it was moved to {Path.GetFileName(aside)} " +
             "and a fresh one was made: the player is registered again.");
    }

    /// <summary>Stops the server and closes its database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    static AppVersion? ReadVersion(string? text, string option)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        return AppVersion.TryParse(text, out var version)
            ? version
            : throw new ArgumentException($"{option} must be a version such as 1.4.2 (it is \"{text}\").", nameof(text));
    }

    static string ReadCountry(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return ServerSettings.MachineRegion();
        return CountryCodes.TryNormalise(text, out string code) && code.Length == 2
            ? code
            : throw new ArgumentException($"DefaultCountry must be a two-letter country code (it is \"{text}\").", nameof(text));
    }
}
