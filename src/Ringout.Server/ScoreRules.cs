using Ringout.Protocol;
namespace Ringout.Server;

/// <summary>
/// Whether a reported match score is one the game can produce. The game scores each of the player's
/// knock-outs at defaultPoint, plus defaultBonus + (k − 1) × incrementalBonus when the fallen bot had
/// itself knocked out k ≥ 1 fighters; a won match adds round-half-even(timeBonusLimit − duration) ×
/// timeBonusPoint while the duration is under the limit. The server cannot tell a win from a loss,
/// so it accepts a score with or without that bonus.
/// </summary>
internal sealed class ScoreRules
{
    readonly ScoreSetting _setting;

    public ScoreRules(ScoreSetting setting)
    {
        if (setting.DefaultPoint < 0 || setting.DefaultBonus < 0 || setting.IncrementalBonus < 0
            || setting.TimeBonusPoint < 0 || setting.TimeBonusLimit < 0)
            throw new InvalidDataException("The score settings hold a negative value.");
        _setting = setting;
    }

    public static ScoreRules FromGameData() => new(SharedData.ReadScoreSetting());

    public ScoreSetting Setting => _setting;

    /// <param name="score">the match score reported</param>
    /// <param name="knockOuts">the player's knock-outs, 0 to <paramref name="opponents"/></param>
    /// <param name="opponents">the number of bots in the battle</param>
    /// <param name="duration">the match time in seconds, finite and not negative</param>
    public bool CanProduce(long score, int knockOuts, int opponents, float duration)
    {
        if (score < 0 || knockOuts < 0 || knockOuts > opponents)
            return false;
        // Falls the knocked-out bots can have been credited with: every other fighter of the match
        // (the bots the player did not knock out, and the player) falls at most once.
        int credits = opponents + 1 - knockOuts;
        long knockOutBase = (long)knockOuts * _setting.DefaultPoint;
        if (FitsBonuses(score - knockOutBase, knockOuts, credits))
            return true;
        foreach (long bonus in TimeBonuses(duration))
            if (bonus > 0 && FitsBonuses(score - knockOutBase - bonus, knockOuts, credits))
                return true;
        return false;
    }

    /// <summary>
    /// Whether <paramref name="rest"/> = m × defaultBonus + j × incrementalBonus, where m ≤ the
    /// knock-outs is the number of fallen bots with k ≥ 1 and j = Σ(k − 1) over them, with Σk ≤ credits.
    /// </summary>
    bool FitsBonuses(long rest, int knockOuts, int credits)
    {
        if (rest < 0)
            return false;
        if (rest == 0)
            return true;
        long bonus = _setting.DefaultBonus, step = _setting.IncrementalBonus;
        for (int m = 1; m <= Math.Min(knockOuts, credits); m++)
        {
            long left = rest - m * bonus;
            if (left < 0)
                break;
            long most = credits - m;
            if (left == 0 || (step > 0 && left % step == 0 && left / step <= most))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The time bonus for a won match of this duration. The game works in 32-bit floats; the bonus is
    /// also computed in doubles so that a build rounding in either width is accepted.
    /// </summary>
    IEnumerable<long> TimeBonuses(float duration)
    {
        float left = _setting.TimeBonusLimit - duration;
        if (left > 0)
            yield return (long)MathF.Round(left, MidpointRounding.ToEven) * _setting.TimeBonusPoint;
        double leftWide = _setting.TimeBonusLimit - (double)duration;
        if (leftWide > 0)
            yield return (long)Math.Round(leftWide, MidpointRounding.ToEven) * _setting.TimeBonusPoint;
    }
}
