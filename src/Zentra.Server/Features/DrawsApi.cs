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
    public sealed record DrawServices(HttpRequest Request, ZentraDbContext Db, GemService Gems, ServerSettings Settings, TimeProvider Time, DrawBoxCache Boxes);

    /// <summary>
    /// Draws one or ten cards from a collection. Gems are taken by a conditional update in the same transaction
    /// that adds the cards and writes the draw's record, so concurrent draws never spend gems the user does not
    /// have, and a repeat under the same Idempotency-Key is answered from the first draw's record: the record's
    /// key is unique per user, so of two racing copies only one can commit its charge.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Draw([AsParameters] DrawServices s)
    {
        var (request, db, gems) = (s.Request, s.Db, s.Gems);
        var http = request.HttpContext;
        var form = await Form.ReadAsync(request);
        var ct = http.RequestAborted;
        string gachaponKey = form["gachaponKey"];
        int count = gachaponKey switch { "gacha1" => 1, "gacha10" => 10, _ => 0 };
        if (count == 0) return Api.Error(ApiErrors.InvalidGachaKey);
        string? idempotencyKey = DrawIdempotency.Read(request, out bool keyValid);
        if (!keyValid) return Api.Error(ApiErrors.IdempotencyKeyInvalid);
        string collectionId = form["collectionID"];
        string userId = CurrentUser.Of(http).User.Id;
        if (idempotencyKey is not null && await DrawIdempotency.FindAsync(db, userId, idempotencyKey, ct) is { } earlier)
            return DrawIdempotency.Replay(http, earlier, collectionId, gachaponKey);

        var collection = await db.ItemCollections.AsNoTracking().FirstOrDefaultAsync(c => c.Id == collectionId, ct);
        if (collection is null) return Api.Error(ApiErrors.CollectionNotFound);
        var picks = Pick(collection, await s.Boxes.CardsAsync(db, collection, ct), count);
        if (picks.Count == 0) return Api.Error(ApiErrors.CollectionEmpty);

        int cost = collection.DrawPrice * count;
        string reference = $"{collection.Key}:{gachaponKey}";
        // Everything above only reads; from here the draw holds the write turn (SQLite) or the user's row
        // (PostgreSQL), so what follows is the write and the few reads it depends on.
        await using var tx = await db.BeginWriteTransactionAsync(ct);
        bool spent = await gems.TrySpendAsync(userId, cost, "draw", reference, ct);
        // A copy of this request that committed while this one waited for its turn or the user's row: answer its result.
        if (idempotencyKey is not null && await DrawIdempotency.FindAsync(db, userId, idempotencyKey, ct) is { } raced)
        {
            await tx.RollbackAsync(ct);
            return DrawIdempotency.Replay(http, raced, collectionId, gachaponKey);
        }
        if (!spent) return Api.Error(ApiErrors.NotEnoughGems);
        var pickedIds = picks.Distinct().ToList();
        var owned = (await db.OwnedItems.Where(o => o.UserId == userId && pickedIds.Contains(o.ItemId)).Select(o => o.ItemId).ToListAsync(ct)).ToHashSet();
        var results = new List<DrawnCard>();
        int duplicates = 0;
        var now = s.Time.GetUtcNow().UtcDateTime;
        foreach (var card in picks)
        {
            bool isNew = owned.Add(card);
            if (isNew) db.OwnedItems.Add(new OwnedItem { UserId = userId, ItemId = card, Source = "draw", AcquiredOn = now });
            else duplicates++;
            results.Add(new DrawnCard(card, isNew));
        }
        int compensation = duplicates * s.Settings.DuplicateCompensationGems;
        await gems.CreditAsync(userId, compensation, "duplicate", reference, ct);
        int balance = await gems.BalanceAsync(userId, ct);
        var record = new DrawRecord
        {
            UserId = userId,
            IdempotencyKey = idempotencyKey,
            CollectionId = collection.Id,
            CollectionKey = collection.Key,
            GachaponKey = gachaponKey,
            PaidGem = cost,
            CompensateGem = compensation,
            GemAfter = balance,
            ItemsJson = DrawIdempotency.ItemsJson(results),
            CreatedOn = now,
        };
        db.Draws.Add(record);
        try
        {
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        catch (DbUpdateException e) when (idempotencyKey is not null && DatabaseFailures.IsDuplicate(e))
        {
            // The unique key caught a copy that committed first: this charge rolls back, its result stands.
            await tx.RollbackAsync(CancellationToken.None);
            db.ChangeTracker.Clear();
            if (await DrawIdempotency.FindAsync(db, userId, idempotencyKey, ct) is not { } first) throw;
            return DrawIdempotency.Replay(http, first, collectionId, gachaponKey);
        }
        return Api.Ok(Answer(record));
    }

    /// <summary>The answer of a draw, the same for the draw itself and for every repeat of its key.</summary>
    public static object Answer(DrawRecord record) => new
    {
        gachaItems = DrawIdempotency.Items(record),
        compensateGem = record.CompensateGem,
        paidGem = record.PaidGem,
        gem = record.GemAfter,
    };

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

    /// <summary>Draws <paramref name="count"/> card ids: a rarity by weight, then a card of that rarity uniformly.</summary>
    private static List<string> Pick(ItemCollection collection, DrawBoxCache.BoxCards box, int count)
    {
        var byRarity = box.ByRarity.ToDictionary(g => g.Rarity, g => g.Ids);
        var weights = Weights(collection, byRarity.Keys);
        int total = weights.Sum(w => w.Weight);
        var picks = new List<string>(count);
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
