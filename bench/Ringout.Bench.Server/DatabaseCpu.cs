using Npgsql;

namespace Ringout.Bench.Server;

/// <summary>
/// The processor time PostgreSQL's own processes spend for one database, when the database server
/// runs on this machine: the sum of the on-processor time the kernel keeps for each of the
/// database's backends (connections and its autovacuum workers). Null where it cannot be read (a
/// database elsewhere, a system without per-process scheduler times).
/// </summary>
sealed class DatabaseCpu : IDisposable
{
    readonly NpgsqlConnection _db;

    DatabaseCpu(NpgsqlConnection db) => _db = db;

    public static DatabaseCpu? TryOpen(string connectionString)
    {
        var host = new NpgsqlConnectionStringBuilder(connectionString).Host;
        if (host is not ("127.0.0.1" or "localhost" or "::1") && !(host?.StartsWith('/') ?? false))
            return null;
        var db = new NpgsqlConnection(connectionString);
        db.Open();
        var sampler = new DatabaseCpu(db);
        if (sampler.Now() is null)
        {
            sampler.Dispose();
            return null;
        }
        return sampler;
    }

    /// <summary>The database's backends' processor time so far; a backend that ended since is no longer counted.</summary>
    public TimeSpan? Now()
    {
        using var cmd = new NpgsqlCommand(
            "SELECT pid FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", _db);
        var pids = new List<int>();
        using (var row = cmd.ExecuteReader())
            while (row.Read())
                pids.Add(row.GetInt32(0));
        long nanoseconds = 0;
        bool any = false;
        foreach (int pid in pids)
        {
            try
            {
                // The first field: nanoseconds on a processor.
                string text = File.ReadAllText($"/proc/{pid}/schedstat");
                nanoseconds += long.Parse(text.AsSpan(0, text.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture);
                any = true;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return any || pids.Count == 0 ? TimeSpan.FromTicks(nanoseconds / 100) : null;
    }

    public void Dispose() => _db.Dispose();
}
