/*
 * Handles three signed requests: registering a device, reading a player's standing and changing a
 * name. Map ties each route to its handler, and the handlers keep no state between calls: the
 * store, signature checker, settings and quota arrive as parameters. Each handler checks the
 * signature before it reports any fault in the input or asks the store, so a caller without a
 * valid hash gets only a 401. The two POST handlers must read the form first, because the name is
 * part of what was signed.
 */
using System.Net;
using Ringout.Protocol;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// The player's identity: registration by device, the player's own leaderboard entry, and the name.
/// </summary>
internal static class PlayerEndpoints
{
    const int MaxDeviceIdLength = 128;
    /// <summary>
    /// Wider than the 12 characters a name may have, since registration sanitises the name instead
    /// of refusing it; this only bounds the raw input.
    /// </summary>
    const int MaxRequestedNameLength = 64;

    public static void Map(RouteGroupBuilder api)
    {
        // The route value is optional, so a request without it still reaches the handler, which
        // treats it as an empty id.
        api.MapPost(Routes.InitPlayer + "{deviceUid?}", InitPlayer);
        api.MapGet(Routes.GetPlayerData + "{userId?}", GetPlayerData);
        api.MapPost(Routes.ChangePlayerName + "{userId?}", ChangePlayerName);
    }

    /// <summary>
    /// POST init-player-by-uid/{deviceUID}?hash=S(deviceUID + name + secret), form "ip", "name",
    /// "countryCode". Answers the player's user id as a JSON string.
    /// </summary>
    static async Task<Results<Ok<string>, Refused>> InitPlayer(
        string? deviceUid, string? hash, HttpRequest request,
        IGameStore store, Signature signature, ServerSettings settings, RegistrationQuota quota, ILoggerFactory logs)
    {
        deviceUid ??= "";
        var form = await FormBody.ReadAsync(request);
        // No form gives an empty name, a form without a usable field gives null. Both are verified
        // as an empty name, and the 400 for either comes only after the signature matched.
        string? name = form is null ? "" : form.Field("name");
        if (!signature.Verify(hash, SignedParts.Registration(deviceUid, name ?? "")))
            return Refusal.Unauthorized();
        if (form is null || name is null)
            return Refusal.BadRequest("expected a URL-encoded form with one each of ip, name and countryCode");

        // A length of 128 passes; 0 and 129 are refused.
        if (deviceUid.Length is 0 or > MaxDeviceIdLength || deviceUid.Any(char.IsControl))
            return Refusal.BadRequest($"the device id must be 1 to {MaxDeviceIdLength} printable characters");
        if (name.Length > MaxRequestedNameLength)
            return Refusal.BadRequest($"the name must be at most {MaxRequestedNameLength} characters");
        string? ip = form.Field("ip");
        // An empty ip is accepted without parsing, but a missing field is refused.
        if (ip is null || (ip.Length > 0 && (ip.Length > 45 || !IPAddress.TryParse(ip, out _))))
            return Refusal.BadRequest("ip must be an IP address or empty");
        string? countryText = form.Field("countryCode");
        if (countryText is null || !CountryCodes.TryNormalise(countryText, out string country))
            return Refusal.BadRequest("countryCode must be a two-letter country code or empty");

        // Taken last, so requests refused above cost nothing. It counts by the connection's
        // address, not the form's ip, and before the store is asked, so registering a known device
        // again uses up quota too.
        if (!quota.TryTake(request.HttpContext.Connection.RemoteIpAddress))
            return Refusal.TooMany($"at most {settings.RegistrationsPerHour} registrations an hour from one address; try again later");

        string wanted = PlayerNameRule.Sanitise(name);
        var registration = await store.RegisterPlayerAsync(deviceUid, wanted, ip, country, settings.Clock.GetUtcNow());

        var log = logs.CreateLogger("Ringout.Server.Players");
        string verb = registration.IsNew ? "Registered new player" : "Registered again: player";
        // The answer holds only the user id, so the caller isn't told here that the name was
        // changed.
        if (registration.NameAdjusted)
            log.LogInformation("{Verb} {UserId} as {Name}: the name {Wanted} is taken by another player, so digits were appended",
                verb, Edge.Redact(registration.UserId), registration.Name, wanted);
        else
            log.LogInformation("{Verb} {UserId} as {Name}", verb, Edge.Redact(registration.UserId), registration.Name);
        return TypedResults.Ok(registration.UserId);
    }

    /// <summary>GET get-player-data/{userId}?hash=S(userId + secret). Answers {"name", "rank", "score"}.</summary>
    static async Task<Results<Ok<PlayerStanding>, Refused>> GetPlayerData(
        string? userId, string? hash, IGameStore store, Signature signature)
    {
        userId ??= "";
        if (!signature.Verify(hash, SignedParts.PlayerData(userId)))
            return Refusal.Unauthorized();
        var standing = await store.GetPlayerStandingAsync(userId);
        return standing is null ? Refusal.NotFound("unknown player") : TypedResults.Ok(standing);
    }

    /// <summary>
    /// POST change-player-name/{userId}?hash=S(userId + name + secret), form "name". Answers true when
    /// the player now has the name, false when another player holds it in any letter case.
    /// </summary>
    static async Task<Results<Ok<bool>, Refused>> ChangePlayerName(
        string? userId, string? hash, HttpRequest request,
        IGameStore store, Signature signature, ServerSettings settings, ILoggerFactory logs)
    {
        userId ??= "";
        var form = await FormBody.ReadAsync(request);
        string? name = form is null ? "" : form.Field("name");
        if (!signature.Verify(hash, SignedParts.NameChange(userId, name ?? "")))
            return Refusal.Unauthorized();
        if (form is null || name is null)
            return Refusal.BadRequest("expected a URL-encoded form with one field name");
        // Unlike at registration, the name is not sanitised: 13 letters get a 400, not a shortened
        // name.
        if (!PlayerNameRule.IsValid(name))
            return Refusal.BadRequest("a name is 1 to 12 letters, digits or _");

        var outcome = await store.ChangeNameAsync(userId, name, settings.Clock.GetUtcNow());
        // Only an unknown player is an error. Any outcome other than Accepted is logged as a taken
        // name and answered 200 with false, so a new NameChange value would need its own case
        // here.
        if (outcome == NameChange.UnknownPlayer)
            return Refusal.NotFound("unknown player");
        var log = logs.CreateLogger("Ringout.Server.Players");
        if (outcome == NameChange.Accepted)
            log.LogInformation("Player {UserId} is now called {Name}", Edge.Redact(userId), name);
        else
            log.LogInformation("Player {UserId} asked for the name {Name}, which another player holds", Edge.Redact(userId), name);
        return TypedResults.Ok(outcome == NameChange.Accepted);
    }
}
