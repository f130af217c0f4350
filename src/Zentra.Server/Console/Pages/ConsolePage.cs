using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Zentra.Server.Domain;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>What every console page knows: who is signed in, what they may do, and the outcome of the last change.</summary>
public abstract class ConsolePage : PageModel
{
    /// <summary>The signed-in operator's name, as the audit log records it.</summary>
    public string Actor => User.Identity?.Name ?? "";

    public string Role => ConsoleClaims.RoleOf(User);

    /// <summary>Whether the operator's role includes <paramref name="role"/>; pages show change buttons only then.</summary>
    public bool Can(string role) => OperatorRoles.Includes(Role, role);

    public bool CanSupport => Can(OperatorRoles.Support);
    public bool CanAdmin => Can(OperatorRoles.Admin);

    [TempData] public string? Notice { get; set; }
    [TempData] public string? Failure { get; set; }

    /// <summary>Runs a change; its refusal becomes the page's error message instead of an error page.</summary>
    protected async Task<IActionResult> ChangeAsync(Func<Task<string>> change, object? routeValues = null)
    {
        try { Notice = await change(); }
        catch (OperationRefusedException e) { Failure = Capitalize(e.Message) + "."; }
        return RedirectToPage(routeValues);
    }

    private static string Capitalize(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
