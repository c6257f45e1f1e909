/*
 * Moves posted results through their states: attaching a replay takes 0 to 1, a verdict takes 1 to
 * 2 (verified) or 3 (failed), and passing without a check takes 0 to 4. Each of these updates
 * names the state it expects, so a repeated or late call changes no row and returns false. Passing
 * and verdicts also settle the player's total through MoveTotal, guided by the row's counted flag,
 * in the same queued write. The two queries at either end run on pooled readers instead.
 */
using Ringout.Protocol;

namespace Ringout.Server.Storage;

/// <summary>The results and their verification by replay, in SQLite: every write through the one writer.</summary>
internal sealed partial class SqliteGameStore
{
    public Task<IReadOnlyList<ResultRecord>> GetRecentResultsAsync(string userId, DateTimeOffset since, int limit) =>
        Read<IReadOnlyList<ResultRecord>>(db =>
        {
            // An unknown user makes the inner select NULL, which matches no row, so the caller
            // gets an empty list. Ids descend, so the limit keeps the latest inserted results.
            var cmd = db.Command(
                "SELECT id, battle_token, state FROM results WHERE player_id = (SELECT id FROM players WHERE user_id = $user) " +
                "AND posted_at >= $since ORDER BY id DESC LIMIT $limit");
            cmd.Set("$user", userId);
            cmd.Set("$since", since.ToUnixTimeMilliseconds());
            cmd.Set("$limit", limit);
            var results = new List<ResultRecord>();
            using var row = cmd.ExecuteReader();
            while (row.Read())
                results.Add(new ResultRecord(row.GetInt64(0), row.GetString(1), (ResultState)row.GetInt32(2)));
            return results;
        });

    public Task<bool> AttachReplayAsync(long resultId, byte[] replay) =>
        _writes.Run(db =>
        {
            // Storing the replay and queuing the result is one update, so a row reaches state 1
            // only with its replay in place for ClaimVerificationAsync.
            var update = db.Command("UPDATE results SET replay = $replay, state = 1 WHERE id = $id AND state = 0");
            update.Set("$replay", replay);
            update.Set("$id", resultId);
            return update.ExecuteNonQuery() == 1;
        });

