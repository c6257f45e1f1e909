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

    /// <summary>An analytics event: the user id, the event id and the event's name.</summary>
    public static SignedParts Event(string userId, string eventId, string name) => new(userId, eventId + name);
}
