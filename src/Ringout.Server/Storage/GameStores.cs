namespace Ringout.Server.Storage;

/// <summary>
/// Which store a database setting names: a PostgreSQL connection string ("Host=…;Database=…" or a
/// postgres:// address) opens <see cref="PostgresGameStore"/>, anything else is the path of a SQLite file.
/// </summary>
internal static class GameStores
{
    public static bool IsPostgres(string database)
    {
        string text = database.TrimStart();
        return text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            || (text.Contains('=') && (text.Contains("host=", StringComparison.OrdinalIgnoreCase)
                                       || text.Contains("server=", StringComparison.OrdinalIgnoreCase)));
    }

    public static IGameStore Open(string database) =>
        IsPostgres(database) ? PostgresGameStore.Open(database) : SqliteGameStore.Open(database);

    /// <summary>The database as a log line may show it: a file's full path, or PostgreSQL's host and database without any password.</summary>
    public static string Describe(string database) =>
        IsPostgres(database) ? PostgresGameStore.Describe(database) : "SQLite " + Path.GetFullPath(database);
}
