using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Ringout.Server;

internal static partial class ServerSetup
{
    /// <summary>
    /// Abuse: a fixed number of requests per minute for each client address, and the trusted
    /// proxies whose forwarded headers name that address.
    /// </summary>
    public static void AddAbuseLimits(this IServiceCollection services, ServerSettings settings)
    {
        if (settings.RateLimitPerMinute > 0)
            services.AddRateLimiter(options => LimitPerAddress(options, settings.RateLimitPerMinute));

        if (settings.TrustedProxies.Count > 0)
        {
            services.Configure<ForwardedHeadersOptions>(options =>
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
    }

    /// <summary>
    /// The player's address first: everything after it (the rate limit, the quotas, the location
    /// service, the log lines) sees the address the trusted proxy was asked from.
    /// </summary>
    public static void UseAbuseLimits(this WebApplication app, ServerSettings settings)
    {
        if (settings.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.Use(RequestFaults.Handle);
        if (settings.RateLimitPerMinute > 0)
            app.UseRateLimiter();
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
