namespace Ringout.Server.Storage;

/// <summary>
/// The rank counts in PostgreSQL. A score update does not change the shared count rows (the
/// players at one total, in one band): it adds its moves to rank_moves, rows of its own, and every
/// server folds the moves into rank_counts a few times a second, one server at a time. Writing
/// the count rows directly made each score wait for every other score at the same place until
/// that one's commit. A rank sums both tables (rank_sums) in one snapshot, and a fold takes moves
/// out and adds them in one transaction, so a rank is exact whether or not its moves were folded.
/// </summary>
internal sealed partial class PostgresGameStore
{
    /// <summary>The rank of the player row named p, over the folded counts and the moves not folded yet.</summary>
    static readonly string RankOfP = RankCounts.RankOfP.Replace("FROM rank_counts c", "FROM rank_sums c", StringComparison.Ordinal);

    /// <summary>
    /// An arbitrary key of the advisory lock a fold holds, so that servers fold one at a time; the
    /// schema's name is the lock's second half, so games in other schemas of the database fold on.
    /// </summary>
    const int FoldLock = 0x52616e6b;

    const string FoldTurn = "pg_try_advisory_xact_lock($1, hashtext(current_schema()))";

    static readonly TimeSpan FoldInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Every this many folds the folded moves' dead rows are cleared out, sooner than the autovacuum would.</summary>
    const int VacuumEvery = 40;

    readonly CancellationTokenSource _disposed = new();

    /// <summary>
    /// Folds the moves kept so far into the counts, in one statement; returns how many moves it
    /// folded (0 as well when another server is folding at this moment).
    /// </summary>
    internal async Task<long> FoldRankMovesAsync(CancellationToken cancel = default)
    {
        await using var db = await _source.OpenConnectionAsync(cancel);
        // The moves another server's score adds meanwhile are not in this statement's snapshot:
        // they stay for the next fold. Count rows are changed in key order.
        await using var fold = Command(db, null,
            "WITH turn AS (SELECT " + FoldTurn + " AS mine), " +
            "folded AS (DELETE FROM rank_moves WHERE (SELECT mine FROM turn) RETURNING kind, score, block, players), " +
            "counted AS (" +
            "  INSERT INTO rank_counts (kind, score, block, players) " +
            "  SELECT kind, score, block, SUM(players) FROM folded GROUP BY kind, score, block HAVING SUM(players) <> 0 " +
            "  ORDER BY kind, score, block " +
            "  ON CONFLICT (kind, score, block) DO UPDATE SET players = rank_counts.players + EXCLUDED.players) " +
            "SELECT COUNT(*) FROM folded", FoldLock);
        return (long)(await fold.ExecuteScalarAsync(cancel))!;
    }

    async Task FoldRankMovesUntilDisposedAsync(CancellationToken stop)
    {
        try
        {
            using var timer = new PeriodicTimer(FoldInterval);
            for (long folds = 1; await timer.WaitForNextTickAsync(stop); folds++)
            {
                try
                {
                    await FoldRankMovesAsync(stop);
                    if (folds % VacuumEvery == 0)
                    {
                        await using var db = await _source.OpenConnectionAsync(stop);
                        await using var vacuum = Command(db, null, "VACUUM (SKIP_LOCKED) rank_moves");
                        await vacuum.ExecuteNonQueryAsync(stop);
                    }
                }
                catch (Exception e) when (e is not (OperationCanceledException or ObjectDisposedException))
                {
                    // The database is away for a moment: the moves wait for the next fold, and
                    // ranks read them where they are meanwhile.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
