using System.Globalization;

/// <summary>
/// The texts of the match's labels that change with a knock-out, "Score: 350", the popup's "+350"
/// and "K.O:  3", each made once and kept: a label set in play then makes no new string. The
/// score texts are made for every score a match can reach before it starts (see
/// <see cref="Prepare"/>); any other value is formatted when asked. Shared by every world: the
/// texts never change, and two threads that fill one slot at once write equal strings.
/// </summary>
public static class ScoreTexts
{
    /// <summary>Scores up to this many get a kept text.</summary>
    public const int KeptScores = 20000;
    private const int KeptKills = 64;

    private static readonly string?[] Scores = new string?[KeptScores + 1];
    private static readonly string?[] Gains = new string?[KeptScores + 1];
    private static readonly string?[] KillTexts = new string?[KeptKills];

    public static string Score(int score) => Kept(Scores, "Score: ", score);

    public static string Gain(int score) => Kept(Gains, "+", score);

    public static string Kills(int kills) => Kept(KillTexts, "K.O:  ", kills);

    /// <summary>
    /// Makes the score texts of every score a match can reach with these points: each knock-out
    /// adds the point and, for a bot that had put others out, the bonus plus a step per further
    /// knock-out; a field has at most <paramref name="field"/> bots, each with fewer knock-outs.
    /// </summary>
    public static void Prepare(int point, int bonus, int increment, int field)
    {
        if (point <= 0) return;
        int step = Gcd(point, Gcd(Math.Max(0, bonus), Math.Max(0, increment)));
        long most = (long)field * (point + Math.Max(0, bonus) + (long)Math.Max(0, increment) * Math.Max(0, field - 1));
        int max = (int)Math.Min(most, KeptScores);
        for (int s = 0; s <= max; s += step)
        {
            Score(s);
            Gain(s);
        }
        for (int k = 0; k <= field && k < KeptKills; k++) Kills(k);
    }

    private static string Kept(string?[] kept, string caption, int value)
    {
        if ((uint)value >= (uint)kept.Length) return caption + value.ToString(CultureInfo.InvariantCulture);
        return kept[value] ??= caption + value.ToString(CultureInfo.InvariantCulture);
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
