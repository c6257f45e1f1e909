using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Npgsql;
using Ringout.Protocol;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// The Ringout game server. Run alone it takes its settings from the environment
/// (see <see cref="ServerSettings.FromEnvironment"/>); the game starts the very same application
/// in-process through <see cref="EmbeddedServer"/>.
/// </summary>
internal static class Program
{
    static async Task<int> Main(string[] args)
    {
        var settings = ServerSettings.FromEnvironment(Environment.GetEnvironmentVariable, out string problem);
        if (settings is null)
        {
            Console.Error.WriteLine($"Ringout server not started: {problem}");
            return 2;
        }

        WebApplication app;
        try
        {
            app = Build(settings, args);
            await app.StartAsync();
        }
        catch (Exception e) when (StartFailure(e) is { } reason)
        {
            Console.Error.WriteLine($"Ringout server not started: {reason}");
            return 2;
        }

        app.Logger.LogInformation(
            "Ringout server: database {Database}, latest version {Latest}, minimum version {Minimum}, default country {Country}, " +
            "rate limit {Limit}, registrations {Registrations}, battles {Battles}, trusted proxies {Proxies}",
            GameStores.Describe(settings.DatabasePath),
            settings.LatestVersion?.ToString() ?? "not set", settings.MinimumVersion?.ToString() ?? "not set",
            settings.DefaultCountry.Length > 0 ? settings.DefaultCountry : "none",
            settings.RateLimitPerMinute > 0 ? $"{settings.RateLimitPerMinute} requests per minute per address" : "off",
            settings.RegistrationsPerHour > 0 ? $"{settings.RegistrationsPerHour} per address per hour" : "unlimited",
            settings.BattlesPerMinute > 0 ? $"{settings.BattlesPerMinute} per player per minute" : "unlimited",
            settings.TrustedProxies.Count > 0 ? string.Join(", ", settings.TrustedProxies) : "none");
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>The one-line reason a server could not start, or null for a fault that is a bug.</summary>
    internal static string? StartFailure(Exception e) => e switch
    {
        IOException { InnerException: AddressInUseException } io => $"{io.Message} Another program (or another server) listens there; choose another port with --urls.",
        AddressInUseException inUse => $"{inUse.Message} Another program (or another server) listens there; choose another port with --urls.",
        InvalidDataException or InvalidOperationException or IOException or SqliteException or NpgsqlException
            or UnauthorizedAccessException or ArgumentException => e.Message,
        _ => null,
    };

    /// <summary>
    /// Builds the server: Kestrel with tight request limits, the database, the shared game tables,
    /// the per-address rate limit, then the endpoints feature by feature. <paramref name="listen"/>
    /// says where to listen and makes the server embedded: it then reads no configuration at all
    /// from the environment or from settings files, so it listens there and nowhere else. Without
    /// it the usual --urls / ASPNETCORE_URLS settings apply.
    /// </summary>
    internal static WebApplication Build(ServerSettings settings, string[] args, Action<KestrelServerOptions>? listen = null, IGameStore? storeOverride = null,
                                         IServer? inProcess = null)
    {
        bool embedded = listen is not null || inProcess is not null;
        var options = new WebApplicationOptions
        {
            // Embedded, the settings files are dropped below, so nothing may watch them for
            // changes either (a watcher is a thread and a kernel queue kept for the whole game).
            Args = embedded ? ["--hostBuilder:reloadConfigOnChange=false"] : args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(Program).Assembly.GetName().Name,
            // Inside the game the server never runs in development mode, whatever the game's environment says.
            EnvironmentName = settings.Quiet ? Environments.Production : null,
        };
        // Embedded, the server needs only Kestrel over plain HTTP on its one address: the slim
        // builder leaves out what the game never uses (HTTPS and HTTP/3 set-up, the IIS
        // integration), which the game's process would otherwise load and keep.
        var builder = embedded ? WebApplication.CreateSlimBuilder(options) : WebApplication.CreateBuilder(options);
        if (embedded)
        {
            // ASPNETCORE_URLS, Kestrel__Endpoints__… or an appsettings.json next to the game must not
            // open the embedded server to the network: its only endpoint is the one given in code.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection();
        }

        // Logs: the framework's request lines carry query strings, and so the request hashes; they
        // stay below the level that is written. Inside the game only warnings and errors appear.
        builder.Logging.ClearProviders();
        if (settings.LogSink != null)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(settings.LogSink));
        else
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Kestrel reports a connection the client broke off or a malformed request at its own
        // levels; the refusal line below is the one line an operator needs.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        // A server that cannot start says why in one line (Main, EmbeddedServer's exception); a
        // start failure that is a bug leaves Main with its whole trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (settings.Quiet)
            builder.Logging.SetMinimumLevel(LogLevel.Warning);

        // Requests: the game's requests are a short address and a form of a few fields.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 16 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
            listen?.Invoke(kestrel);
        });
        // Without a socket: requests come in through a message handler instead (see InProcessServer).
        if (inProcess is not null) builder.Services.AddSingleton<IServer>(inProcess);
        // Answers are written by the protocol's generated serializers.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default));

        // Data: the database and the tables shared with the game, all checked before the first request.
        IGameStore store = storeOverride ?? GameStores.Open(settings.DatabasePath);
        try
        {
            builder.Services.AddSingleton<IGameStore>(store);
            builder.Services.AddSingleton(OpponentPicker.FromGameData(settings.OpponentSeed));
            builder.Services.AddSingleton(ScoreRules.FromGameData());
        }
        catch
        {
            store.Dispose();
            throw;
        }
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new Signature(settings.SecretKey));
        builder.Services.AddSingleton(new RegistrationQuota(settings.RegistrationsPerHour, settings.Clock));
        builder.Services.AddHostedService<BattlePruning>();

        // Abuse: a fixed number of requests per minute for each client address.
        if (settings.RateLimitPerMinute > 0)
            builder.Services.AddRateLimiter(options => LimitPerAddress(options, settings.RateLimitPerMinute));

        if (settings.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(options =>
            {
                options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                options.KnownIPNetworks.Clear();
                options.KnownProxies.Clear();
                foreach (var network in settings.TrustedProxies)
                    options.KnownIPNetworks.Add(network);
                // A chain of trusted proxies is walked back to the first address none of them owns.
                options.ForwardLimit = null;
            });
        }

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        if (store is SqliteGameStore sqlite)
            sqlite.Faults = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ringout.Server.Storage");

        // The player's address first: everything after it (the rate limit, the quotas, the
        // location service, the log lines) sees the address the trusted proxy was asked from.
        if (settings.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.Use(RequestFaults.Handle);
        if (settings.RateLimitPerMinute > 0)
            app.UseRateLimiter();

        // The game's API, one feature per file.
        var api = app.MapGroup(Routes.ApiPrefix);
        PlayerEndpoints.Map(api);
        BattleEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        VersionCheck.Map(api);
        EventEndpoints.Map(api);

        // Beside the API: the location service and the connectivity probe.
        LocationEndpoints.Map(app);
        LegalPages.Map(app);
        return app;
    }

    static void LimitPerAddress(RateLimiterOptions options, int perMinute)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, cancel) =>
        {
            const string Reason = "too many requests; wait a minute";
            Refusal.Log(context.HttpContext, StatusCodes.Status429TooManyRequests, Reason);
            context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            return new ValueTask(context.HttpContext.Response.WriteAsync(Reason, cancel));
        };
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
        {
            var address = context.Connection.RemoteIpAddress;
            if (address is null)
                return RateLimitPartition.GetNoLimiter(IPAddress.None);
            return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
    }
}
