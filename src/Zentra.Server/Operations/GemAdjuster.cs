using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Operations;

/// <summary>Gives or takes a user's gems by an operator's hand, with the reason in the ledger and the audit log.</summary>
public sealed class GemAdjuster(ZentraDbContext db, GemService gems, AuditLog audit)
{
    /// <summary>
    /// Adds <paramref name="delta"/> gems (takes them when negative) and answers the new balance. Taking more than
    /// the user holds is refused rather than clamped, so the operator sees what happened.
    /// </summary>
    public async Task<int> AdjustAsync(string actor, string userId, int delta, string reason, CancellationToken ct)
    {
        reason = reason.Trim();
        if (delta == 0) throw new OperationRefusedException("the number of gems must not be 0");
        if (reason.Length > 200) throw new OperationRefusedException("the reason has at most 200 characters");
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == userId, ct) ?? throw new OperationRefusedException("no such user");
        string reference = reason.Length == 0 ? "grant" : reason;
        await using var tx = await db.BeginWriteTransactionAsync(ct);
        int before = await gems.BalanceAsync(userId, ct);
        if (delta > 0) await gems.CreditAsync(userId, delta, "admin", reference, ct);
        else if (!await gems.TrySpendAsync(userId, -delta, "admin", reference, ct))
            throw new OperationRefusedException($"the user holds {before} gems, fewer than the {-delta} to take");
        int after = before + delta;
        audit.Add(actor, delta > 0 ? "gems.grant" : "gems.take", user.Email ?? user.UserName, new { gems = before }, new { gems = after, reason });
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return await gems.BalanceAsync(userId, ct);
    }
}
