namespace Ringout.Server;

/// <summary>A refusal: a 4xx status with a short plain-text reason, logged once as it is written.</summary>
internal sealed class Refused(int status, string body, string? logReason = null) : IResult, IStatusCodeHttpResult
{
    public Refused(int status, string reason) : this(status, reason, null) { }

    public int? StatusCode => status;

    public string Reason => logReason ?? body;

    public Task ExecuteAsync(HttpContext context)
    {
        Refusal.Log(context, status, Reason);
        context.Response.StatusCode = status;
        if (body.Length == 0)
            return Task.CompletedTask;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(body);
    }
}
