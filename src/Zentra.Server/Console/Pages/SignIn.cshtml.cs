/*
 * Signs an operator in to the console. A post checks the name and password through
 * OperatorAccounts, then either shows the page again with a message or issues the console's claims
 * and redirects.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>The operators' sign-in; a locked account is told so, a wrong name and a wrong password look the same.</summary>
public sealed class SignInModel(OperatorAccounts operators, TimeProvider time) : PageModel
{
    [BindProperty(SupportsGet = true)] public string? ReturnUrl { get; set; }
    [BindProperty] public string Name { get; set; } = "";
    [BindProperty] public string Password { get; set; } = "";
    public string? Message { get; private set; }

    public void OnGet() { }

    public async Task<IActionResult> OnPostAsync()
    {
        var result = await operators.SignInAsync(Name, Password, HttpContext.RequestAborted);
        // No operator in the result means refusal; only a lockout gets its own message, so other
        // failures don't reveal whether the name exists.
        if (result.Operator is not { } account)
        {
            Message = result.Failure == OperatorSignInFailure.LockedOut
                ? $"This account is locked after too many wrong passwords. Try again in {OperatorAccounts.LockoutTime.TotalMinutes:0} minutes, or ask an admin."
                : "Wrong name or password. Check both and try again.";
            return Page();
        }
        await HttpContext.SignInAsync(ConsoleClaims.Scheme, ConsoleClaims.For(account, time.GetUtcNow()), new AuthenticationProperties { IsPersistent = false });
        // A missing, foreign or non-console return address falls back to the console's start.
        // IsLocalUrl is false for null, so StartsWith never runs on null.
        return LocalRedirect(Url.IsLocalUrl(ReturnUrl) && ReturnUrl!.StartsWith(ConsoleSetup.PathBase, StringComparison.Ordinal) ? ReturnUrl : ConsoleSetup.PathBase);
    }
}
