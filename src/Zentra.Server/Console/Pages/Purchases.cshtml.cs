/*
 * Lists up to 200 purchases on GET. A POST marks one as refunded and then redirects back to the
 * list, so reloading the page doesn't repeat the mark.
 */
using Microsoft.AspNetCore.Mvc;
using Zentra.Server.Domain;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Store purchases, all or one account's, with marks for the ones the store refunded.</summary>
public sealed class PurchasesModel(PurchaseRefunds purchases) : ConsolePage
{
    [BindProperty(SupportsGet = true, Name = "user")] public string? UserFilter { get; set; }
    public List<PurchaseRefunds.Row> Rows { get; private set; } = [];

    public async Task OnGetAsync() => Rows = await purchases.NewestAsync(200, UserFilter, HttpContext.RequestAborted);

    /// <summary>
    /// ConsoleRoleFilter reads this role before the handler runs. The user filter goes into the
    /// redirect, so the operator returns to the same list.
    /// </summary>
    [ConsoleRole(OperatorRoles.Support)]
    public Task<IActionResult> OnPostRefundAsync(string id, string? reason) => ChangeAsync(async () =>
    {
        await purchases.MarkAsync(Actor, id, reason ?? "", HttpContext.RequestAborted);
        return "Marked as refunded. The gems stay with the user; take them on the user's page if that is wanted.";
    }, new { user = UserFilter });
}
