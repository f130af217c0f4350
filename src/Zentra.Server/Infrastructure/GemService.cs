using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// Moves gems with conditional updates, so a balance never goes negative even when requests race, and writes
/// one ledger entry per change. Callers run these inside their database transaction.
/// </summary>
public sealed class GemService(ZentraDbContext db, TimeProvider time)
{
    /// <summary>Takes <paramref name="amount"/> gems when the balance holds them; false (and nothing changed) otherwise.</summary>
    public async Task<bool> TrySpendAsync(string userId, int amount, string reason, string reference, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var now = time.GetUtcNow().UtcDateTime;
        int rows = await db.Users
            .Where(u => u.Id == userId && u.Gem >= amount)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.Gem, u => u.Gem - amount).SetProperty(u => u.UpdatedOn, now), ct);
        if (rows == 0) return false;
        db.GemLedger.Add(new GemLedgerEntry { UserId = userId, Delta = -amount, Reason = reason, Reference = reference, CreatedOn = now });
        return true;
    }

    public async Task CreditAsync(string userId, int amount, string reason, string reference, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0) return;
        var now = time.GetUtcNow().UtcDateTime;
        int rows = await db.Users
            .Where(u => u.Id == userId)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.Gem, u => u.Gem + amount).SetProperty(u => u.UpdatedOn, now), ct);
        if (rows == 0) throw new InvalidOperationException("No such user.");
        db.GemLedger.Add(new GemLedgerEntry { UserId = userId, Delta = amount, Reason = reason, Reference = reference, CreatedOn = now });
    }

    /// <summary>The balance as stored now (not a tracked entity's possibly stale copy).</summary>
    public Task<int> BalanceAsync(string userId, CancellationToken ct) =>
        db.Users.Where(u => u.Id == userId).Select(u => u.Gem).FirstAsync(ct);

    /// <summary>Gives the items the user does not own yet; returns the ids newly given, in the order asked.</summary>
    public async Task<List<string>> GrantItemsAsync(string userId, IEnumerable<string> itemIds, string source, CancellationToken ct)
    {
        var wanted = itemIds.Distinct().ToList();
        var owned = await db.OwnedItems.Where(o => o.UserId == userId && wanted.Contains(o.ItemId)).Select(o => o.ItemId).ToListAsync(ct);
        var now = time.GetUtcNow().UtcDateTime;
        var given = wanted.Except(owned).ToList();
        foreach (string id in given)
            db.OwnedItems.Add(new OwnedItem { UserId = userId, ItemId = id, Source = source, AcquiredOn = now });
        return given;
    }
}
