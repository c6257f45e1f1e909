namespace Ringout.Server.Storage;

/// <summary>
/// How a player's rank is found without counting everyone above them. The table rank_counts keeps
/// how many players stand at each total, in three widths, and how many players share one total
/// in each stretch of the arrival order:
/// <list type="bullet">
/// <item>kind 0: players per band of 65,536 points (score = total &gt;&gt; 16);</item>
/// <item>kind 1: players per band of 256 points (score = total &gt;&gt; 8);</item>
/// <item>kind 2: players per exact total;</item>
/// <item>kind 3: players per exact total and block of 4,096 places in the arrival order (block = score_seq &gt;&gt; 12).</item>
/// </list>
/// A rank is then 1 plus the sums of at most a few hundred count rows (the wide bands above, the
/// narrow bands above within the player's wide band, the totals above within the narrow band, the
/// earlier blocks of the player's own total) plus a count of at most 4,096 index entries (the
/// player's own block), whatever the number of players. A score update moves the player out of
/// four rows and into four (fewer when both ends share a band): at most eight small upserts, in
/// the same transaction as the score, so the counts and the totals never disagree.
/// </summary>
internal static class RankCounts
{
    public const int WideShift = 16, NarrowShift = 8, BlockShift = 12;

    /// <summary>One change to a count row.</summary>
    public readonly record struct Move(int Kind, long Score, long Block, long Delta);

    /// <summary>The rows a player leaves and enters, net changes only, in key order (so concurrent writers lock rows in the same order).</summary>
    public static List<Move> Moves(long? oldTotal, long oldSeq, long newTotal, long newSeq)
    {
        // Every score update comes here: at most eight rows, netted and sorted by hand rather
        // than through grouping and ordering queries (the writer runs this for every score).
        var moves = new List<Move>(8);
        if (oldTotal is long old)
            Add(moves, old, oldSeq, -1);
        Add(moves, newTotal, newSeq, +1);
        for (int i = 0; i < moves.Count; i++)
        {
            for (int j = i + 1; j < moves.Count; j++)
            {
                if (moves[j].Kind == moves[i].Kind && moves[j].Score == moves[i].Score && moves[j].Block == moves[i].Block)
                {
                    moves[i] = moves[i] with { Delta = moves[i].Delta + moves[j].Delta };
                    moves.RemoveAt(j--);
                }
            }
        }
        moves.RemoveAll(m => m.Delta == 0);
        moves.Sort(static (a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Score != b.Score ? a.Score.CompareTo(b.Score) : a.Block.CompareTo(b.Block));
        return moves;
    }

    static void Add(List<Move> moves, long total, long seq, long delta)
    {
        moves.Add(new Move(0, total >> WideShift, 0, delta));
        moves.Add(new Move(1, total >> NarrowShift, 0, delta));
        moves.Add(new Move(2, total, 0, delta));
        moves.Add(new Move(3, total, seq >> BlockShift, delta));
    }

    /// <summary>
    /// The rank of the player row named p as an SQL expression both databases read alike (the
    /// same shifts, sums and index ranges).
    /// </summary>
    public const string RankOfP =
        "1 " +
        "+ COALESCE((SELECT SUM(c.players) FROM rank_counts c WHERE c.kind = 0 AND c.score > (p.total_score >> 16)), 0) " +
        "+ COALESCE((SELECT SUM(c.players) FROM rank_counts c WHERE c.kind = 1 AND c.score > (p.total_score >> 8) " +
        "            AND c.score < (((p.total_score >> 16) + 1) << 8)), 0) " +
        "+ COALESCE((SELECT SUM(c.players) FROM rank_counts c WHERE c.kind = 2 AND c.score > p.total_score " +
        "            AND c.score < (((p.total_score >> 8) + 1) << 8)), 0) " +
        "+ COALESCE((SELECT SUM(c.players) FROM rank_counts c WHERE c.kind = 3 AND c.score = p.total_score " +
        "            AND c.block < (p.score_seq >> 12)), 0) " +
        "+ (SELECT COUNT(*) FROM players q WHERE q.total_score = p.total_score " +
        "   AND q.score_seq >= ((p.score_seq >> 12) << 12) AND q.score_seq < p.score_seq)";

    /// <summary>Fills rank_counts from the players table (a new table, or after players were loaded in bulk).</summary>
    public const string Rebuild =
        "DELETE FROM rank_counts; " +
        "INSERT INTO rank_counts (kind, score, block, players) SELECT 0, total_score >> 16, 0, COUNT(*) FROM players GROUP BY total_score >> 16; " +
        "INSERT INTO rank_counts (kind, score, block, players) SELECT 1, total_score >> 8, 0, COUNT(*) FROM players GROUP BY total_score >> 8; " +
        "INSERT INTO rank_counts (kind, score, block, players) SELECT 2, total_score, 0, COUNT(*) FROM players GROUP BY total_score; " +
        "INSERT INTO rank_counts (kind, score, block, players) SELECT 3, total_score, score_seq >> 12, COUNT(*) FROM players GROUP BY total_score, score_seq >> 12;";
}
