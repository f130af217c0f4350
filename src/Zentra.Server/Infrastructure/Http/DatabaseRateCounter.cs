using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Fixed-window counters in the database, so a limit holds across every instance sharing it: each hit is one
/// conditional upsert that counts the hit only while the window has room, and says whether it did. Nothing runs
/// between requests; a finished window's row is reused by its key's next hit, and rows idle for longer than the
/// longest window are removed now and then by a hit.
/// </summary>
public sealed class DatabaseRateCounter(TimeProvider time, ServerSettings settings)
{
    private readonly long mKeepSeconds = 2L * new[]
    {
        settings.SignInLimit, settings.GuestLimit, settings.ResetLimit, settings.RedeemLimit, settings.NewGuestLimit,
        settings.SignInAddressLimit, settings.ResetAddressLimit, settings.RedeemAddressLimit,
    }.Max(l => Math.Max(1, l.WindowSeconds));

    private int mHits;

    /// <summary>Counts one hit on <paramref name="key"/> (hashed: no address or token is stored); false when its window is full.</summary>
    public async Task<bool> TryHitAsync(ZentraDbContext db, string key, RateLimitSettings limit, CancellationToken ct)
    {
        long window = Math.Max(1, limit.WindowSeconds);
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long start = now / window * window;
        int permits = Math.Max(1, limit.PermitLimit);
        string hashed = Security.Tokens.Hash(key);
        // One statement on both databases: a new key starts at one hit, a finished window starts again at one, a
        // window with room counts one more; a full window matches no row to update, so nothing is returned.
        var counted = await db.InWriteTurnAsync(c => db.Database.SqlQuery<int>($"""
            INSERT INTO rate_limit_counters ("Key", "WindowStart", "Hits") VALUES ({hashed}, {start}, 1)
            ON CONFLICT ("Key") DO UPDATE SET
                "Hits" = CASE WHEN rate_limit_counters."WindowStart" < excluded."WindowStart" THEN 1 ELSE rate_limit_counters."Hits" + 1 END,
                "WindowStart" = excluded."WindowStart"
            WHERE rate_limit_counters."WindowStart" < excluded."WindowStart" OR rate_limit_counters."Hits" < {permits}
            RETURNING "Hits" AS "Value"
            """).ToListAsync(c), ct);
        if (Interlocked.Increment(ref mHits) % 200 == 0)
            await db.InWriteTurnAsync(c => db.Database.ExecuteSqlAsync($"DELETE FROM rate_limit_counters WHERE \"WindowStart\" < {now - mKeepSeconds}", c), ct);
        return counted.Count > 0;
    }
}
