using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ringout.Server.Storage;

internal sealed partial class SqliteGameStore
{
    /// <summary>
    /// One open connection with its prepared statements, used by one caller at a time. A statement
    /// keeps its parameters between uses; every use sets each of them again (<see cref="CommandValues.Set"/>).
    /// </summary>
    internal sealed class Connection : IDisposable
    {
        readonly SqliteConnection _connection;
        readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
        readonly Dictionary<string, RawStatement> _raw = new(StringComparer.Ordinal);

        Connection(SqliteConnection connection) => _connection = connection;

        public static Connection Open(string connectionString, bool writer, bool checkpoints = false)
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            var db = new Connection(connection);
            // WAL lets readers run beside the writer; NORMAL synchronisation keeps every commit
            // consistent and survives a crash of the server (a power cut may lose the last commits).
            // A commit writes every page it changed to the log, one call each, and a busy batch
            // changes a page or two per player: pages of 4 KB hold more players' rows, so a batch
            // changes fewer of them than with small pages (a new database; an older file keeps its size).
            db.Execute(writer
                ? "PRAGMA page_size = 4096; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; " +
                  "PRAGMA cache_size = -32768; PRAGMA wal_autocheckpoint = 8000;"
                : checkpoints
                    ? "PRAGMA busy_timeout = 0;"
                    : "PRAGMA busy_timeout = 5000; PRAGMA query_only = ON; PRAGMA cache_size = -8192;");
            return db;
        }

        /// <summary>
        /// Begins a write transaction, taking the database's write lock at once (so no other
        /// process can write between this transaction's reads and its writes). BEGIN, COMMIT and
        /// ROLLBACK are statements prepared once, like the writes between them: a batch of the
        /// writer costs no statement preparation.
        /// </summary>
        public void Begin()
        {
            Raw("BEGIN IMMEDIATE").Execute();
            _inTransaction = true;
        }

        /// <summary>
        /// Stores what the transaction left in memory (the rank count moves, netted; the score
        /// order counter), then commits.
        /// </summary>
        public void Commit()
        {
            ApplyCountMoves();
            if (_sequence is long sequence && _sequenceChanged)
                Raw("UPDATE counters SET value = ?1 WHERE name = 'score_seq'").Bind(1, sequence).Execute();
            Raw("COMMIT").Execute();
            _inTransaction = false;
        }

        /// <summary>
        /// Ends the transaction after commit, or rolls back one that did not commit (unless SQLite
        /// already did so itself), and forgets what it kept in memory.
        /// </summary>
        public void EndTransaction()
        {
            try
            {
                if (_inTransaction && raw.sqlite3_get_autocommit(_connection.Handle!) == 0)
                    Raw("ROLLBACK").Execute();
            }
            finally
            {
                _inTransaction = false;
                _sequence = null;
                _sequenceChanged = false;
                _countMoves.Clear();
            }
        }

        bool _inTransaction;

        /// <summary>The rank count rows the transaction's score changes move players between, netted, applied at its commit.</summary>
        readonly Dictionary<(int Kind, long Score, long Block), long> _countMoves = [];

        /// <summary>
        /// Notes a player's moves between rank count rows (see <see cref="RankCounts"/>). They are
        /// written once per transaction, net: a batch of a busy server's scores moves many players
        /// out of and into the same few rows, which then take one write each, or none.
        /// </summary>
        public void CountMoves(List<RankCounts.Move> moves)
        {
            foreach (var move in moves)
            {
                var key = (move.Kind, move.Score, move.Block);
                _countMoves[key] = _countMoves.GetValueOrDefault(key) + move.Delta;
            }
        }

        void ApplyCountMoves()
        {
            if (_countMoves.Count == 0)
                return;
            // In key order, as PostgreSQL's writers lock them.
            var rows = new List<KeyValuePair<(int Kind, long Score, long Block), long>>(_countMoves);
            rows.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            var upsert = Raw("INSERT INTO rank_counts (kind, score, block, players) VALUES (?1, ?2, ?3, ?4) " +
                             "ON CONFLICT (kind, score, block) DO UPDATE SET players = players + excluded.players");
            foreach (var (key, delta) in rows)
                if (delta != 0)
                    upsert.Bind(1, key.Kind).Bind(2, key.Score).Bind(3, key.Block).Bind(4, delta).Execute();
            _countMoves.Clear();
        }

        long? _sequence;
        bool _sequenceChanged;

        /// <summary>
        /// The next place in the order in which totals were reached. Read once per transaction and
        /// counted on in memory; <see cref="Commit"/> stores it. Inside the write transaction no other
        /// connection, nor another process, can take a number meanwhile.
        /// </summary>
        public long NextScoreSequence()
        {
            _sequence ??= Raw("SELECT value FROM counters WHERE name = 'score_seq'").StepForInt64()!.Value;
            _sequenceChanged = true;
            _sequence = _sequence.Value + 1;
            return _sequence.Value;
        }

        public SqliteCommand Command(string sql)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = _connection.CreateCommand();
                cmd.CommandText = sql;
                _commands[sql] = cmd;
            }
            return cmd;
        }

        /// <summary>A statement run through SQLite's own interface (<see cref="RawStatement"/>), prepared on first use.</summary>
        public RawStatement Raw(string sql)
        {
            if (!_raw.TryGetValue(sql, out var statement))
            {
                statement = new RawStatement(_connection.Handle!, sql);
                _raw[sql] = statement;
            }
            return statement;
        }

        public void Execute(string sql)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        public long? Scalar(string sql)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            return cmd.ExecuteScalar() is long value ? value : null;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values)
                cmd.Dispose();
            _commands.Clear();
            foreach (var statement in _raw.Values)
                statement.Dispose();
            _raw.Clear();
            _connection.Dispose();
        }
    }
}
