using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// One instance at a time prepares a shared PostgreSQL database (schema, seed): a session advisory lock on the
/// context's connection, held until disposed. Instances started together on an empty database wait for the first,
/// then find the schema and the seed in place. The lock goes with the connection, so a crashed instance never
/// leaves it held. SQLite files have one process preparing them and take no lock.
/// </summary>
public sealed class FirstStartLock : IAsyncDisposable
{
    // Any fixed number, the same in every instance: advisory locks are named by number.
    private const long LockKey = 0x5A_45_4E_54_52_41_01;

    private readonly ZentraDbContext? mDb;

    private FirstStartLock(ZentraDbContext? db) => mDb = db;

    /// <summary>Waits for the lock; keeps the context's connection open until disposed.</summary>
    public static async Task<FirstStartLock> AcquireAsync(ZentraDbContext db, CancellationToken ct)
    {
        if (!db.Database.IsNpgsql()) return new FirstStartLock(null);
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await db.Database.ExecuteSqlAsync($"SELECT pg_advisory_lock({LockKey})", ct);
        }
        catch
        {
            await db.Database.CloseConnectionAsync();
            throw;
        }
        return new FirstStartLock(db);
    }

    public async ValueTask DisposeAsync()
    {
        if (mDb is null) return;
        try { await mDb.Database.ExecuteSqlAsync($"SELECT pg_advisory_unlock({LockKey})"); }
        finally { await mDb.Database.CloseConnectionAsync(); }
    }
}
