using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Ringout.Server.Tests;

/// <summary>
/// Where the server tests keep their data. RINGOUT_TEST_POSTGRES holds a PostgreSQL connection
/// string (a database the tests may create schemas in); without it the PostgreSQL tests are
/// skipped and say why. RINGOUT_TEST_STORE=postgres runs every server test against PostgreSQL
/// instead of SQLite, each data folder in a schema of its own.
/// </summary>
static class TestDatabases
{
    public const string ConnectionVariable = "RINGOUT_TEST_POSTGRES";
    public const string StoreVariable = "RINGOUT_TEST_STORE";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(ConnectionVariable) is { Length: > 0 } s ? s : null;

    public static string SkipReason =>
        $"PostgreSQL tests need {ConnectionVariable}, a PostgreSQL connection string (.ci/run starts a server and sets it)";

    /// <summary>Whether the whole suite runs on PostgreSQL.</summary>
    public static bool AllOnPostgres
    {
        get
        {
            bool wanted = string.Equals(Environment.GetEnvironmentVariable(StoreVariable), "postgres", StringComparison.OrdinalIgnoreCase);
            if (wanted && PostgresConnection is null)
                throw new InvalidOperationException($"{StoreVariable}=postgres needs {ConnectionVariable}");
            return wanted;
        }
    }

    /// <summary>The database setting for a data folder: null (SQLite in the folder) or a PostgreSQL schema named after the folder.</summary>
    public static string? ForFolder(string folder) => AllOnPostgres ? Schema(SchemaName(folder)) : null;

    public static string SchemaName(string key) =>
        "t_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24];

    /// <summary>A connection string whose tables live in their own schema, created if need be.</summary>
    public static string Schema(string schema)
    {
        string admin = PostgresConnection ?? throw new InvalidOperationException(SkipReason);
        using (var db = new NpgsqlConnection(admin))
        {
            db.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", db);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
    }

    public static void DropSchema(string schema)
    {
        using var db = new NpgsqlConnection(PostgresConnection);
        db.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", db);
        drop.ExecuteNonQuery();
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, when no connection string is given.</summary>
sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.PostgresConnection is null)
            Skip = TestDatabases.SkipReason;
    }
}
