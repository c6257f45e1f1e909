using Ringout.Protocol;

namespace Ringout.Server.Storage;

/// <summary>Where an accepted result stands in its check by replay (the number is what the store keeps).</summary>
internal enum ResultState
{
    /// <summary>No replay of it has come (an old game sends none): it stays "unverified".</summary>
    AwaitingReplay = 0,
    /// <summary>Its replay waits to be played by a verifier.</summary>
    Queued = 1,
    /// <summary>Its replay played to the result as posted: the leaderboard counts it.</summary>
    Verified = 2,
    /// <summary>Its replay did not: the score was taken off the player's total and the player marked.</summary>
    Failed = 3,
    /// <summary>The sample of results to check passed it by: the leaderboard counts it unchecked.</summary>
    Unchecked = 4,
}

/// <summary>A result as posted with its score update: the level reached, the score, the player's knock-outs and the match time.</summary>
internal sealed record PostedResult(int Level, int Score, int KnockOuts, float Duration);

/// <summary>A spent battle: the player's total after its score, and the id of the result kept for it.</summary>
internal readonly record struct ScoreSpent(long Total, long ResultId);

/// <summary>A kept result as a replay upload looks for it: its id, its battle's token and its state.</summary>
internal sealed record ResultRecord(long Id, string Token, ResultState State);

/// <summary>A result a verifier took from the queue, with everything its check needs.</summary>
internal sealed record VerificationJob(long ResultId, ReplayClaim Claim);
