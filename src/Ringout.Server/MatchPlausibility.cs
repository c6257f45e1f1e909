using System.Globalization;

namespace Ringout.Server;

/// <summary>
/// Whether a result fits the battle the server handed out: its level, its opponents and the time
/// that has passed since. A match cannot be played faster than the game plays it: after the
/// battle answer the bots enter one by one, <see cref="LineUpBeat"/> apart, play starts
/// <see cref="PauseBeforePlay"/> after the last one, and the match clock counts play only (it
/// stands still in a pause), so the reported duration plus the line-up is never longer than the
/// time since init-battle. The bumps are not held against the knock-outs: the game counts a bump
/// when the bodies touch, but a fighter is thrown as soon as the hit zones around the bodies meet,
/// so a knock-out without a bump is an ordinary match.
/// </summary>
internal static class MatchPlausibility
{
    public const double LineUpBeat = 0.1;
    public const double PauseBeforePlay = 1.8;

    /// <summary>
    /// Slack for the clocks of game and server: frame steps, the request's own travel and the
    /// rounding of the reported duration to a 32-bit float.
    /// </summary>
    public const double Tolerance = 1.0;

    /// <summary>The time from the battle answer to the start of play.</summary>
    public static double LeadIn(int opponents) => opponents * LineUpBeat + PauseBeforePlay;

    /// <summary>
    /// The least match time for the player's first knock-out, and for each one after it. A bot
    /// has to be reached and thrown across the platform's edge, and the next one reached again:
    /// over 9,000 simulated matches (twelve positions from the first to the top rank, 3 to 11 bots,
    /// 250 to 2,000 seeds each) the autopilot's fastest k-th knock-out came at 2.78, 4.63, 5.27,
    /// 7.35, 10.47, 11.88, 12.55 and 13.73 s of play for k = 1 to 8. The floor is half that or less
    /// for every k (a player quicker than the autopilot keeps every honest result), and it goes on
    /// growing at the same rate for the knock-outs no simulated match reached: eleven take 7.2 s.
    /// </summary>
    public const double FirstKnockOut = 1.2, NextKnockOut = 0.6;

    /// <summary>The least match time in which the player can knock out <paramref name="knockOuts"/> bots.</summary>
    public static double KnockOutFloor(int knockOuts) => knockOuts <= 0 ? 0 : FirstKnockOut + (knockOuts - 1) * NextKnockOut;

    /// <returns>The reason the result cannot be real, or null when it can.</returns>
    public static string? Check(int battleLevel, int opponents, TimeSpan sinceStart, int level, int knockOuts, float duration)
    {
        if (level != battleLevel && level != LevelAfterWin(battleLevel) && !(battleLevel == BattleEndpoints.MaxLevel && level == BattleEndpoints.MaxLevel))
            return $"level {level} is neither the battle's level {battleLevel} nor the one a win leads to";
        double elapsed = sinceStart.TotalSeconds;
        double lead = LeadIn(opponents);
        if (elapsed + Tolerance < lead)
            return $"the result came {Seconds(elapsed)} s after the battle started, before the line-up of {opponents} bots and the pause before play were over";
        if (duration > elapsed - lead + Tolerance)
            return $"a match of {Seconds(duration)} s cannot end {Seconds(elapsed)} s after its battle started";
        // A hundredth of a second for the reported duration's rounding to a 32-bit float.
        if (duration + 0.01 < KnockOutFloor(knockOuts))
            return $"{knockOuts} knock-outs take at least {Seconds(KnockOutFloor(knockOuts))} s of play, not {Seconds(duration)} s";
        return null;
    }

    /// <summary>The level a win at <paramref name="level"/> leads to: the next one, or level 1 of the next medal after level 5 (level 5 again at the top rank).</summary>
    public static int LevelAfterWin(int level) => level < BattleEndpoints.MaxLevel ? level + 1 : BattleEndpoints.MinLevel;

    static string Seconds(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);
}
