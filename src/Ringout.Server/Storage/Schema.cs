using Npgsql;

namespace Ringout.Server.Storage;

/// <summary>
/// The database layout, as numbered steps, each written for SQLite and for PostgreSQL: the same
/// tables, columns, indexes and meaning in both. A new server applies the steps an older database
/// lacks, each in its own transaction, and records the number reached in schema_version. Steps are
/// only ever appended, never edited, once released.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// One version's change in both dialects. Each text may hold several statements and is run
    /// whole, as a single command.
    /// </summary>
    sealed record Step(string Sqlite, string Postgres);

    static readonly Step[] Steps =
    [
        // 1: players, battles and the order in which totals were reached.
        new("""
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
        """
        CREATE TABLE players (
            id            BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id       TEXT    NOT NULL UNIQUE,
            device_id     TEXT    NOT NULL UNIQUE,
            name          TEXT    NOT NULL,
            ip            TEXT    NOT NULL DEFAULT '',
            country_code  TEXT    NOT NULL DEFAULT '',
            total_score   BIGINT  NOT NULL DEFAULT 0,
            score_seq     BIGINT  NOT NULL,
            created_at    BIGINT  NOT NULL,
            updated_at    BIGINT  NOT NULL
        );
        -- Names are unique in any letter case (they are ASCII by the name rule).
        CREATE UNIQUE INDEX players_name ON players (lower(name));
        -- The leaderboard order: highest total first, then whoever reached that total first.
        CREATE INDEX players_ranking ON players (total_score DESC, score_seq ASC);

        CREATE TABLE battles (
            id          BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id   BIGINT  NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            token       TEXT    NOT NULL,
            level       INTEGER NOT NULL,
            opponents   INTEGER NOT NULL,
            created_at  BIGINT  NOT NULL,
            spent_at    BIGINT
        );
        CREATE INDEX battles_by_player ON battles (player_id, created_at);
        CREATE INDEX battles_by_age ON battles (created_at);

        -- The order in which totals were reached, shared by every server on the database.
        CREATE SEQUENCE score_seq;
        """),

        // 2: the game's events, each kept once per player by the id the game gave it.
        new("""
        CREATE TABLE events (
            id           INTEGER PRIMARY KEY,
            player_id    INTEGER NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            event_id     TEXT    NOT NULL,
            name         TEXT    NOT NULL,
            parameters   TEXT    NOT NULL,
            received_at  INTEGER NOT NULL,
            UNIQUE (player_id, event_id)
        );
        CREATE INDEX events_by_name ON events (name, received_at);
        """,
        """
        CREATE TABLE events (
            id           BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id    BIGINT  NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            event_id     TEXT    NOT NULL,
            name         TEXT    NOT NULL,
            parameters   TEXT    NOT NULL,
            received_at  BIGINT  NOT NULL,
            UNIQUE (player_id, event_id)
        );
        CREATE INDEX events_by_name ON events (name, received_at);
        """),

        // 3: the battle quota, and battle tokens the server can know again after losing their row.
        // PostgreSQL keeps each player's recent battle starts on the player's row, so that several
        // servers count and add a start in one statement under the row's lock; SQLite's one writer
        // counts them from the battles themselves. Every server start is an epoch with a key of
        // its own; the token of a player's n-th battle of an epoch is made from the key, the
        // player and n, so a score whose battle was lost can be told from a forged one.
        new("""
        CREATE TABLE epochs (
            id          INTEGER PRIMARY KEY,
            token_key   TEXT    NOT NULL,
            started_at  INTEGER NOT NULL
        );
        ALTER TABLE battles ADD COLUMN epoch INTEGER;
        ALTER TABLE battles ADD COLUMN number INTEGER;
        """,
        """
        ALTER TABLE players ADD COLUMN battle_starts BIGINT[] NOT NULL DEFAULT '{}';
        CREATE TABLE epochs (
            id          BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            token_key   TEXT    NOT NULL,
            started_at  BIGINT  NOT NULL
        );
        ALTER TABLE battles ADD COLUMN epoch BIGINT;
        ALTER TABLE battles ADD COLUMN number INTEGER;
        """),

        // 4: players counted per score band and per stretch of the arrival order, so a rank is a
        // few sums instead of a count of everyone above (see RankCounts); and, for PostgreSQL,
        // names found by their first letters.
        new("""
        CREATE TABLE rank_counts (
            kind     INTEGER NOT NULL,
            score    INTEGER NOT NULL,
            block    INTEGER NOT NULL,
            players  INTEGER NOT NULL,
            PRIMARY KEY (kind, score, block)
        ) WITHOUT ROWID;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 0, total_score >> 16, 0, COUNT(*) FROM players GROUP BY total_score >> 16;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 1, total_score >> 8, 0, COUNT(*) FROM players GROUP BY total_score >> 8;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 2, total_score, 0, COUNT(*) FROM players GROUP BY total_score;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 3, total_score, score_seq >> 12, COUNT(*) FROM players GROUP BY total_score, score_seq >> 12;
        """,
        """
        CREATE TABLE rank_counts (
            kind     INTEGER NOT NULL,
            score    BIGINT  NOT NULL,
            block    BIGINT  NOT NULL,
            players  BIGINT  NOT NULL,
            PRIMARY KEY (kind, score, block)
        );
        INSERT INTO rank_counts (kind, score, block, players) SELECT 0, total_score >> 16, 0, COUNT(*) FROM players GROUP BY total_score >> 16;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 1, total_score >> 8, 0, COUNT(*) FROM players GROUP BY total_score >> 8;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 2, total_score, 0, COUNT(*) FROM players GROUP BY total_score;
        INSERT INTO rank_counts (kind, score, block, players) SELECT 3, total_score, score_seq >> 12, COUNT(*) FROM players GROUP BY total_score, score_seq >> 12;
        CREATE INDEX players_name_prefix ON players (lower(name) text_pattern_ops);
        """),

        // 5: every accepted result, with its replay and how its check went. state: 0 waits for
        // its replay, 1 has one waiting to be played (a verifier may hold it until claimed_until),
        // 2 verified, 3 failed, 4 passed by the sample unchecked. counted says whether its score
        // went into the player's total when it was posted (a server that counts every accepted
        // result) or waits for its check (one whose leaderboard counts verified results only).
        // marked says a result of the player's did not verify.
        new("""
        CREATE TABLE results (
            id             INTEGER PRIMARY KEY,
            player_id      INTEGER NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            battle_token   TEXT    NOT NULL,
            battle_level   INTEGER NOT NULL,
            opponents      INTEGER NOT NULL,
            level          INTEGER NOT NULL,
            score          INTEGER NOT NULL,
            ko_count       INTEGER NOT NULL,
            duration       REAL    NOT NULL,
            posted_at      INTEGER NOT NULL,
            state          INTEGER NOT NULL,
            counted        INTEGER NOT NULL,
            replay         BLOB,
            claimed_by     TEXT,
            claimed_until  INTEGER,
            checked_at     INTEGER,
            reason         TEXT,
            UNIQUE (player_id, battle_token)
        );
        CREATE INDEX results_to_check ON results (state, id);
        ALTER TABLE players ADD COLUMN marked INTEGER NOT NULL DEFAULT 0;
        """,
        """
        CREATE TABLE results (
            id             BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id      BIGINT  NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            battle_token   TEXT    NOT NULL,
            battle_level   INTEGER NOT NULL,
            opponents      INTEGER NOT NULL,
            level          INTEGER NOT NULL,
            score          INTEGER NOT NULL,
            ko_count       INTEGER NOT NULL,
            duration       REAL    NOT NULL,
            posted_at      BIGINT  NOT NULL,
            state          INTEGER NOT NULL,
            counted        BOOLEAN NOT NULL,
            replay         BYTEA,
            claimed_by     TEXT,
            claimed_until  BIGINT,
            checked_at     BIGINT,
            reason         TEXT,
            UNIQUE (player_id, battle_token)
        );
        CREATE INDEX results_to_check ON results (state, id);
        ALTER TABLE players ADD COLUMN marked BOOLEAN NOT NULL DEFAULT FALSE;
        """),

        // 6: PostgreSQL keeps the rank counts inside their key's index too, so a rank's sums read
        // the index alone instead of a table row for each of up to a few thousand count rows (at
        // ten million players 7.7 ms became 0.5 ms). SQLite's table without row ids is its key's
        // index already: nothing to do there.
        new("""
        SELECT 1;
        """,
        """
        ALTER TABLE rank_counts DROP CONSTRAINT rank_counts_pkey, ADD PRIMARY KEY (kind, score, block) INCLUDE (players);
        """),

        // 7: PostgreSQL finds the battles still waiting for their score from an index of those
        // alone. Through the index of all of a player's battles, a score had to step over every
        // battle the player had finished within the token's lifetime (hundreds for a keen player)
        // to find the one or two still open. SQLite's server keeps its open battles in memory.
        new("""
        SELECT 1;
        """,
        """
        CREATE INDEX battles_open ON battles (player_id, created_at) WHERE spent_at IS NULL;
        """),

        // 8: PostgreSQL's score updates no longer change the shared count rows themselves: each
        // adds its moves to rank_moves, rows nobody else writes, and the server folds them into
        // rank_counts a few times a second. Writers on the count rows held each row (the players
        // at one total, in one band) until their commit, so every score waited for the others at
        // the same place. A rank reads both (rank_sums), so it is exact whether or not the moves
        // were folded yet.
        new("""
        SELECT 1;
        """,
        """
        CREATE TABLE rank_moves (
            kind     INTEGER NOT NULL,
            score    BIGINT  NOT NULL,
            block    BIGINT  NOT NULL,
            players  BIGINT  NOT NULL
        );
        CREATE INDEX rank_moves_key ON rank_moves (kind, score, block) INCLUDE (players);
        CREATE VIEW rank_sums AS
            SELECT kind, score, block, players FROM rank_counts
            UNION ALL SELECT kind, score, block, players FROM rank_moves;
        """),

        // 9: fewer index entries for PostgreSQL to keep with every match. The battles by age serve
        // only the daily pruning and the count of open battles: a block range index, which costs
        // next to nothing to keep, finds them as well, since battles are added in about the order
        // they start. The verification queue needs only the results waiting for a verifier.
        new("""
        SELECT 1;
        """,
        """
        DROP INDEX battles_by_age;
        CREATE INDEX battles_by_age ON battles USING brin (created_at);
        DROP INDEX results_to_check;
        CREATE INDEX results_to_check ON results (id) WHERE state = 1;
        """),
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
                db.Begin();
                db.Execute(Steps[step].Sqlite);
                var record = db.Command("INSERT INTO schema_version (version) VALUES ($version)");
                record.Set("$version", step + 1);
                record.ExecuteNonQuery();
                db.Commit();
            }
            finally
            {
                db.EndTransaction();
            }
        }
    }

    /// <summary>An arbitrary key of the advisory lock under which servers starting together migrate one at a time.</summary>
    const long MigrationLock = 0x52696e676f7574;

    public static async Task MigrateAsync(NpgsqlDataSource source)
    {
        await using var db = await source.OpenConnectionAsync();
        await using var tx = await db.BeginTransactionAsync();
        // Taken before the version is read: a second server waits here, then reads the number the
        // first one committed and finds nothing left to run. Reading first would let both see
        // version 0 and create the same tables. The lock ends with the transaction, by commit or
        // rollback.
        await Run(db, tx, $"SELECT pg_advisory_xact_lock({MigrationLock})");
        await Run(db, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", db, tx))
        {
            // COALESCE turns the empty table's NULL into 0; Convert.ToInt32 would throw on a
            // DBNull.
            int version = Convert.ToInt32(await read.ExecuteScalarAsync());
            if (version > Steps.Length)
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this server's {Steps.Length}. Use a newer server or another database.");
            // PostgreSQL changes its layout inside a transaction too: the steps and their record
            // commit together, under the lock, or not at all.
            for (int step = version; step < Steps.Length; step++)
            {
                await Run(db, tx, Steps[step].Postgres);
                await Run(db, tx, $"INSERT INTO schema_version (version) VALUES ({step + 1})");
            }
        }
        // Until this point an exception undoes every step of this run, not just the failing one,
        // and frees the lock as the transaction is disposed.
        await tx.CommitAsync();
    }

    /// <summary>
    /// Runs the text inside the given transaction and drops any result, so the lock's SELECT is run
    /// only for its effect.
    /// </summary>
    static async Task Run(NpgsqlConnection db, NpgsqlTransaction tx, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, db, tx);
        await cmd.ExecuteNonQueryAsync();
    }
}
