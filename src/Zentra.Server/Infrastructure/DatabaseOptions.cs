using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure.CompiledModels.Sqlite;

namespace Zentra.Server.Infrastructure;

/// <summary>Chooses the database provider from the connection setting: PostgreSQL for "Host=...", else SQLite.</summary>
public static class DatabaseOptions
{
    public static bool IsPostgres(string connection) =>
        connection.Contains("Host=", StringComparison.OrdinalIgnoreCase) || connection.StartsWith("postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>Registers <see cref="ZentraDbContext"/> as the provider's context, with that provider's migrations.</summary>
    public static void AddZentraDatabase(this IServiceCollection services, ServerSettings settings)
    {
        string connection = settings.Database;
        if (string.IsNullOrWhiteSpace(connection))
            // A generous busy timeout: writers queue on SQLite's single write lock instead of failing.
            connection = $"Data Source={Path.Combine(settings.DataDir, "zentra.db")};Default Timeout=60";
        if (IsPostgres(connection))
            services.AddDbContext<ZentraDbContext, PostgresZentraDbContext>(o => o.UseNpgsql(connection));
        else
            // The model built ahead of time (Infrastructure/CompiledModels/Sqlite) spares the first start in a
            // process from building it by reflection over the configurations. After changing an entity or its
            // configuration, make it again with "dotnet ef dbcontext optimize --context SqliteZentraDbContext
            // --output-dir Infrastructure/CompiledModels/Sqlite --namespace Zentra.Server.Infrastructure.CompiledModels.Sqlite"
            // and delete the generated assembly-attribute file (the model is chosen here, not by attribute, so the
            // migrations tool still builds the model from the configurations); a test fails while the two differ.
            services.AddDbContext<ZentraDbContext, SqliteZentraDbContext>(o => o.UseSqlite(connection).UseModel(SqliteZentraDbContextModel.Instance));
    }
}
