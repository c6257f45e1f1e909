using System.Diagnostics;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using Ringout.Server.Storage;

namespace Ringout.Server;

internal static partial class ServerSetup
{
    /// <summary>
    /// Operations, for a server run alone: the metrics, fed by every request. The game's embedded
    /// server registers nothing here and counts nothing.
    /// </summary>
    public static void AddOperations(this IServiceCollection services, ServerSettings settings, IGameStore store)
    {
        if (settings.ForOperators)
            services.AddSingleton(new ServerMetrics(store, settings.Clock));
    }

    /// <summary>Every answer counted by its route's pattern (never the address a player sent, which carries ids and hashes).</summary>
    public static void UseOperations(this WebApplication app, ServerSettings settings)
    {
        if (!settings.ForOperators)
            return;
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                metrics.Answered(route, context.Response.StatusCode, Stopwatch.GetElapsedTime(started));
            }
        });
    }

    /// <summary>
    /// The load balancer's checks (live: the process answers; ready: the store answers too) and the
    /// metrics, answered only to the addresses RINGOUT_METRICS_FROM names. None of them count
    /// against a caller's rate limit: a balancer asks every few seconds from one address.
    /// </summary>
    public static void MapOperationEndpoints(this WebApplication app, ServerSettings settings)
    {
        if (!settings.ForOperators)
            return;
        app.MapGet("/health/live", () => Results.Text("live")).DisableRateLimiting();
        app.MapGet("/health/ready", async (IGameStore store, ILoggerFactory logs, CancellationToken cancel) =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            try
            {
                if (await store.IsReachableAsync(timeout.Token))
                    return Results.Text("ready");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logs.CreateLogger("Ringout.Server.Health").LogWarning("Not ready: the store does not answer ({Reason})", e.Message);
            }
            return Results.Text("the store is not reachable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }).DisableRateLimiting();
        app.MapGet("/metrics", async (HttpContext context, ServerMetrics metrics) =>
        {
            var address = context.Connection.RemoteIpAddress;
            if (address is null || !settings.MetricsFrom.Any(n => n.Contains(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address)))
            {
                Refusal.Log(context, StatusCodes.Status403Forbidden, "metrics are not answered to this address");
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        }).DisableRateLimiting();
    }
}
