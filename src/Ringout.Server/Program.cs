using Ringout.Protocol;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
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
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or SqliteException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ringout server not started: {e.Message}");
            return 2;
        }

        app.Logger.LogInformation(
            "Ringout server: database {Database}, latest version {Latest}, minimum version {Minimum}, default country {Country}, rate limit {Limit}",
            Path.GetFullPath(settings.DatabasePath),
            settings.LatestVersion?.ToString() ?? "not set", settings.MinimumVersion?.ToString() ?? "not set",
            settings.DefaultCountry.Length > 0 ? settings.DefaultCountry : "none",
            settings.RateLimitPerMinute > 0 ? $"{settings.RateLimitPerMinute} requests per minute per address" : "off");
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Builds the server: Kestrel with tight request limits, the database, the shared game tables,
    /// the per-address rate limit, then the endpoints feature by feature. <paramref name="listen"/>
    /// says where to listen; without it the usual --urls / ASPNETCORE_URLS settings apply.
    /// </summary>
    internal static WebApplication Build(ServerSettings settings, string[] args, Action<KestrelServerOptions>? listen = null, IGameStore? storeOverride = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(Program).Assembly.GetName().Name,
            // Inside the game the server never runs in development mode, whatever the game's environment says.
            EnvironmentName = settings.Quiet ? Environments.Production : null,
        });

        // Logs: the framework's request lines carry query strings, and so the request hashes; they
        // stay below the level that is written. Inside the game only warnings and errors appear.
        builder.Logging.ClearProviders();
        if (settings.LogSink != null)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(settings.LogSink));
        else
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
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
        builder.Services.Configure<FormOptions>(Edge.LimitForms);
        // Answers are written by the protocol's generated serializers.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default));

        // Data: the database and the tables shared with the game, all checked before the first request.
        IGameStore store = storeOverride ?? SqliteGameStore.Open(settings.DatabasePath);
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
        builder.Services.AddHostedService<BattlePruning>();

        // Abuse: a fixed number of requests per minute for each client address.
        if (settings.RateLimitPerMinute > 0)
            builder.Services.AddRateLimiter(options => LimitPerAddress(options, settings.RateLimitPerMinute));

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);

        app.UseExceptionHandler(failed => failed.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync("server error");
        }));
        if (settings.RateLimitPerMinute > 0)
            app.UseRateLimiter();

        // The game's API, one feature per file.
        var api = app.MapGroup(Routes.ApiPrefix);
        PlayerEndpoints.Map(api);
        BattleEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        VersionCheck.Map(api);

        // Beside the API: the location service and the connectivity probe.
        LocationEndpoints.Map(app);
        return app;
    }

    static void LimitPerAddress(RateLimiterOptions options, int perMinute)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, cancel) =>
        {
            context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            return new ValueTask(context.HttpContext.Response.WriteAsync("too many requests; wait a minute", cancel));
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
