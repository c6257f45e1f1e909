namespace Ringout.Server;

/// <summary>
/// Refusals carry a short plain-text reason: the game passes a failed request's body on to its log.
/// A failed signature says nothing at all. Every refusal writes one line to the server's log: the
/// route (never the address with its hash), the status, the reason and the caller's address.
/// </summary>
internal static class Refusal
{
    public static Refused BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);
    public static Refused Unauthorized() => new(StatusCodes.Status401Unauthorized, "", "the signature does not match");
    public static Refused NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
    public static Refused Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);
    public static Refused Gone(string reason) => new(StatusCodes.Status410Gone, reason);
    public static Refused TooLarge(string reason) => new(StatusCodes.Status413PayloadTooLarge, reason);
    public static Refused TooMany(string reason) => new(StatusCodes.Status429TooManyRequests, reason);

    /// <summary>The log line of a refusal; also used where the framework answers before an endpoint runs.</summary>
    public static void Log(HttpContext context, int status, string reason)
    {
        context.RequestServices.GetService<ServerMetrics>()?.Refused(reason);
        var log = context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger("Ringout.Server.Refusals");
        if (log is null || !log.IsEnabled(LogLevel.Information))
            return;
        string route = context.GetEndpoint()?.DisplayName ?? $"{context.Request.Method} (no route)";
        log.LogInformation("Refused {Route} from {Address} with {Status}: {Reason}",
            route, context.Connection.RemoteIpAddress?.ToString() ?? "?", status, reason);
    }
}
