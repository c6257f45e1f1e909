using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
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
    /// the per-address rate limit, then the endpoints feature by feature (each concern in its own
    /// ServerSetup file). <paramref name="listen"/>
    /// says where to listen and makes the server embedded: it then reads no configuration at all
    /// from the environment or from settings files, so it listens there and nowhere else. Without
    /// it the usual --urls / ASPNETCORE_URLS settings apply.
    /// </summary>
    internal static WebApplication Build(ServerSettings settings, string[] args, Action<KestrelServerOptions>? listen = null, IGameStore? storeOverride = null,
                                         IServer? inProcess = null)
    {
        var builder = CreateBuilder(settings, args, embedded: listen is not null || inProcess is not null);
        builder.AddServerLogging(settings);
        builder.AddRequestLimits(listen, inProcess);
        IGameStore store = builder.Services.AddGameData(settings, storeOverride);
        builder.Services.AddAbuseLimits(settings);
        builder.Services.AddOperations(settings, store);
        builder.Services.AddWebPages(settings, store);

        var app = builder.Build();
        app.UseGameData(store);
        app.UseOperations(settings);
        app.UseAbuseLimits(settings);
        app.MapGameEndpoints();
        app.MapOperationEndpoints(settings);
        app.MapWebPages(settings);
        return app;
    }

    static WebApplicationBuilder CreateBuilder(ServerSettings settings, string[] args, bool embedded)
    {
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
        return builder;
    }
}
