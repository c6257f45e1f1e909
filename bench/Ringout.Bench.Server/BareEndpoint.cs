/*
 * Hosts a minimal web application inside the bench process on loopback, with logging providers
 * removed so that requests don't pay for log output. StartAsync is the way in, since the
 * constructor is private; disposing the instance shuts the server down.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ringout.Bench.Server;

/// <summary>A Kestrel endpoint that answers a constant: the yardstick for the server's own cost.</summary>
sealed class BareEndpoint : IAsyncDisposable
{
    readonly WebApplication _app;
    public string Url { get; }

    BareEndpoint(WebApplication app, string url) => (_app, Url) = (app, url);

    public static async Task<BareEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/constant", () => "ok");
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real one is known only after the start.
        string address = app.Urls.First();
        return new BareEndpoint(app, address.TrimEnd('/') + "/constant");
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
