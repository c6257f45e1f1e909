/*
 * Runs the server's web application inside the test process and gives tests an HTTP client already
 * pointed at it. The constructor is private, so StartAsync is the way in and an instance wraps an
 * app that is already listening. Tests move the server's time through Clock, the same object the
 * settings carry, and reach the data behind the HTTP surface through Store.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ringout.Server.Storage;

namespace Ringout.Server.Tests;

/// <summary>
/// The server as an operator runs it (health, metrics, the web pages), built in this process on a
/// loopback port with a manual clock, on SQLite or, with RINGOUT_TEST_STORE=postgres, on PostgreSQL.
/// </summary>
sealed class OperatorServer : IAsyncDisposable
{
    public const string Secret = "0123456789abcdef";

    readonly WebApplication _app;
    public HttpClient Http { get; }
    public string Root { get; }
    public ManualClock Clock { get; }
    public IGameStore Store => _app.Services.GetRequiredService<IGameStore>();

    OperatorServer(WebApplication app, string root, ManualClock clock)
    {
        _app = app;
        Root = root;
        Clock = clock;
        Http = new HttpClient { BaseAddress = new Uri(root) };
    }

    public static async Task<OperatorServer> StartAsync(IReadOnlyList<IPNetwork>? metricsFrom = null, string? database = null)
    {
        string folder = TestServer.NewFolder();
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 1, 9, 0, 0, TimeSpan.Zero));
        // A database passed by the caller wins, then the one TestDatabases gives for the folder,
        // and a SQLite file in the new folder when both are null.
        var settings = new ServerSettings
        {
            SecretKey = Secret,
            DatabasePath = database ?? TestDatabases.ForFolder(folder) ?? Path.Combine(folder, "server.db"),
            DefaultCountry = "DE",
            RateLimitPerMinute = 0,
            ForOperators = true,
            MetricsFrom = metricsFrom ?? ServerSettings.LoopbackOnly,
            Clock = clock,
            Quiet = true,
        };
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        var app = Program.Build(settings, [], kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Ends the root in exactly one slash, whether or not the reported address had one.
        return new OperatorServer(app, address.TrimEnd('/') + "/", clock);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
