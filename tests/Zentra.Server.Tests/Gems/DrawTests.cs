using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

public sealed class DrawTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    private async Task<(string Id, int Price, List<string> ItemIds)> CollectionAsync(string key)
    {
        var c = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().Single(x => x.GetProperty("key").GetString() == key);
        return (c.GetProperty("id").GetString()!, c.GetProperty("price").GetInt32(), c.GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()!).ToList());
    }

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
        int duplicates = won.Count(w => !w.GetProperty("isNewItem").GetBoolean());
        Assert.Equal(duplicates * 65, data.GetProperty("compensateGem").GetInt32());
        Assert.Equal(price * cards, data.GetProperty("paidGem").GetInt32());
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
        await server.GrantGemsAsync(account.Id, price * 400);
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
}
