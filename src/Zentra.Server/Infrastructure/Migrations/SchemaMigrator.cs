using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Migrations;

/// <summary>
/// Creates the schema of an empty database and records its version in "schema_info". A database written by a
/// newer server is refused rather than used. Later schema changes add steps to <see cref="Steps"/>.
/// </summary>
public static class SchemaMigrator
{
    public const int CurrentVersion = 1;

    /// <summary>Upgrade steps: the step at index i takes the schema from version i + 1 to i + 2.</summary>
    private static readonly Func<ZentraDbContext, CancellationToken, Task>[] Steps = [];

    public static async Task MigrateAsync(ZentraDbContext db, CancellationToken ct)
    {
        if (db.Database.IsSqlite())
        {
            // Readers never wait for the writer in WAL mode; a draw storm does not stall the catalogue.
            await db.Database.OpenConnectionAsync(ct);
            try { await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct); }
            finally { await db.Database.CloseConnectionAsync(); }
        }
        await db.Database.EnsureCreatedAsync(ct);
        var info = await db.SchemaInfo.FindAsync([1], ct);
        if (info is null)
        {
            db.SchemaInfo.Add(new SchemaInfo { Id = 1, Version = CurrentVersion, AppliedOn = DateTime.UtcNow });
            await db.SaveChangesAsync(ct);
            return;
        }
        if (info.Version > CurrentVersion)
            throw new InvalidOperationException(
                $"The database has schema version {info.Version}, newer than this server's {CurrentVersion}.");
        while (info.Version < CurrentVersion)
        {
            await Steps[info.Version - 1](db, ct);
            info.Version++;
            info.AppliedOn = DateTime.UtcNow;
            await db.SaveChangesAsync(ct);
        }
    }
}
