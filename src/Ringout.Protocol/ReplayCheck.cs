namespace Ringout.Protocol;

/// <summary>
/// A result to check by its replay: the replay as uploaded, the battle the server handed out for
/// it (its token, level and number of opponents, and the seed it dealt with it when the checker
/// is to hold the replay to one) and the result as it was posted.
/// </summary>
public sealed record ReplayClaim(byte[] Replay, string BattleToken, int BattleLevel, int Opponents,
                                 int Level, int Score, int KnockOuts, float Duration, int? BattleSeed = null);

/// <summary>The outcome of a check: the replay plays to the result as posted, or the reason it does not.</summary>
public readonly record struct ReplayVerdict(bool Verified, string Reason)
{
    public static ReplayVerdict Pass => new(true, "");

    public static ReplayVerdict Fail(string reason) => new(false, reason);
}

/// <summary>
/// Plays a replay again and compares it with the result posted. The game implements it (the match
/// is the game's); the server's verification work hands it the claims it takes from the store.
/// A server with several verifiers calls one checker from as many threads at once.
/// </summary>
public interface IReplayChecker
{
    ReplayVerdict Check(ReplayClaim claim);
}
