using Npgsql;
using Ringout.Protocol;

namespace Ringout.Server.Storage;

/// <summary>
/// The results and their verification by replay, in PostgreSQL. Verifiers on several machines
/// take work from the same queue: a claim skips the rows another transaction holds, so two never
/// take the same replay, and a verdict counts only while its result is still undecided.
/// </summary>
internal sealed partial class PostgresGameStore
{
    public async Task<IReadOnlyList<ResultRecord>> GetRecentResultsAsync(string userId, DateTimeOffset since, int limit)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null,
            "SELECT r.id, r.battle_token, r.state FROM results r " +
            "WHERE r.player_id = (" + PlayerIdOf1 + ") AND r.posted_at >= $2 ORDER BY r.id DESC LIMIT $3", userId, since.ToUnixTimeMilliseconds(), limit);
        var results = new List<ResultRecord>();
        await using var row = await cmd.ExecuteReaderAsync();
        while (await row.ReadAsync())
            results.Add(new ResultRecord(row.GetInt64(0), row.GetString(1), (ResultState)row.GetInt32(2)));
        return results;
    }

    public async Task<bool> AttachReplayAsync(long resultId, byte[] replay)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var update = Command(db, null, "UPDATE results SET replay = $1, state = 1 WHERE id = $2 AND state = 0", replay, resultId);
        return await update.ExecuteNonQueryAsync() == 1;
    }

    public async Task<bool> PassResultAsync(long resultId, DateTimeOffset now)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var pass = Command(db, null,
            "WITH decided AS (UPDATE results SET state = 4, checked_at = $2 WHERE id = $1 AND state = 0 RETURNING player_id, score, counted), " +
            Decided(takeOff: false) +
            "SELECT COUNT(*) FROM decided", resultId, now.ToUnixTimeMilliseconds());
        return (long)(await pass.ExecuteScalarAsync())! == 1;
    }

    /// <summary>
    /// After "decided" (the result's row as it was decided: its player, score and whether it was
    /// counted when posted): the player's row locked as "me" with the change to the total (a
    /// result that now counts adds its score unless it already did; one taken off subtracts it if
    /// it counted, and marks the player), then the total and the rank counts moved.
    /// </summary>
    static string Decided(bool takeOff) =>
        "me AS (SELECT p.id, p.total_score, p.score_seq, " +
        (takeOff ? "CASE WHEN d.counted THEN -d.score ELSE 0 END" : "CASE WHEN d.counted THEN 0 ELSE d.score END") + "::bigint AS delta " +
        "  FROM players p JOIN decided d ON d.player_id = p.id FOR UPDATE OF p), " +
        MovedAndCounted("decided", "decided.player_id", mark: takeOff, now: "$2");

    public async Task<VerificationJob?> ClaimVerificationAsync(string verifier, DateTimeOffset now, TimeSpan lease)
    {
        long time = now.ToUnixTimeMilliseconds();
        await using var db = await _source.OpenConnectionAsync();
        // The row is locked by the inner select and skipped by every other claim meanwhile.
        await using var claim = Command(db, null,
            "UPDATE results SET claimed_by = $1, claimed_until = $2 WHERE id = (" +
            "  SELECT id FROM results WHERE state = 1 AND (claimed_until IS NULL OR claimed_until < $3) " +
            "  ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED) " +
            "RETURNING id, replay, battle_token, battle_level, opponents, level, score, ko_count, duration",
            verifier, time + (long)lease.TotalMilliseconds, time);
        await using var row = await claim.ExecuteReaderAsync();
        if (!await row.ReadAsync())
            return null;
        return new VerificationJob(row.GetInt64(0), new ReplayClaim(
            (byte[])row.GetValue(1), row.GetString(2), row.GetInt32(3), row.GetInt32(4), row.GetInt32(5), row.GetInt32(6), row.GetInt32(7),
            row.GetFloat(8)));
    }

    public async Task<bool> RecordVerdictAsync(long resultId, ReplayVerdict verdict, DateTimeOffset now)
    {
        await using var db = await _source.OpenConnectionAsync();
        // One statement: the result is decided only while it is undecided, and the player's total
        // changes only for a result this statement decided.
        await using var decide = verdict.Verified
            ? Command(db, null,
                "WITH decided AS (UPDATE results SET state = 2, checked_at = $2, reason = NULL, replay = NULL WHERE id = $1 AND state = 1 " +
                "  RETURNING player_id, score, counted), " +
                Decided(takeOff: false) +
                "SELECT COUNT(*) FROM decided", resultId, now.ToUnixTimeMilliseconds())
            : Command(db, null,
                "WITH decided AS (UPDATE results SET state = 3, checked_at = $2, reason = $3 WHERE id = $1 AND state = 1 " +
                "  RETURNING player_id, score, counted), " +
                Decided(takeOff: true) +
                "SELECT COUNT(*) FROM decided", resultId, now.ToUnixTimeMilliseconds(), verdict.Reason);
        return (long)(await decide.ExecuteScalarAsync())! == 1;
    }

    public async Task<VerificationStanding?> GetVerificationAsync(string userId)
    {
        await using var db = await _source.OpenConnectionAsync();
        long id, total;
        bool marked;
        await using (var player = Command(db, null, "SELECT id, total_score, marked FROM players WHERE user_id = $1", userId))
        await using (var row = await player.ExecuteReaderAsync())
        {
            if (!await row.ReadAsync())
                return null;
            (id, total, marked) = (row.GetInt64(0), row.GetInt64(1), row.GetBoolean(2));
        }
        var counts = new long[5];
        await using (var count = Command(db, null, "SELECT state, COUNT(*) FROM results WHERE player_id = $1 GROUP BY state", id))
        await using (var row = await count.ExecuteReaderAsync())
            while (await row.ReadAsync())
                if (row.GetInt32(0) is >= 0 and < 5)
                    counts[row.GetInt32(0)] = row.GetInt64(1);
        return SqliteGameStore.Standing(counts, marked, total);
    }
}
