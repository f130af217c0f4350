using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Zentra.Server.Domain;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Ends the operator's console sessions (by form post only, so a link elsewhere cannot sign an operator out).</summary>
public sealed class SignOutModel(OperatorAccounts operators) : ConsolePage
{
    public IActionResult OnGet() => RedirectToPage("/Index");

    [ConsoleRole(OperatorRoles.Viewer)]
    public async Task<IActionResult> OnPostAsync()
    {
        await operators.EndSessionsAsync(User.FindFirst(System.Security.Claims.ClaimTypes.NameIdentifier)?.Value ?? "", HttpContext.RequestAborted);
        await HttpContext.SignOutAsync(ConsoleClaims.Scheme);
        return RedirectToPage("/SignIn");
    }
}
