using System.Globalization;
using Ringout.Protocol;

/// <summary>
/// The game's side of the server's check of a result: the uploaded replay must be of the battle
/// the server handed out for that result (its token in the recorded battle answer, its level, its
/// number of bots, the seed dealt with it), it must play again to its own recorded end exactly (every step's check and
/// the fingerprint), and the match it plays must end in the result as it was posted: the same
/// score, the same knock-outs by the player, the same match time. A made-up replay either cannot
/// be read, plays another match than it claims, or ends in another result. Several checks may
/// run at once on different threads: each plays on a world of its own.
/// </summary>
public sealed class ReplayChecker : IReplayChecker
{
    /// <summary>
    /// The posted match time went through the JSON writer's float text and back; a hundredth of a
    /// second is far more than that rounding and far less than a frame.
    /// </summary>
    private const float DurationSlack = 0.01f;

    public ReplayVerdict Check(ReplayClaim claim)
    {
        var replay = ReplayFile.Read(claim.Replay, out string problem);
        if (replay == null) return ReplayVerdict.Fail($"the replay cannot be read: {problem}");
        string? token = replay.BattleToken();
        if (token == null) return ReplayVerdict.Fail("the replay holds no battle answer");
        if (token != claim.BattleToken) return ReplayVerdict.Fail("the replay plays another battle than the one its result was posted for");
        // The recorded answer is the replay's own and could be rewritten with a seed of the
        // player's choosing; the match then plays to its recording only on that seed, so the seed
        // itself must be the one the server dealt.
        if (claim.BattleSeed is int dealt && replay.BattleSeed() != dealt)
            return ReplayVerdict.Fail("the replay's match ran on another seed than the one its battle was dealt");
        int level = (replay.Position - 1) % 5 + 1;
        if (level != claim.BattleLevel || replay.Bots != claim.Opponents)
            return ReplayVerdict.Fail($"the replay was recorded at level {level} against {replay.Bots} bots, the battle was level {claim.BattleLevel} against {claim.Opponents}");

        ReplayOutcome outcome;
        PlayerScoreData? sent;
        using (var playback = ReplayPlayback.Open(replay, out problem))
        {
            if (playback == null) return ReplayVerdict.Fail($"the replay cannot be played: {problem}");
            while (!playback.Finished) playback.StepFrame();
            outcome = playback.Outcome();
            // The result as the game-over screen of the match played again would send it.
            sent = playback.Tape.Result;
        }
        if (!outcome.Ended || sent == null) return ReplayVerdict.Fail("the replay's match does not reach its result");
        if (outcome.FirstDifferingStep != 0)
            return ReplayVerdict.Fail($"the replay plays differently from its recording from physics step {outcome.FirstDifferingStep.ToString(CultureInfo.InvariantCulture)}");
        if (outcome.Fingerprint != outcome.RecordedFingerprint)
            return ReplayVerdict.Fail($"the replay ends in state {MatchFingerprint.Text(outcome.Fingerprint)}, not the recorded {MatchFingerprint.Text(outcome.RecordedFingerprint)}");
        if (sent.score != claim.Score || sent.koCount != claim.KnockOuts || sent.level != claim.Level
            || MathF.Abs(sent.fightDuration - claim.Duration) > DurationSlack)
            return ReplayVerdict.Fail(string.Create(CultureInfo.InvariantCulture,
                $"the replay's match ends with {sent.score} points and {sent.koCount} knock-outs after {sent.fightDuration:0.00} s at level {sent.level}; " +
                $"the result posted says {claim.Score} points and {claim.KnockOuts} knock-outs after {claim.Duration:0.00} s at level {claim.Level}"));
        return ReplayVerdict.Pass;
    }
}
