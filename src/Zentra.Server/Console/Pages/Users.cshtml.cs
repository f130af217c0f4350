/*
 * Searches accounts for the console and lists the newest matches first, up to Limit. Blank search
 * text adds no filter, so the page then shows the newest accounts.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Finds accounts by part of the e-mail or user name, or by id.</summary>
public sealed class UsersModel(ZentraDbContext db) : ConsolePage
{
    public const int Limit = 50;

    [BindProperty(SupportsGet = true)] public string? Q { get; set; }
    public List<UserAccount> Found { get; private set; } = [];

    public async Task OnGetAsync()
    {
        var query = db.Users.AsNoTracking();
        string q = (Q ?? "").Trim();
        if (q.Length > 0)
        {
            // E-mails are stored in lower case and normalised names in upper case, so "Mi" is
            // sought as "mi" and "MI". The id must equal the trimmed text as typed.
            string email = q.ToLowerInvariant(), name = q.ToUpperInvariant();
            query = query.Where(u => u.Id == q || (u.Email != null && u.Email.Contains(email)) || u.NormalizedUserName.Contains(name));
        }
        Found = await query.OrderByDescending(u => u.CreatedOn).Take(Limit).ToListAsync(HttpContext.RequestAborted);
    }
}
