using System.Buffers;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;
using Ringout.Protocol;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// A match's replay, sent by the game after its score, and where a player's results stand in their
/// check by replay. A game that never sends replays keeps working: its results are kept and stay
/// "unverified".
/// </summary>
internal static class ReplayEndpoints
{
    /// <summary>How far back a replay is matched against the player's results.</summary>
    static readonly TimeSpan Lookback = TimeSpan.FromDays(1);

    /// <summary>The most recent results a replay is matched against.</summary>
    const int MaxCandidates = 64;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Replay + "{userId?}", UploadReplay);
        api.MapGet(Routes.Verification + "{userId?}", GetVerification);
    }

    /// <summary>
    /// POST replay/{userId}?hash=S(userId + battleToken + digest of the body + secret), the replay
    /// file's bytes as application/octet-stream (its inputs are packed already). One replay per
    /// result, up to the size limit. Answers true when it was queued for its check, false when the
    /// sample passed its result by and it is not needed.
    /// </summary>
    static async Task<Results<Ok<bool>, Refused>> UploadReplay(
        string? userId, string? hash, HttpRequest request, IGameStore store, Signature signature, ServerSettings settings,
        VerificationSignal signal)
    {
        userId ??= "";
        if (request.ContentLength > settings.MaxReplayBytes)
            return Refusal.TooLarge($"a replay is at most {settings.MaxReplayBytes} bytes");
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var media)
            || !media.MediaType.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase))
            return Refusal.BadRequest("expected the replay file's bytes as application/octet-stream");
        byte[]? replay = await ReadBodyAsync(request, settings.MaxReplayBytes);
        if (replay is null)
            return Refusal.TooLarge($"a replay is at most {settings.MaxReplayBytes} bytes");

        string digest = SignedParts.ReplayDigest(replay);
        var now = settings.ClockOf(userId).GetUtcNow();
        ResultRecord? result = null;
        foreach (var candidate in await store.GetRecentResultsAsync(userId, now - Lookback, MaxCandidates))
        {
            if (signature.Verify(hash, SignedParts.Replay(userId, candidate.Token, digest)))
            {
                result = candidate;
                break;
            }
        }
        // No result of this player fits: a forged hash, a replay of a battle whose score never
        // came, or bytes other than those signed.
        if (result is null)
            return Refusal.Unauthorized();
        if (replay.Length == 0)
            return Refusal.BadRequest("the replay is empty");
        switch (result.State)
        {
            case ResultState.Unchecked:
                return TypedResults.Ok(false);
            case ResultState.AwaitingReplay when await store.AttachReplayAsync(result.Id, replay):
                signal.Raise();
                return TypedResults.Ok(true);
            default:
                return Refusal.Conflict("this battle's replay was already taken");
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>. The server's own limit for forms is raised for this request only.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(request.HttpContext.RequestAborted);
            if (read.Buffer.Length > limit)
            {
                reader.AdvanceTo(read.Buffer.End);
                return null;
            }
            if (read.IsCompleted || read.IsCanceled)
            {
                byte[] body = read.Buffer.ToArray();
                reader.AdvanceTo(read.Buffer.End);
                return body;
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    /// <summary>GET verification/{userId}?hash=S(userId + secret). Answers <see cref="VerificationStanding"/>.</summary>
    static async Task<Results<JsonAnswer<VerificationStanding>, Refused>> GetVerification(string? userId, string? hash, IGameStore store, Signature signature)
    {
        userId ??= "";
        if (!signature.Verify(hash, SignedParts.Verification(userId)))
            return Refusal.Unauthorized();
        var standing = await store.GetVerificationAsync(userId);
        return standing is null
            ? Refusal.NotFound("unknown player")
            : Answer.Json(standing, ProtocolJson.Default.VerificationStanding);
    }
}
