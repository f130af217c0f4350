using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Zentra.Server.Domain;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Ends the console session (by form post only, so a link elsewhere cannot sign an operator out).</summary>
public sealed class SignOutModel : ConsolePage
{
    public IActionResult OnGet() => RedirectToPage("/Index");

    [ConsoleRole(OperatorRoles.Viewer)]
    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(ConsoleClaims.Scheme);
        return RedirectToPage("/SignIn");
    }
}
