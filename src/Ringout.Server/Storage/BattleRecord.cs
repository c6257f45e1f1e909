namespace Ringout.Server.Storage;

/// <summary>
/// A battle as stored: what init-battle handed out, when, and when its score was taken. Its row id
/// is 0 while the store has not written it yet.
/// </summary>
internal sealed record BattleRecord(long Id, string Token, int Level, int Opponents, DateTimeOffset CreatedAt, DateTimeOffset? SpentAt);
