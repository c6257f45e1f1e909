/*
 * Isolates a bench run by schema: CreateSchema returns the given connection string with its search
 * path set to the new schema, so unqualified table names resolve there, and DropSchema takes the
 * original string and the same name.
 */
using Npgsql;

namespace Ringout.Bench.Server;

/// <summary>A schema of its own in the PostgreSQL database the bench is given, dropped afterwards.</summary>
static class BenchDatabase
{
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
