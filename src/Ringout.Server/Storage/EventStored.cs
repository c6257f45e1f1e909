namespace Ringout.Server.Storage;

/// <summary>What became of an event the game sent.</summary>
internal enum EventStored { Stored, AlreadyStored, UnknownPlayer }

/// <summary>One kept event: whose it is, its name, its parameters as the JSON object it came with.</summary>
internal sealed record StoredEvent(string UserId, string EventId, string Name, string ParametersJson, DateTimeOffset ReceivedAt);
