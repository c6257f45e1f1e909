using Microsoft.AspNetCore.Connections;

namespace Ringout.Server;

/// <summary>
/// The last line of defence between a request and the log. A request the server cannot read (a
/// body cut short, a chunk header that overflows, a body beyond the limit, a connection the
/// client broke off) is the client's fault: it gets its 4xx and one log line, never a 500 and a
/// stack trace. Anything else that escapes an endpoint is a fault of the server and is logged in full.
/// </summary>
internal static class RequestFaults
{
    public static async Task Handle(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            await Refuse(context, e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest, "the request could not be read: " + e.Message);
        }
        catch (Exception e) when (e is IOException or ConnectionAbortedException or OperationCanceledException
                                  && context.RequestAborted.IsCancellationRequested)
        {
            // The client went away while its request was read or answered: nobody is left to answer.
            Refusal.Log(context, StatusCodes.Status499ClientClosedRequest, "the client closed the connection");
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Ringout.Server.Faults")
                .LogError(e, "Request to {Route} failed", context.GetEndpoint()?.DisplayName ?? context.Request.Method);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("server error");
        }
    }

    static Task Refuse(HttpContext context, int status, string reason)
    {
        Refusal.Log(context, status, reason);
        if (context.Response.HasStarted)
            return Task.CompletedTask;
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        // The body is left unread; Kestrel closes the connection after the answer.
        return context.Response.WriteAsync(status == StatusCodes.Status413PayloadTooLarge ? "request too large" : "malformed request");
    }
}
