using Microsoft.Data.Sqlite;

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
        SqliteTransaction? _transaction;

        Connection(SqliteConnection connection) => _connection = connection;

        public static Connection Open(string connectionString, bool writer, bool checkpoints = false)
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            var db = new Connection(connection);
            // WAL lets readers run beside the writer; NORMAL synchronisation keeps every commit
            // consistent and survives a crash of the server (a power cut may lose the last commits).
            db.Execute(writer
                ? "PRAGMA page_size = 1024; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; " +
                  "PRAGMA cache_size = -32768; PRAGMA wal_autocheckpoint = 8000;"
                : checkpoints
                    ? "PRAGMA busy_timeout = 0;"
                    : "PRAGMA busy_timeout = 5000; PRAGMA query_only = ON; PRAGMA cache_size = -8192;");
            return db;
        }

        public SqliteTransaction Begin()
        {
            _transaction = _connection.BeginTransaction();
            return _transaction;
        }

        /// <summary>Stores what the transaction left in memory (the score order counter), then commits.</summary>
        public void Commit()
        {
            if (_sequence is long sequence && _sequenceChanged)
            {
                var store = Command("UPDATE counters SET value = $value WHERE name = 'score_seq'");
                store.Set("$value", sequence);
                store.ExecuteNonQuery();
            }
            _transaction!.Commit();
        }

        /// <summary>Forgets the transaction after commit or rollback, so later statements run on their own.</summary>
        public void EndTransaction()
        {
            _transaction = null;
            _sequence = null;
            _sequenceChanged = false;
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
            _sequence ??= (long)Command("SELECT value FROM counters WHERE name = 'score_seq'").ExecuteScalar()!;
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
            cmd.Transaction = _transaction;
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
            cmd.Transaction = _transaction;
            cmd.ExecuteNonQuery();
        }

        public long? Scalar(string sql)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.Transaction = _transaction;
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
