using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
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
        string connection = ConnectionOf(settings);
        if (IsPostgres(connection))
        {
            services.AddDbContext<ZentraDbContext, PostgresZentraDbContext>((sp, o) => o.UseNpgsql(connection).AddInterceptors(sp.GetServices<IInterceptor>()));
        }
        else
            // The model built ahead of time (Infrastructure/CompiledModels/Sqlite) spares the first start in a
            // process from building it by reflection over the configurations. After changing an entity or its
            // configuration, make it again with "dotnet ef dbcontext optimize --context SqliteZentraDbContext
            // --output-dir Infrastructure/CompiledModels/Sqlite --namespace Zentra.Server.Infrastructure.CompiledModels.Sqlite"
            // and delete the generated assembly-attribute file (the model is chosen here, not by attribute, so the
            // migrations tool still builds the model from the configurations); a test fails while the two differ.
            services.AddDbContext<ZentraDbContext, SqliteZentraDbContext>((sp, o) =>
                o.UseSqlite(connection).UseModel(SqliteZentraDbContextModel.Instance).AddInterceptors(sp.GetServices<IInterceptor>()));
    }

    /// <summary>The connection string the service uses: the setting (with the pool limit on PostgreSQL), else the data folder's SQLite file.</summary>
    public static string ConnectionOf(ServerSettings settings)
    {
        string connection = settings.Database;
        if (string.IsNullOrWhiteSpace(connection))
            // This process's writers queue for the file at SqliteWriteGate; the generous busy time-out is for
            // another process writing the same file (the admin command), which polls for the lock meanwhile.
            return $"Data Source={Path.Combine(settings.DataDir, "zentra.db")};Default Timeout=60";
        return IsPostgres(connection) ? WithPoolLimit(connection, settings.DatabaseMaxPoolSize) : connection;
    }

    /// <summary>
    /// The PostgreSQL connection string with "Maximum Pool Size" set to <paramref name="maxPoolSize"/>, unless it
    /// sets a pool size itself. The driver's own default (100) lets two instances take every connection of a stock
    /// server, which then refuses everyone, administrators included.
    /// </summary>
    public static string WithPoolLimit(string connection, int maxPoolSize)
    {
        var builder = new DbConnectionStringBuilder();
        try { builder.ConnectionString = connection; }
        catch (ArgumentException) { return connection; } // not key=value form; the driver reports it at start
        string[] names = ["Maximum Pool Size", "MaxPoolSize", "MaximumPoolSize"];
        if (maxPoolSize <= 0 || names.Any(builder.ContainsKey)) return connection;
        builder["Maximum Pool Size"] = maxPoolSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return builder.ConnectionString;
    }
}
