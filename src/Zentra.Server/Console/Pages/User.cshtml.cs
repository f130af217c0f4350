/*
 * Shows one user account with its recent gem ledger, cards and sessions, and lets support change
 * its gem balance. The GET handler loads everything with untracked queries for the Id bound from
 * the request. Grant and take both go through AdjustAsync, which checks the input, calls
 * GemAdjuster and reports the new balance.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>One account: its gems ledger, owned cards and sessions; support grants or takes gems with a reason.</summary>
public sealed class UserModel(ZentraDbContext db, GemAdjuster gems, TimeProvider time) : ConsolePage
{
    [BindProperty(SupportsGet = true)] public string Id { get; set; } = "";
    public UserAccount Account { get; private set; } = new();
    public List<GemLedgerEntry> Ledger { get; private set; } = [];
    public List<(string Key, OwnedItem Owned)> Owned { get; private set; } = [];
    public List<UserSession> Sessions { get; private set; } = [];
    public DateTime Now { get; private set; }

    public async Task<IActionResult> OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        // An unknown id answers 404 before the other queries run.
        if (await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == Id, ct) is not { } account) return NotFound();
        Account = account;
        Now = time.GetUtcNow().UtcDateTime;
        Ledger = await db.GemLedger.AsNoTracking().Where(e => e.UserId == Id).OrderByDescending(e => e.Id).Take(200).ToListAsync(ct);
        var owned = await db.OwnedItems.AsNoTracking().Where(o => o.UserId == Id).OrderBy(o => o.AcquiredOn).ToListAsync(ct);
        var ids = owned.Select(o => o.ItemId).ToList();
        // One query fetches the keys of all the owned cards, instead of one query per card.
        var keys = await db.Items.AsNoTracking().Where(i => ids.Contains(i.Id)).ToDictionaryAsync(i => i.Id, i => i.Key, ct);
        // A card whose item row is missing is still listed, with its item id in place of the key.
        Owned = owned.Select(o => (keys.GetValueOrDefault(o.ItemId, o.ItemId), o)).ToList();
        // Revoked and expired sessions count towards these 50 too, as nothing filters them out.
        Sessions = await db.Sessions.AsNoTracking().Where(s => s.UserId == Id).OrderByDescending(s => s.CreatedOn).Take(50).ToListAsync(ct);
        return Page();
    }

    [ConsoleRole(OperatorRoles.Support)]
    public Task<IActionResult> OnPostGrantAsync(int gems, string? reason) => AdjustAsync(gems, take: false, reason);

    [ConsoleRole(OperatorRoles.Support)]
    public Task<IActionResult> OnPostTakeAsync(int gems, string? reason) => AdjustAsync(gems, take: true, reason);

    /// <summary>
    /// The amount is named count here because a parameter called gems would hide the injected
    /// adjuster.
    /// </summary>
    private Task<IActionResult> AdjustAsync(int count, bool take, string? reason) => ChangeAsync(async () =>
    {
        // The sign comes from take alone, so the count must be positive: taking 5 passes -5, but
        // taking -5 would pass +5 and add gems.
        if (count <= 0) throw new OperationRefusedException("the number of gems is 1 or more");
        if ((reason ?? "").Trim().Length == 0) throw new OperationRefusedException("say why, for the ledger and the audit log");
        int balance = await gems.AdjustAsync(Actor, Id, take ? -count : count, reason!, HttpContext.RequestAborted);
        return $"{(take ? "Took" : "Granted")} {count} gems. The balance is now {balance}.";
    }, new { Id });
}
