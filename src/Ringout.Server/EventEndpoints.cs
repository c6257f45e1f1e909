using Microsoft.AspNetCore.Http.HttpResults;
using Ringout.Protocol;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// The game's analytics events: a signed form per event, kept once per player and event id. Only
/// the known event names with a small parameter map are kept; everything else is refused with a
/// 4xx and stored nowhere.
/// </summary>
internal static class EventEndpoints
{
    public static void Map(IEndpointRouteBuilder api) =>
        api.MapPost(Routes.TrackEvent + "{userId?}", TrackEvent);

    /// <summary>POST track-event/{userId}?hash=S(userId + eventId + name), form eventId, name, parameters. Answers true when kept now, false when kept before.</summary>
    static async Task<Results<Ok<bool>, Refused>> TrackEvent(
        string? userId, string? hash, HttpRequest request, IGameStore store, Signature signature, ServerSettings settings, ILoggerFactory logs)
    {
        userId ??= "";
        var form = await FormBody.ReadAsync(request);
        string eventId = form?.Field("eventId") ?? "";
        string name = form?.Field("name") ?? "";
        if (!signature.Verify(hash, SignedParts.Event(userId, eventId, name)))
            return Refusal.Unauthorized();
        if (form is null)
            return Refusal.BadRequest("expected a URL-encoded form with eventId, name and parameters");
        if (!GameEvents.IsValidEventId(eventId))
            return Refusal.BadRequest($"an event id is 1 to {GameEvents.MaxEventIdLength} letters, digits or -");
        if (!GameEvents.IsKnownName(name))
            return Refusal.BadRequest("unknown event name");
        string parameters = form.Field("parameters") is { Length: > 0 } p ? p : "{}";
        if (!GameEvents.TryCheckParameters(parameters, out string problem))
            return Refusal.BadRequest(problem);

        var outcome = await store.StoreEventAsync(userId, eventId, name, parameters, settings.Clock.GetUtcNow());
        if (outcome == EventStored.UnknownPlayer)
            return Refusal.NotFound("unknown player");
        if (outcome == EventStored.Stored)
            logs.CreateLogger("Ringout.Server.Events").LogInformation("Event {Name} from {UserId}", name, Edge.Redact(userId));
        return TypedResults.Ok(outcome == EventStored.Stored);
    }
}
