/*
 * Lists a named player's verified results, latest inserted first, from a pooled reader; an unknown
 * name gives an empty list.
 */
namespace Ringout.Server.Storage;

internal sealed partial class SqliteGameStore
{
    public Task<IReadOnlyList<VerifiedResult>> GetVerifiedResultsAsync(string name, int limit) =>
        Read<IReadOnlyList<VerifiedResult>>(db =>
        {
            var cmd = db.Command(
                "SELECT level, score, ko_count, duration, checked_at FROM results " +
                "WHERE player_id = (SELECT id FROM players WHERE name = $name) AND state = $verified ORDER BY id DESC LIMIT $limit");
            cmd.Set("$name", name);
            cmd.Set("$verified", (int)ResultState.Verified);
            cmd.Set("$limit", limit);
            var results = new List<VerifiedResult>();
            using var row = cmd.ExecuteReader();
            // The check time can be read without a null test, because RecordVerdictAsync sets
            // checked_at in the same update that makes a result verified.
            while (row.Read())
                results.Add(new VerifiedResult(row.GetInt32(0), row.GetInt32(1), row.GetInt32(2), row.GetFloat(3),
                    DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(4))));
            return results;
        });
}
