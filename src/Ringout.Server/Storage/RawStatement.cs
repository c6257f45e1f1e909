using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ringout.Server.Storage;

/// <summary>
/// A statement prepared once on a connection and run straight through SQLite's own interface:
/// parameters are bound by position, with no name lookups and no reader object per run. Used for
/// the two writes every match makes (the battle start and the score), where the data provider's
/// own work per statement cost more than SQLite's.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    readonly sqlite3 _db;
    readonly sqlite3_stmt _statement;

    public RawStatement(sqlite3 db, string sql)
    {
        _db = db;
        Check(raw.sqlite3_prepare_v2(db, sql, out _statement));
    }

    public RawStatement Bind(int index, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, index, value));
        return this;
    }

    public RawStatement Bind(int index, double value)
    {
        Check(raw.sqlite3_bind_double(_statement, index, value));
        return this;
    }

    public RawStatement Bind(int index, string value)
    {
        Check(raw.sqlite3_bind_text(_statement, index, value));
        return this;
    }

    /// <summary>Runs the statement to its first row: the row's first column, or null when it gave no row. The statement is reset either way.</summary>
    public long? StepForInt64()
    {
        try
        {
            int result = raw.sqlite3_step(_statement);
            if (result == raw.SQLITE_ROW)
                return raw.sqlite3_column_int64(_statement, 0);
            if (result != raw.SQLITE_DONE)
                Check(result);
            return null;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>Runs the statement to its first row: the row's first two columns, or null when it gave no row. The statement is reset either way.</summary>
    public (long First, long Second)? StepForTwoInt64()
    {
        try
        {
            int result = raw.sqlite3_step(_statement);
            if (result == raw.SQLITE_ROW)
                return (raw.sqlite3_column_int64(_statement, 0), raw.sqlite3_column_int64(_statement, 1));
            if (result != raw.SQLITE_DONE)
                Check(result);
            return null;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>
    /// Runs an insert into a table whose key is its row id and gives that id: what a RETURNING
    /// clause would give, without the table SQLite keeps in memory for the rows it returns.
    /// </summary>
    public long ExecuteForRowId()
    {
        try
        {
            int result = raw.sqlite3_step(_statement);
            if (result != raw.SQLITE_DONE)
                Check(result == raw.SQLITE_ROW ? raw.SQLITE_MISUSE : result);
            return raw.sqlite3_last_insert_rowid(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>Runs a statement that gives no rows; the number of rows it changed.</summary>
    public int Execute()
    {
        try
        {
            int result = raw.sqlite3_step(_statement);
            if (result != raw.SQLITE_DONE && result != raw.SQLITE_ROW)
                Check(result);
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    void Check(int result)
    {
        if (result is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
            throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), result, raw.sqlite3_extended_errcode(_db));
    }

    public void Dispose() => _statement.Dispose();
}
