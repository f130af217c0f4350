using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>
/// The card draw: gems charged, cards picked and granted in one transaction. A card is drawn by rarity weight,
/// and the odds published with each collection come from the same weights, so the odds shown are the odds drawn.
/// </summary>
public static class DrawsApi
{
    public static IEndpointRouteBuilder MapDrawsApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/userprofile/gachaponitem", Draw).RequireSession();
        return app;
    }

    /// <summary>What a draw needs, bound as one parameter.</summary>
    public sealed record DrawServices(HttpRequest Request, ZentraDbContext Db, GemService Gems, ServerSettings Settings, TimeProvider Time);

    /// <summary>
    /// Draws one or ten cards from a collection. Gems are taken by a conditional update in the same transaction
    /// that adds the cards, so concurrent draws never spend gems the user does not have.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Draw([AsParameters] DrawServices s)
    {
        var (request, db, gems) = (s.Request, s.Db, s.Gems);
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
            if (isNew) db.OwnedItems.Add(new OwnedItem { UserId = userId, ItemId = card.Id, Source = "draw", AcquiredOn = s.Time.GetUtcNow().UtcDateTime });
            else duplicates++;
            results.Add(new { itemID = card.Id, isNewItem = isNew });
        }
        int compensation = duplicates * s.Settings.DuplicateCompensationGems;
        await gems.CreditAsync(userId, compensation, "duplicate", reference, ct);
        await db.SaveChangesAsync(ct);
        int balance = await gems.BalanceAsync(userId, ct);
        await tx.CommitAsync(ct);
        return Api.Ok(new { gachaItems = results, compensateGem = compensation, paidGem = cost, gem = balance });
    }

    /// <summary>
    /// The weight each rarity is drawn by: the collection's weight for each rarity it has cards of, rarities
    /// without weight left out, lowest rarity first. Both the draw and the published odds read this.
    /// </summary>
    public static IReadOnlyList<(int Rarity, int Weight)> Weights(ItemCollection collection, IEnumerable<int> cardRarities) =>
        cardRarities.Distinct().Select(r => (Rarity: r, Weight: collection.WeightOf(r))).Where(w => w.Weight > 0).OrderBy(w => w.Rarity).ToList();

    /// <summary>The chance of each rarity per drawn card; empty when nothing can be drawn.</summary>
    public static Dictionary<int, double> Odds(ItemCollection collection, IEnumerable<int> cardRarities)
    {
        var weights = Weights(collection, cardRarities);
        double total = weights.Sum(w => w.Weight);
        return weights.ToDictionary(w => w.Rarity, w => w.Weight / total);
    }

    /// <summary>Draws <paramref name="count"/> cards: a rarity by weight, then a card of that rarity uniformly.</summary>
    private static List<Item> Pick(ItemCollection collection, IReadOnlyList<Item> cards, int count)
    {
        var byRarity = cards.GroupBy(c => c.Rarity).ToDictionary(g => g.Key, g => g.ToList());
        var weights = Weights(collection, byRarity.Keys);
        int total = weights.Sum(w => w.Weight);
        var picks = new List<Item>(count);
        if (total == 0) return picks;
        for (int n = 0; n < count; n++)
        {
            int roll = RandomNumberGenerator.GetInt32(total);
            foreach (var (rarity, weight) in weights)
            {
                roll -= weight;
                if (roll >= 0) continue;
                var group = byRarity[rarity];
                picks.Add(group[RandomNumberGenerator.GetInt32(group.Count)]);
                break;
            }
        }
        return picks;
    }
}
