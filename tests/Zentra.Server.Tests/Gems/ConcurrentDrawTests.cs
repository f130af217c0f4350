/*
 * Races draws on one account to show that a balance cannot be spent twice. The account gets gems
 * for ten single draws, twenty requests run together, and the replies are compared with the
 * profile and the gem ledger. The fixture must give nothing back for duplicate cards, as a refund
 * during the race could pay for an eleventh draw.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

public sealed class ConcurrentDrawTests(NoCompensationServer server) : IClassFixture<NoCompensationServer>
{
    private ApiClient Client => server.Client;

    [Fact]
    public async Task TwentyConcurrentDrawsWithGemsForTenMakeExactlyTenDraws()
    {
        var account = await Client.RegisterAndLoginAsync();
        var c = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections")[1];
        string collectionId = c.GetProperty("id").GetString()!;
        int price = c.GetProperty("price").GetInt32();
        await server.GrantGemsAsync(account.Id, price * 10);
        // WhenAll enumerates the lazy Select at once, so all twenty requests are started before
        // any is awaited.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token, ("collectionID", collectionId), ("gachaponKey", "gacha1"))));
        var succeeded = replies.Where(r => r.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(10, succeeded.Count);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.Fails(303, HttpStatusCode.BadRequest));

        var won = succeeded.Select(r => r.Data.GetProperty("gachaItems")[0]).ToList();
        int compensation = succeeded.Sum(r => r.Data.GetProperty("compensateGem").GetInt32());
        var profile = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok();
        Assert.Equal(0, compensation);
        Assert.Equal(0, profile.GetProperty("gem").GetInt32());
        // If two racing draws both reported the same card as new, this count would exceed the
        // cards owned.
        Assert.Equal(won.Count(w => w.GetProperty("isNewItem").GetBoolean()), profile.GetProperty("itemIDs").GetArrayLength());
        Assert.Equal(won.Select(w => w.GetProperty("itemID").GetString()).Distinct().Order(),
            profile.GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()).Order());
        // The grant and the ten charges must cancel out in the ledger, giving the same zero as the
        // profile.
        int ledger = await server.WithDbAsync(db => db.GemLedger.Where(l => l.UserId == account.Id).SumAsync(l => l.Delta));
        Assert.Equal(profile.GetProperty("gem").GetInt32(), ledger);
    }

}
