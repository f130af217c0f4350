using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Operations;

/// <summary>Purchases as operators see them, and the marks that the store refunded one.</summary>
public sealed class PurchaseRefunds(ZentraDbContext db, AuditLog audit, TimeProvider time)
{
    /// <summary>A purchase with its buyer's e-mail and its refund mark, if any.</summary>
    public sealed record Row(PurchaseRecord Purchase, string Buyer, PurchaseRefund? Refund);

    /// <summary>The newest purchases first; only one user's when <paramref name="userId"/> is given.</summary>
    public async Task<List<Row>> NewestAsync(int limit, string? userId, CancellationToken ct)
    {
        var query = db.Purchases.AsNoTracking();
        if (!string.IsNullOrEmpty(userId)) query = query.Where(p => p.UserId == userId);
        var rows = await query.OrderByDescending(p => p.CreatedOn).Take(limit).ToListAsync(ct);
        var ids = rows.Select(p => p.Id).ToList();
        var userIds = rows.Select(p => p.UserId).Distinct().ToList();
        var refunds = await db.PurchaseRefunds.AsNoTracking().Where(r => ids.Contains(r.PurchaseId)).ToDictionaryAsync(r => r.PurchaseId, ct);
        var buyers = await db.Users.AsNoTracking().Where(u => userIds.Contains(u.Id)).ToDictionaryAsync(u => u.Id, u => u.Email ?? u.UserName, ct);
        return rows.Select(p => new Row(p, buyers.GetValueOrDefault(p.UserId, p.UserId), refunds.GetValueOrDefault(p.Id))).ToList();
    }

    /// <summary>Marks a purchase refunded. The gems stay: the user may have spent them, and taking them is a separate, audited step.</summary>
    public async Task MarkAsync(string actor, string purchaseId, string reason, CancellationToken ct)
    {
        reason = reason.Trim();
        if (reason.Length is 0 or > 500) throw new OperationRefusedException("say why, in at most 500 characters");
        var purchase = await db.Purchases.AsNoTracking().FirstOrDefaultAsync(p => p.Id == purchaseId, ct) ?? throw new OperationRefusedException("no such purchase");
        if (await db.PurchaseRefunds.AnyAsync(r => r.PurchaseId == purchaseId, ct)) throw new OperationRefusedException("the purchase is marked refunded already");
        db.PurchaseRefunds.Add(new PurchaseRefund { PurchaseId = purchaseId, MarkedBy = actor, Reason = reason, CreatedOn = time.GetUtcNow().UtcDateTime });
        audit.Add(actor, "purchase.refund", purchase.StoreTransactionId, new { refunded = false }, new { refunded = true, reason });
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e)) { throw new OperationRefusedException("the purchase is marked refunded already"); }
    }
}
