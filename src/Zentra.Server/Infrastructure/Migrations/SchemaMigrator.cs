using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Migrations;

/// <summary>
/// Brings the database to this server's schema with the provider's EF Core migrations (Sqlite/ and Postgres/
/// beside this file; make new ones with "dotnet ef migrations add NAME --context SqliteZentraDbContext
/// --output-dir Infrastructure/Migrations/Sqlite", and the same for PostgresZentraDbContext). A database that has
/// migrations this server does not know was written by a newer server and is refused, not changed.
/// </summary>
public static class SchemaMigrator
{
    /// <summary>Recorded in "schema_info" for operators; the migrations history is what decides.</summary>
    public const int CurrentVersion = 1;

    public static async Task MigrateAsync(ZentraDbContext db, CancellationToken ct)
    {
        if (db.Database.IsSqlite())
        {
            // Readers never wait for the writer in WAL mode; a draw storm does not stall the catalogue.
            await db.Database.OpenConnectionAsync(ct);
            try { await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct); }
            finally { await db.Database.CloseConnectionAsync(); }
        }
        var known = db.Database.GetMigrations().ToList();
        var applied = (await db.Database.GetAppliedMigrationsAsync(ct)).ToList();
        var unknown = applied.Except(known).ToList();
        if (unknown.Count > 0)
            throw new InvalidOperationException(
                $"The database has schema changes this server does not know ({unknown[^1]}); it was written by a newer server.");
        if (applied.Count == 0 && await HasTableAsync(db, "schema_info", ct))
            await BaselineAsync(db, known[0], ct);
        // Migrating an up-to-date database still takes the migration lock and compares the model with the
        // migrations' snapshot, a large share of a returning start; it is only needed when one is pending.
        if (applied.Count == 0 || known.Except(applied).Any())
            await db.Database.MigrateAsync(ct);

        var info = await db.SchemaInfo.FindAsync([1], ct);
        if (info is { Version: > CurrentVersion })
            throw new InvalidOperationException($"The database has schema version {info.Version}, newer than this server's {CurrentVersion}.");
        if (info is null) db.SchemaInfo.Add(new SchemaInfo { Id = 1, Version = CurrentVersion, AppliedOn = DateTime.UtcNow });
        else if (info.Version < CurrentVersion) (info.Version, info.AppliedOn) = (CurrentVersion, DateTime.UtcNow);
        await db.SaveChangesAsync(ct);
    }

    /// <summary>
    /// A database made before the server used migrations holds the first schema already; it is marked as having
    /// the first migration, so migrating does not try to create its tables again.
    /// </summary>
    private static async Task BaselineAsync(ZentraDbContext db, string firstMigration, CancellationToken ct)
    {
        var history = db.GetService<IHistoryRepository>();
        await db.Database.ExecuteSqlRawAsync(history.GetCreateIfNotExistsScript(), ct);
        await db.Database.ExecuteSqlRawAsync(history.GetInsertScript(new HistoryRow(firstMigration, ProductInfo.GetVersion())), ct);
    }

    private static async Task<bool> HasTableAsync(ZentraDbContext db, string table, CancellationToken ct)
    {
        var query = db.Database.IsSqlite()
            ? db.Database.SqlQuery<int>($"SELECT count(*) AS \"Value\" FROM sqlite_master WHERE type = 'table' AND name = {table}")
            : db.Database.SqlQuery<int>($"SELECT count(*)::int AS \"Value\" FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = {table}");
        return await query.SingleAsync(ct) > 0;
    }
}
