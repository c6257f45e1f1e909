using System.Data.Common;

namespace Ringout.Server.Storage;

/// <summary>
/// A battle as stored: what init-battle handed out, when, and when its score was taken. Its row id
/// is 0 while the store has not written it yet.
/// </summary>
internal sealed record BattleRecord(long Id, string Token, int Level, int Opponents, DateTimeOffset CreatedAt, DateTimeOffset? SpentAt)
{
    /// <summary>A battle from a row of id, token, level, opponents, created_at, spent_at (both stores select these columns).</summary>
    public static BattleRecord FromRow(DbDataReader row) => new(
        row.GetInt64(0), row.GetString(1), row.GetInt32(2), row.GetInt32(3),
        DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(4)),
        row.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(5)));
}
