namespace Ringout.Server.Storage;

/// <summary>A result whose replay played to what was posted, as a player's page shows it: level, score, knock-outs, match time and when it was checked.</summary>
internal sealed record VerifiedResult(int Level, int Score, int KnockOuts, float Duration, DateTimeOffset CheckedAt);
