/*
 * Exercises the draw endpoint: what it charges and refunds, what it refuses, and whether the cards
 * follow the collection's weights. Each test registers its own account, so balances and owned
 * cards do not mix, but the server and its collections are shared by the class. Collections are
 * therefore looked up by key or id and not by position, as one test adds its own. The two odds
 * tests draw many cards, translate item ids to rarities through the item list, and compare the
 * counts with statistical bounds.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

public sealed class DrawTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    /// <summary>
    /// Reads price and cards from the API, so the tests do not depend on catalogue values. Single
    /// throws if the key is missing or occurs twice.
    /// </summary>
    private async Task<(string Id, int Price, List<string> ItemIds)> CollectionAsync(string key)
    {
        var c = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().Single(x => x.GetProperty("key").GetString() == key);
        return (c.GetProperty("id").GetString()!, c.GetProperty("price").GetInt32(), c.GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()!).ToList());
    }

    /// <summary>
    /// drawsOfGems is the balance counted in single-draw prices. The row with gacha10 and 9 is one
    /// price short and must be refused whole, not answered with nine cards.
    /// </summary>
    [Theory]
    [InlineData("gacha1", 1, 1, true)]
    [InlineData("gacha1", 1, 0, false)]
    [InlineData("gacha10", 10, 10, true)]
    [InlineData("gacha10", 10, 9, false)]
    public async Task DrawChargesThePriceOnlyWhenTheBalanceHoldsIt(string key, int cards, int drawsOfGems, bool succeeds)
    {
        var account = await Client.RegisterAndLoginAsync();
        var (collectionId, price, itemIds) = await CollectionAsync("dawn");
        await server.GrantGemsAsync(account.Id, price * drawsOfGems);
        var reply = await Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token, ("collectionID", collectionId), ("gachaponKey", key));
        var profile = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok();
        if (!succeeds)
        {
            reply.Fails(303, HttpStatusCode.BadRequest);
            Assert.Equal(price * drawsOfGems, profile.GetProperty("gem").GetInt32());
            Assert.Equal(0, profile.GetProperty("itemIDs").GetArrayLength());
            return;
        }
        var data = reply.Ok();
        var won = data.GetProperty("gachaItems").EnumerateArray().ToList();
        Assert.Equal(cards, won.Count);
        Assert.All(won, w => Assert.Contains(w.GetProperty("itemID").GetString(), itemIds));
        // The account starts without cards, so a duplicate here is a card repeated within this
        // same draw.
        int duplicates = won.Count(w => !w.GetProperty("isNewItem").GetBoolean());
        Assert.Equal(duplicates * 65, data.GetProperty("compensateGem").GetInt32());
        Assert.Equal(price * cards, data.GetProperty("paidGem").GetInt32());
        // The grant covered the price exactly, so only the refund is left. Ten cards with 3
        // duplicates leave 3 * 65 = 195 gems and 7 cards in the profile.
        Assert.Equal(duplicates * 65, profile.GetProperty("gem").GetInt32());
        Assert.Equal(cards - duplicates, profile.GetProperty("itemIDs").GetArrayLength());
        Assert.Equal(won.Select(w => w.GetProperty("itemID").GetString()).Distinct().Order(),
            profile.GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()).Order());
    }

    [Theory]
    [InlineData("dawn", "gacha3", 304, HttpStatusCode.BadRequest)]
    [InlineData(null, "gacha1", 302, HttpStatusCode.NotFound)]
    public async Task BadDrawRequestsAreRefused(string? collection, string key, int errorId, HttpStatusCode status)
    {
        // No gems are granted, so these rows also show that a bad key or collection is reported
        // ahead of the missing balance (303).
        var account = await Client.RegisterAndLoginAsync();
        string id = collection is null ? "no-such-collection" : (await CollectionAsync(collection)).Id;
        (await Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token, ("collectionID", id), ("gachaponKey", key))).Fails(errorId, status);
    }

    [Fact]
    public async Task DrawOddsFollowTheWeightsOverManyDraws()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (collectionId, price, _) = await CollectionAsync("dawn");
        var rarity = (await Client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetString()!, i => i.GetProperty("rarity").GetInt32());
        // Pays for 40 draws of ten cards at full price; refunds for duplicates only add to it.
        await server.GrantGemsAsync(account.Id, price * 400);
        // Indexed by rarity number, 1 to 3, with slot 0 unused. The expected counts for 400 cards
        // are 280, 100 and 20.
        var counts = new int[4];
        for (int i = 0; i < 40; i++)
        {
            var data = (await Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token, ("collectionID", collectionId), ("gachaponKey", "gacha10"))).Ok();
            foreach (var w in data.GetProperty("gachaItems").EnumerateArray()) counts[rarity[w.GetProperty("itemID").GetString()!]]++;
        }
        // 400 cards at 70/25/5: far outside these bounds only with a broken weighting (p < 1e-6).
        Assert.InRange(counts[1], 230, 330);
        Assert.InRange(counts[2], 55, 150);
        Assert.InRange(counts[3], 3, 45);
    }

    [Fact]
    public async Task PublishedRatesAreTheRatesDrawn()
    {
        // Rare outweighs normal, and the heaviest rarity has no card here: the published rates must leave it out
        // and the draw must follow the collection's own weights, not the usual ones.
        var collectionId = await server.WithDbAsync(async db =>
        {
            var cards = await db.Items.Where(i => i.Rarity == Rarity.Normal || i.Rarity == Rarity.Rare).Select(i => i.Id).ToListAsync();
            // Only the weights of rarities that have cards count: 25 and 75 of 100 give 0.25 and
            // 0.75. Including the 900 would publish 0.025 and 0.075 instead.
            var collection = new ItemCollection
            {
                Key = "lopsided", DrawPrice = 1, WeightNormal = 25, WeightRare = 75, WeightSuperRare = 900,
                CreatedOn = server.Clock.GetUtcNow().UtcDateTime, UpdatedOn = server.Clock.GetUtcNow().UtcDateTime,
            };
            collection.Items.AddRange(cards.Select((id, n) => new CollectionItem { CollectionId = collection.Id, ItemId = id, Position = n }));
            db.ItemCollections.Add(collection);
            await db.SaveChangesAsync();
            return collection.Id;
        });
        var published = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray()
            .Single(c => c.GetProperty("id").GetString() == collectionId).GetProperty("drawRates").EnumerateObject()
            .ToDictionary(r => Rarity.FromWord(r.Name)!.Value, r => r.Value.GetDouble());
        // Exact comparison of doubles works here because 0.25 and 0.75 have exact binary forms.
        Assert.Equal(new Dictionary<int, double> { [Rarity.Normal] = 0.25, [Rarity.Rare] = 0.75 }, published);

        var rarity = (await Client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetString()!, i => i.GetProperty("rarity").GetInt32());
        var account = await Client.RegisterAndLoginAsync();
        const int Draws = 100, Cards = Draws * 10;
        // DrawPrice is 1, so the number of gems needed equals the number of cards, 1000.
        await server.GrantGemsAsync(account.Id, Cards);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Draws; i++)
        {
            var data = (await Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token, ("collectionID", collectionId), ("gachaponKey", "gacha10"))).Ok();
            foreach (var w in data.GetProperty("gachaItems").EnumerateArray())
            {
                int r = rarity[w.GetProperty("itemID").GetString()!];
                counts[r] = counts.GetValueOrDefault(r) + 1;
            }
        }
        // The first argument is the allowed set. The loop below visits published rarities only, so
        // a card of an unpublished one would go unnoticed without this check.
        Assert.Subset(published.Keys.ToHashSet(), counts.Keys.ToHashSet());
        // Five standard deviations of the count each published rate predicts: a sound draw fails this about once
        // in a million runs, while a draw by other weights (70/25 here) misses by far more.
        foreach (var (r, p) in published)
        {
            // For p = 0.75 this is 750 expected with a spread of 5 * sqrt(187.5), about 68, so 682
            // to 818 cards pass; for p = 0.25 it is 182 to 318.
            double expected = Cards * p, spread = 5 * Math.Sqrt(Cards * p * (1 - p));
            // A published rarity that was never drawn counts as 0 and fails the range.
            Assert.InRange(counts.GetValueOrDefault(r), expected - spread, expected + spread);
        }
    }
}
