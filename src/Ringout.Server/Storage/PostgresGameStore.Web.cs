namespace Ringout.Server.Storage;

internal sealed partial class PostgresGameStore
{
    public async Task<IReadOnlyList<VerifiedResult>> GetVerifiedResultsAsync(string name, int limit)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var cmd = Command(db, null,
            "SELECT level, score, ko_count, duration, checked_at FROM results " +
            "WHERE player_id = (SELECT id FROM players WHERE lower(name) = lower($1)) AND state = $2 ORDER BY id DESC LIMIT $3",
            name, (int)ResultState.Verified, limit);
        var results = new List<VerifiedResult>();
        await using var row = await cmd.ExecuteReaderAsync();
        while (await row.ReadAsync())
            results.Add(new VerifiedResult(row.GetInt32(0), row.GetInt32(1), row.GetInt32(2), row.GetFloat(3),
                DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(4))));
        return results;
    }
}