    public Task<bool> PassResultAsync(long resultId, DateTimeOffset now) =>
        _writes.Run(db =>
        {
            long time = now.ToUnixTimeMilliseconds();
            var pass = db.Command("UPDATE results SET state = 4, checked_at = $now WHERE id = $id AND state = 0 RETURNING player_id, score, counted");
            pass.Set("$id", resultId);
            pass.Set("$now", time);
            long playerId, score;
            bool counted;
            // The block closes the reader before MoveTotal runs further statements on the same
            // connection.
            using (var row = pass.ExecuteReader())
            {
                if (!row.Read())
                    return false;
                (playerId, score, counted) = (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2) != 0);
            }
            // A score counted when it was posted is already in the total; adding it here too would
            // count it twice.
            if (!counted)
                MoveTotal(db, playerId, score, time);
            return true;
        });

    /// <summary>
    /// Leases the lowest-id queued result to one verifier, or returns null when none is free. The
    /// state stays 1, so a job whose verifier goes silent becomes claimable again. With now at
    /// 1,000,000 ms and a lease of 30 s, the row is held through 1,030,000 and free from 1,030,001.
    /// </summary>
    public Task<VerificationJob?> ClaimVerificationAsync(string verifier, DateTimeOffset now, TimeSpan lease) =>
        _writes.Run(db =>
        {
            long time = now.ToUnixTimeMilliseconds();
            // In the one writer's transaction: no other verifier (of this process or another on the
            // same file) can take the same row between the look and the claim.
            var claim = db.Command(
                "UPDATE results SET claimed_by = $verifier, claimed_until = $until WHERE id = (" +
                "  SELECT id FROM results WHERE state = 1 AND (claimed_until IS NULL OR claimed_until < $now) ORDER BY id LIMIT 1) " +
                "RETURNING id, replay, battle_token, battle_level, opponents, level, score, ko_count, duration");
            claim.Set("$verifier", verifier);
            claim.Set("$until", time + (long)lease.TotalMilliseconds);
            claim.Set("$now", time);
            using var row = claim.ExecuteReader();
            return row.Read() ? ReadJob(row) : null;
        });

    /// <summary>
    /// Reads by position, so the column order must match the RETURNING list of the claim.
    /// </summary>
    internal static VerificationJob ReadJob(System.Data.Common.DbDataReader row) => new(row.GetInt64(0), new ReplayClaim(
        (byte[])row.GetValue(1), row.GetString(2), row.GetInt32(3), row.GetInt32(4), row.GetInt32(5), row.GetInt32(6), row.GetInt32(7),
        (float)row.GetDouble(8)));

    /// <summary>
    /// The first verdict wins: it moves the row out of state 1, so a later one finds nothing and
    /// returns false.
    /// </summary>
    public Task<bool> RecordVerdictAsync(long resultId, ReplayVerdict verdict, DateTimeOffset now) =>
        _writes.Run(db =>
        {
            long time = now.ToUnixTimeMilliseconds();
            // A verified result's replay has served its purpose; a failed one's is kept for a look.
            var decide = db.Command(verdict.Verified
                ? "UPDATE results SET state = 2, checked_at = $now, reason = NULL, replay = NULL WHERE id = $id AND state = 1 RETURNING player_id, score, counted"
                : "UPDATE results SET state = 3, checked_at = $now, reason = $reason WHERE id = $id AND state = 1 RETURNING player_id, score, counted");
            decide.Set("$id", resultId);
            decide.Set("$now", time);
            // Only the failing statement has a $reason parameter; the verified one clears the
            // column itself.
            if (!verdict.Verified)
                decide.Set("$reason", verdict.Reason);
            long playerId, score;
            bool counted;
            using (var row = decide.ExecuteReader())
            {
                if (!row.Read())
                    return false;
                (playerId, score, counted) = (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2) != 0);
            }
            if (verdict.Verified)
            {
                if (!counted)
                    MoveTotal(db, playerId, score, time);
                return true;
            }
            // For a score of 500, failing takes 500 off if it was counted and changes nothing if
            // it was not. The player is marked in both cases.
            if (counted)
                MoveTotal(db, playerId, -score, time);
            var mark = db.Command("UPDATE players SET marked = 1 WHERE id = $id");
            mark.Set("$id", playerId);
            mark.ExecuteNonQuery();
            return true;
        });

    public Task<VerificationStanding?> GetVerificationAsync(string userId) =>
        Read(db =>
        {
            var player = db.Command("SELECT id, total_score, marked FROM players WHERE user_id = $user");
            player.Set("$user", userId);
            long id, total;
            bool marked;
            using (var row = player.ExecuteReader())
            {
                if (!row.Read())
                    return (VerificationStanding?)null;
                (id, total, marked) = (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2) != 0);
            }
            // Indexed by state number. GROUP BY returns no row for a state without results, so its
            // slot stays 0: rows (1, 2) and (2, 7) give 0, 2, 7, 0, 0.
            var counts = new long[5];
            var count = db.Command("SELECT state, COUNT(*) FROM results WHERE player_id = $id GROUP BY state");
            count.Set("$id", id);
            using (var row = count.ExecuteReader())
                while (row.Read())
                    if (row.GetInt32(0) is >= 0 and < 5)
                        counts[row.GetInt32(0)] = row.GetInt64(1);
            return Standing(counts, marked, total);
        });

    /// <summary>
    /// Needs a slot for each state used as an index here, so the array must keep its length of
    /// five.
    /// </summary>
    internal static VerificationStanding Standing(long[] counts, bool marked, long total) => new()
    {
        Unverified = counts[(int)ResultState.AwaitingReplay],
        Pending = counts[(int)ResultState.Queued],
        Verified = counts[(int)ResultState.Verified],
        Failed = counts[(int)ResultState.Failed],
        Unchecked = counts[(int)ResultState.Unchecked],
        Marked = marked,
        Score = total,
    };
}
