using Npgsql;

namespace Zentra.Server.Tests.Support;

/// <summary>
/// With ZENTRA_TEST_POSTGRES set to a server connection string ("Host=...;Username=...;Password=..."), each
/// fixture gets a fresh database on that server; without it the tests use SQLite files.
/// </summary>
public static class PostgresDatabase
{
    public static string? CreateIfConfigured()
    {
        string? server = Environment.GetEnvironmentVariable("ZENTRA_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(server)) return null;
        string name = "zentra_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var conn = new NpgsqlConnection(server))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>Drops a database made by <see cref="CreateIfConfigured"/>.</summary>
    public static void Drop(string? connection)
    {
        string? server = Environment.GetEnvironmentVariable("ZENTRA_TEST_POSTGRES");
        if (connection is null || string.IsNullOrWhiteSpace(server)) return;
        string name = new NpgsqlConnectionStringBuilder(connection).Database!;
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }
}
