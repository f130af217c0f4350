/*
 * Lists the newest redeem codes for operators and creates, disables or draws them as QR pictures.
 * The GET handler fills the page's properties, while both posts need the support role and hand
 * their work to the issuer inside ChangeAsync, returning the sentence that reports the result.
 */
using Microsoft.AspNetCore.Mvc;
using Zentra.Server.Domain;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Redeem codes: make them, see their uses left, download one as a QR picture, end one early.</summary>
public sealed class RedeemModel(RedeemCodeIssuer issuer, TimeProvider time) : ConsolePage
{
    public List<RedeemCode> Codes { get; private set; } = [];
    public DateTime Now { get; private set; }

    public async Task OnGetAsync()
    {
        Now = time.GetUtcNow().UtcDateTime;
        Codes = await issuer.NewestAsync(200, HttpContext.RequestAborted);
    }

    /// <summary>
    /// Blank text answers 404; otherwise picture and file name both use the normalised form, so "
    /// ab1 " gives AB1.png.
    /// </summary>
    public IActionResult OnGetQr(string code) =>
        string.IsNullOrWhiteSpace(code) ? NotFound() : File(RedeemCodeIssuer.QrPng(RedeemCode.Normalize(code)), "image/png", RedeemCode.Normalize(code) + ".png");

    [ConsoleRole(OperatorRoles.Support)]
    public Task<IActionResult> OnPostCreateAsync(int gems, string? items, int? maxUses, int? perUser, DateOnly? expires, int? count, string? code, string? note) =>
        ChangeAsync(async () =>
        {
            // Blank pieces drop out of the item list, so "a, ,b" gives a and b. The expiry becomes
            // 00:00 UTC as the chosen day begins, and RedeemCode.Check counts that very instant as
            // expired.
            var request = new RedeemCodeRequest(gems, (items ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                maxUses, perUser ?? 1, expires?.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc), count ?? 1,
                string.IsNullOrWhiteSpace(code) ? null : code, note ?? "");
            var made = await issuer.CreateAsync(Actor, request, HttpContext.RequestAborted);
            return made.Count == 1 ? $"Created the code {made[0].Code}." : $"Created {made.Count} codes.";
        });

    [ConsoleRole(OperatorRoles.Support)]
    public Task<IActionResult> OnPostDisableAsync(string code) => ChangeAsync(async () =>
    {
        await issuer.DisableAsync(Actor, code, HttpContext.RequestAborted);
        return $"The code {RedeemCode.Normalize(code)} is disabled: the app answers that it has expired.";
    });
}
