using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>The user's profile (gems and owned cards), the free-items claim and the draw.</summary>
public static class ProfileApi
{
    public static IEndpointRouteBuilder MapProfileApi(this IEndpointRouteBuilder app)
    {
        var profile = app.MapGroup("/api/v1/userprofile").RequireSession();
        profile.MapGet("", GetProfile);
        profile.MapPost("/claimallfreeitems", ClaimAllFreeItems);
        profile.MapPost("/gachaponitem", Draw);
        return app;
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> GetProfile(HttpContext http, ZentraDbContext db)
    {
        string userId = CurrentUser.Of(http).User.Id;
        var user = await db.Users.AsNoTracking().FirstAsync(u => u.Id == userId, http.RequestAborted);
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
        catch (DbUpdateException)
        {
            // A parallel claim gave them first.
            return Api.Ok(new { userItems = Array.Empty<string>() });
        }
    }

    /// <summary>
    /// Draws one or ten cards from a collection by its rarity weights. Gems are taken by a conditional update in
    /// the same transaction that adds the cards, so concurrent draws never spend gems the user does not have.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Draw(HttpRequest request, ZentraDbContext db, GemService gems, ServerSettings settings, TimeProvider time)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        int count = form["gachaponKey"] switch { "gacha1" => 1, "gacha10" => 10, _ => 0 };
        if (count == 0) return Api.Error(ApiErrors.InvalidGachaKey);
        string collectionId = form["collectionID"];
        var collection = await db.ItemCollections.AsNoTracking().Include(c => c.Items).FirstOrDefaultAsync(c => c.Id == collectionId, ct);
        if (collection is null) return Api.Error(ApiErrors.CollectionNotFound);
        var memberIds = collection.Items.Select(i => i.ItemId).ToList();
        var cards = await db.Items.AsNoTracking().Where(i => memberIds.Contains(i.Id)).OrderBy(i => i.Key).ToListAsync(ct);
        var picks = Pick(collection, cards, count);
        if (picks.Count == 0) return Api.Error(ApiErrors.CollectionEmpty);

        string userId = CurrentUser.Of(request.HttpContext).User.Id;
        int cost = collection.DrawPrice * count;
        string reference = $"{collection.Key}:{form["gachaponKey"]}";
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (!await gems.TrySpendAsync(userId, cost, "draw", reference, ct))
            return Api.Error(ApiErrors.NotEnoughGems);
        var pickedIds = picks.Select(p => p.Id).Distinct().ToList();
        var owned = (await db.OwnedItems.Where(o => o.UserId == userId && pickedIds.Contains(o.ItemId)).Select(o => o.ItemId).ToListAsync(ct)).ToHashSet();
        var results = new List<object>();
        int duplicates = 0;
        foreach (var card in picks)
        {
            bool isNew = owned.Add(card.Id);
            if (isNew) db.OwnedItems.Add(new OwnedItem { UserId = userId, ItemId = card.Id, Source = "draw", AcquiredOn = time.GetUtcNow().UtcDateTime });
            else duplicates++;
            results.Add(new { itemID = card.Id, isNewItem = isNew });
        }
        int compensation = duplicates * settings.DuplicateCompensationGems;
        await gems.CreditAsync(userId, compensation, "duplicate", reference, ct);
        await db.SaveChangesAsync(ct);
        int balance = await gems.BalanceAsync(userId, ct);
        await tx.CommitAsync(ct);
        return Api.Ok(new { gachaItems = results, compensateGem = compensation, paidGem = cost, gem = balance });
    }

    /// <summary>Draws <paramref name="count"/> cards: a rarity by weight, then a card of that rarity uniformly.</summary>
    public static List<Item> Pick(ItemCollection collection, IReadOnlyList<Item> cards, int count)
    {
        var byRarity = cards.GroupBy(c => c.Rarity).Where(g => collection.WeightOf(g.Key) > 0).ToDictionary(g => g.Key, g => g.ToList());
        int total = byRarity.Keys.Sum(collection.WeightOf);
        var picks = new List<Item>(count);
        if (total == 0) return picks;
        for (int n = 0; n < count; n++)
        {
            int roll = RandomNumberGenerator.GetInt32(total);
            foreach (var (rarity, group) in byRarity.OrderBy(p => p.Key))
            {
                roll -= collection.WeightOf(rarity);
                if (roll >= 0) continue;
                picks.Add(group[RandomNumberGenerator.GetInt32(group.Count)]);
                break;
            }
        }
        return picks;
    }
}
