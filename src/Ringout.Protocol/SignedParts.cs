namespace Ringout.Protocol;

/// <summary>
/// What one signed request signs, in the order it is signed. The game builds its signatures from
/// these and the server checks them against the same, so the two ends cannot drift apart on which
/// identifiers a request covers.
/// </summary>
public readonly record struct SignedParts(string First, string Second)
{
    /// <summary>Registration: the device id and the name asked for.</summary>
    public static SignedParts Registration(string deviceUid, string name) => new(deviceUid, name);

    /// <summary>A player's stored data: the user id.</summary>
    public static SignedParts PlayerData(string userId) => new(userId, "");

    /// <summary>A battle start: the user id.</summary>
    public static SignedParts Battle(string userId) => new(userId, "");

    /// <summary>A match result: the user id and the token of the battle it ends.</summary>
    public static SignedParts Score(string userId, string battleToken) => new(userId, battleToken);

    /// <summary>A name change: the user id and the new name.</summary>
    public static SignedParts NameChange(string userId, string name) => new(userId, name);

    /// <summary>
    /// A match's replay: the user id, the token of the battle it played and the digest of the
    /// uploaded bytes (<see cref="ReplayDigest"/>), so a signature fits that one replay of that one battle.
    /// </summary>
    public static SignedParts Replay(string userId, string battleToken, string replayDigest) => new(userId, battleToken + replayDigest);

    /// <summary>Where a player's results stand in the verification: the user id.</summary>
    public static SignedParts Verification(string userId) => new(userId, "");

    /// <summary>The digest of an uploaded replay: MD5 of its bytes as 32 lowercase hex digits.</summary>
    public static string ReplayDigest(ReadOnlySpan<byte> replay) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(replay));

    /// <summary>An analytics event: the user id, the event id and the event's name.</summary>
    public static SignedParts Event(string userId, string eventId, string name) => new(userId, eventId + name);
}
