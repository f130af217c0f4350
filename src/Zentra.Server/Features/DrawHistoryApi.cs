using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>The signed-in user's own draws, newest first, a page at a time.</summary>
public static class DrawHistoryApi
{
    public const int DefaultPageSize = 20;
    public const int MaxPageSize = 50;

    public static IEndpointRouteBuilder MapDrawHistoryApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/v1/userprofile/draws", List).RequireSession();
        return app;
    }

    /// <summary>
    /// Page <c>page</c> (from 1) of <c>pageSize</c> draws (1 to 50, 20 when absent); "hasMore" says whether an older
    /// page exists. Ordered by the record id, which grows with every draw, so pages never overlap or skip.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> List(HttpContext http, ZentraDbContext db)
    {
        if (!TryNumber(http.Request.Query["page"], 1, out int page) || page < 1
            || !TryNumber(http.Request.Query["pageSize"], DefaultPageSize, out int pageSize) || pageSize is < 1 or > MaxPageSize)
            return Api.Error(ApiErrors.InvalidInput);
        string userId = CurrentUser.Of(http).User.Id;
        var ct = http.RequestAborted;
        var rows = await db.Draws.AsNoTracking().Where(d => d.UserId == userId).OrderByDescending(d => d.Id)
            .Skip((page - 1) * pageSize).Take(pageSize + 1).ToListAsync(ct);
        var collectionIds = rows.Select(r => r.CollectionId).Distinct().ToList();
        var titles = await db.ItemCollections.AsNoTracking().Where(c => collectionIds.Contains(c.Id)).ToDictionaryAsync(c => c.Id, c => c.Title, ct);
        return Api.Ok(new
        {
            page,
            pageSize,
            hasMore = rows.Count > pageSize,
            draws = rows.Take(pageSize).Select(r => new
            {
                id = r.Id.ToString(CultureInfo.InvariantCulture),
                createdOn = WireModels.Time(r.CreatedOn),
                collectionID = r.CollectionId,
                collectionKey = r.CollectionKey,
                // A box removed since keeps its key in the record; its title is gone with it.
                collectionTitle = titles.GetValueOrDefault(r.CollectionId, ""),
                gachaponKey = r.GachaponKey,
                paidGem = r.PaidGem,
                compensateGem = r.CompensateGem,
                gachaItems = DrawIdempotency.Items(r),
            }).ToList(),
        });
    }

    private static bool TryNumber(Microsoft.Extensions.Primitives.StringValues value, int absent, out int number)
    {
        number = absent;
        return value.Count == 0 || int.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
