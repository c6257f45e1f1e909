using Npgsql;

namespace Ringout.Bench.Server;

/// <summary>A schema of its own in the PostgreSQL database the bench is given, dropped afterwards.</summary>
static class BenchDatabase
{
    /// <summary>The PostgreSQL the bench may use: RINGOUT_BENCH_POSTGRES, else RINGOUT_TEST_POSTGRES; null for none.</summary>
    public static string? Postgres =>
        Environment.GetEnvironmentVariable("RINGOUT_BENCH_POSTGRES") is { Length: > 0 } p ? p
        : Environment.GetEnvironmentVariable("RINGOUT_TEST_POSTGRES") is { Length: > 0 } t ? t : null;

    public static string CreateSchema(string connectionString, string schema)
    {
        using (var db = new NpgsqlConnection(connectionString))
        {
            db.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString;
    }

    public static void DropSchema(string connectionString, string schema)
    {
        using var db = new NpgsqlConnection(connectionString);
        db.Open();
        // CASCADE removes the tables inside too; IF EXISTS tolerates a missing schema.
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", db);
        drop.ExecuteNonQuery();
    }
}
