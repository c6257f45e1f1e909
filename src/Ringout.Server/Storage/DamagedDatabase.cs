using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ringout.Server.Storage;

/// <summary>
/// The embedded server's SQLite file in the player's data folder: when it is damaged or cannot be
/// used (a folder in its place, a file that is not a database, pages that fail SQLite's check),
/// the game must still start. It is set aside as "server.db.damaged-YYYYMMDD-HHMMSS-fff", with its
/// log files beside it, and a fresh database takes its place; the game registers the player again.
/// A server run alone does not do this: its operator decides what happens to a damaged database.
/// </summary>
internal static class DamagedDatabase
{
    const int SqliteCorrupt = 11;
    const int SqliteCantOpen = 14;
    const int SqliteNotADatabase = 26;

    static readonly string[] LogSuffixes = ["-wal", "-shm"];

    /// <summary>Why the file cannot be used, or null when it can (or does not exist yet).</summary>
    public static string? Problem(string path)
    {
        foreach (var suffix in LogSuffixes.Prepend(""))
            if (Directory.Exists(path + suffix))
                return $"a folder stands where {Path.GetFileName(path + suffix)} should be";
        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0)
            return null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            string result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
            return result == "ok" ? null : "SQLite's check: " + result;
        }
        catch (SqliteException e) when (IsUnusable(e))
        {
            return e.Message;
        }
    }

    /// <summary>Damage or a file SQLite cannot open: what setting the file aside mends.</summary>
    public static bool IsUnusable(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase or SqliteCantOpen;

    /// <summary>Moves the file and its log files aside; returns the new name of the file.</summary>
    public static string SetAside(string path)
    {
        string aside = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        foreach (var suffix in LogSuffixes.Prepend(""))
        {
            string from = path + suffix;
            if (Directory.Exists(from)) Directory.Move(from, aside + suffix);
            else if (File.Exists(from)) File.Move(from, aside + suffix);
        }
        return aside;
    }
}
