namespace Ringout.Server.Storage;

/// <summary>
/// The database layout, as numbered steps. A new server applies the steps an older file lacks, each
/// in its own transaction, and records the number reached in schema_version. Steps are only ever
/// appended, never edited, once released.
/// </summary>
internal static class Schema
{
    static readonly string[] Steps =
    [
        // 1: players, battles and the order in which totals were reached.
        """
        CREATE TABLE players (
            id            INTEGER PRIMARY KEY,
            user_id       TEXT    NOT NULL UNIQUE,
            device_id     TEXT    NOT NULL UNIQUE,
            name          TEXT    NOT NULL UNIQUE COLLATE NOCASE,
            ip            TEXT    NOT NULL DEFAULT '',
            country_code  TEXT    NOT NULL DEFAULT '',
            total_score   INTEGER NOT NULL DEFAULT 0,
            score_seq     INTEGER NOT NULL,
            created_at    INTEGER NOT NULL,
            updated_at    INTEGER NOT NULL
        );
        -- The leaderboard order: highest total first, then whoever reached that total first.
        CREATE INDEX players_ranking ON players (total_score DESC, score_seq ASC);

        CREATE TABLE battles (
            id          INTEGER PRIMARY KEY,
            player_id   INTEGER NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            token       TEXT    NOT NULL,
            level       INTEGER NOT NULL,
            opponents   INTEGER NOT NULL,
            created_at  INTEGER NOT NULL,
            spent_at    INTEGER
        );
        CREATE INDEX battles_by_player ON battles (player_id, created_at);
        CREATE INDEX battles_by_age ON battles (created_at);

        CREATE TABLE counters (
            name   TEXT PRIMARY KEY,
            value  INTEGER NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO counters (name, value) VALUES ('score_seq', 0);
        """,
    ];

    /// <summary>The schema version this server writes.</summary>
    public static int Current => Steps.Length;

    public static void Migrate(SqliteGameStore.Connection db)
    {
        db.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int version = (int)(db.Scalar("SELECT MAX(version) FROM schema_version") ?? 0);
        if (version > Steps.Length)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server's {Steps.Length}. Use a newer server or another database file.");
        for (int step = version; step < Steps.Length; step++)
        {
            try
            {
                using var tx = db.Begin();
                db.Execute(Steps[step]);
                var record = db.Command("INSERT INTO schema_version (version) VALUES ($version)");
                record.Set("$version", step + 1);
                record.ExecuteNonQuery();
                tx.Commit();
            }
            finally
            {
                db.EndTransaction();
            }
        }
    }
}
