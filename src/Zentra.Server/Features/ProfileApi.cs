/*
 * Serves the signed-in user's profile and the claim of free cards, both under one route group that
 * asks for a session. The profile is two untracked reads, the user's row and the ids of the owned
 * cards, joined into one answer. The claim checks a campaign code, collects the ids of the free
 * cards, passes them to GemService for granting and then saves. A save that fails as a duplicate
 * counts as already claimed, so it is answered with an empty list.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>The user's profile (gems and owned cards) and the free-items claim; the draw is in <see cref="DrawsApi"/>.</summary>
public static class ProfileApi
{
    public static IEndpointRouteBuilder MapProfileApi(this IEndpointRouteBuilder app)
    {
        // The session requirement sits on the group, so both handlers read CurrentUser.Of with no
        // check of their own.
        var profile = app.MapGroup("/api/v1/userprofile").RequireSession();
        profile.MapGetAndHead("", GetProfile);
        profile.MapPost("/claimallfreeitems", ClaimAllFreeItems);
        return app;
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> GetProfile(HttpContext http, ZentraDbContext db)
    {
        string userId = CurrentUser.Of(http).User.Id;
        var user = await db.Users.AsNoTracking().FirstAsync(u => u.Id == userId, http.RequestAborted);
        // Cards of one draw share a single AcquiredOn, so the row id breaks the tie and keeps the
        // list in the same order between calls.
        var itemIds = await db.OwnedItems.AsNoTracking().Where(o => o.UserId == userId)
            .OrderBy(o => o.AcquiredOn).ThenBy(o => o.Id).Select(o => o.ItemId).ToListAsync(http.RequestAborted);
        return Api.Ok(new
        {
            id = user.Id,
            name = user.DisplayName,
            coin = user.Coin,
            gem = user.Gem,
            customField = user.CustomField,
            createdOn = WireModels.Time(user.CreatedOn),
            updatedOn = WireModels.Time(user.UpdatedOn),
            itemIDs = itemIds,
        });
    }

    /// <summary>Gives the free cards the user does not own yet; a second claim gives nothing again.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> ClaimAllFreeItems(HttpRequest request, ZentraDbContext db, GemService gems, ServerSettings settings)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        // The comparison is ordinal, so a code that differs only in letter case is refused, before
        // any card is read.
        if (!string.Equals(form["code"], settings.FreeItemsCode, StringComparison.Ordinal))
            return Api.Error(ApiErrors.UnknownCampaignCode);
        string userId = CurrentUser.Of(request.HttpContext).User.Id;
        var free = await db.Items.AsNoTracking().Where(i => i.IsFree).OrderBy(i => i.Key).Select(i => i.Id).ToListAsync(ct);
        try
        {
            var given = await gems.GrantItemsAsync(userId, free, "free", ct);
            await db.SaveChangesAsync(ct);
            return Api.Ok(new { userItems = given });
        }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e))
        {
            // A parallel claim gave them first.
            return Api.Ok(new { userItems = Array.Empty<string>() });
        }
    }
}
