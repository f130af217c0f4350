using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure;

/// <summary>Chooses the database provider from the connection setting: PostgreSQL for "Host=...", else SQLite.</summary>
public static class DatabaseOptions
{
    public static bool IsPostgres(string connection) =>
        connection.Contains("Host=", StringComparison.OrdinalIgnoreCase) || connection.StartsWith("postgres", StringComparison.OrdinalIgnoreCase);

    public static void Configure(DbContextOptionsBuilder options, ServerSettings settings)
    {
        string connection = settings.Database;
        if (string.IsNullOrWhiteSpace(connection))
            // A generous busy timeout: writers queue on SQLite's single write lock instead of failing.
            connection = $"Data Source={Path.Combine(settings.DataDir, "zentra.db")};Default Timeout=60";
        if (IsPostgres(connection)) options.UseNpgsql(connection);
        else options.UseSqlite(connection);
    }
}
