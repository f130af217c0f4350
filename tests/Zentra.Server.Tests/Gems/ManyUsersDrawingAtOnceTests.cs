/*
 * Fires 320 draw requests and 8 logins at one server, then checks every user's replies against the
 * rows in the database. Setup runs in sequence: pick a collection, register the login account,
 * create the guests and give each an exact amount of gems. The requests are then started together
 * and awaited. Only after all the draws have answered are the replies grouped by user and key and
 * compared with balance, ledger, draw records and owned items.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

/// <summary>
/// Many users drawing at the same moment, each sending more draws than their gems pay for and every draw twice
/// under its key, while others sign in: the writes queue for the database, and none may be lost, doubled or fail.
/// </summary>
public sealed class ManyUsersDrawingAtOnceTests(NoCompensationServer server) : IClassFixture<NoCompensationServer>
{
    /// <summary>
    /// KeysPerUser must exceed PaidDraws, so that each user has one key too many: 4 keys against
    /// gems for 3 leaves one refused. With every key sent twice that makes 40 * 4 * 2 = 320
    /// requests.
    /// </summary>
    private const int UserCount = 40, PaidDraws = 3, KeysPerUser = 4, SignIns = 8;

    private ApiClient Client => server.Client;

    [Fact]
    public async Task EveryDrawIsChargedOnceAndEveryBalanceMatchesItsLedger()
    {
        var c = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections")[1];
        string box = c.GetProperty("id").GetString()!;
        // The price comes from the server's own list, so the grant below covers exactly three
        // draws and the final balance can be expected to be zero.
        int price = c.GetProperty("price").GetInt32();
        var signingIn = await Client.RegisterAndLoginAsync();
        var users = new List<(string Token, string Id)>();
        for (int i = 0; i < UserCount; i++) users.Add(await Client.GuestAsync());
        foreach (var u in users) await server.GrantGemsAsync(u.Id, price * PaidDraws);

        // The key is made once and then doubled, so both tuples of a pair carry the same
        // Idempotency-Key.
        var draws = users.SelectMany(u => Enumerable.Range(0, KeysPerUser).Select(_ => Guid.NewGuid().ToString("N"))
            .SelectMany(key => new[] { (User: u, Key: key), (User: u, Key: key) })).ToList();
        // ToList starts every request here. A lazy sequence would send nothing until WhenAll,
        // after the logins had been started.
        var drawing = draws.Select(async d => (d.User, d.Key, Reply: await Client.SendAsync(HttpMethod.Post, "/api/v1/userprofile/gachaponitem", d.User.Token,
            [("collectionID", box), ("gachaponKey", "gacha1")], new Dictionary<string, string> { ["Idempotency-Key"] = d.Key }))).ToList();
        var signIns = Enumerable.Range(0, SignIns).Select(_ =>
            Client.PostAsync("api/v1/auth/login", null, ("email", signingIn.Email), ("password", signingIn.Password))).ToList();
        var replies = await Task.WhenAll(drawing);

        Assert.All(await Task.WhenAll(signIns), r => r.Ok());
        // Error 303 is the only refusal accepted; any other failure shows its status and body.
        Assert.All(replies, r => Assert.True(r.Reply.Status == HttpStatusCode.OK || r.Reply.ErrorId == 303, $"{(int)r.Reply.Status}: {r.Reply.Body}"));
        foreach (var user in replies.GroupBy(r => r.User.Id))
        {
            var byKey = user.GroupBy(r => r.Key).ToList();
            // Both copies of a key answer alike: the same draw, or both refused for want of gems.
            Assert.All(byKey, k => Assert.Single(k.Select(r => r.Reply.Status == HttpStatusCode.OK ? r.Reply.Data.ToString() : "refused").Distinct()));
            var paid = byKey.Where(k => k.First().Reply.Status == HttpStatusCode.OK).Select(k => k.First().Reply.Data).ToList();
            Assert.Equal(PaidDraws, paid.Count);
            // Distinct, because two paid draws may win the same item while the owned list is
            // expected to hold it once.
            var won = paid.Select(p => p.GetProperty("gachaItems")[0].GetProperty("itemID").GetString()!).Distinct().Order(StringComparer.Ordinal).ToList();

            var (balance, ledger, charges, records, owned) = await server.WithDbAsync(async db => (
                await db.Users.Where(x => x.Id == user.Key).Select(x => x.Gem).SingleAsync(),
                await db.GemLedger.Where(l => l.UserId == user.Key).SumAsync(l => l.Delta),
                await db.GemLedger.CountAsync(l => l.UserId == user.Key && l.Reason == "draw"),
                await db.Draws.CountAsync(d => d.UserId == user.Key),
                await db.OwnedItems.Where(o => o.UserId == user.Key).Select(o => o.ItemId).ToListAsync()));
            // Grants must be in the ledger too: at a price of 5 it would hold +15 and three times
            // -5, which sums to the zero balance.
            Assert.Equal(0, balance);
            Assert.Equal(balance, ledger);
            Assert.Equal(PaidDraws, charges);
            Assert.Equal(PaidDraws, records);
            Assert.Equal(won, owned.Order(StringComparer.Ordinal));
        }
    }
}
