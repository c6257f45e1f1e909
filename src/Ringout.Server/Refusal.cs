using Microsoft.AspNetCore.Http.HttpResults;

namespace Ringout.Server;

/// <summary>
/// Refusals carry a short plain-text reason: the game passes a failed request's body on to its log.
/// A failed signature says nothing at all.
/// </summary>
internal static class Refusal
{
    public static ContentHttpResult BadRequest(string reason) => Text(StatusCodes.Status400BadRequest, reason);
    public static ContentHttpResult NotFound(string reason) => Text(StatusCodes.Status404NotFound, reason);
    public static ContentHttpResult Conflict(string reason) => Text(StatusCodes.Status409Conflict, reason);
    public static ContentHttpResult Gone(string reason) => Text(StatusCodes.Status410Gone, reason);

    static ContentHttpResult Text(int status, string reason) =>
        TypedResults.Text(reason, "text/plain; charset=utf-8", statusCode: status);
}
