/*
 * Checks through the HTTP API that redeeming a code or posting a purchase changes what it should
 * and leaves the rest alone, and that badly typed payloads get a client error. Codes come from the
 * admin command run in-process on the server's own data. Purchases take three steps in order: buy
 * in the sandbox store for a transaction and receipt, fetch a token, then post both inside an
 * encrypted payload. The tests share one server and its database, so each registers its own
 * accounts and judges the result by the replies and the user's profile.
 */
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Admin;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

/// <summary>Cards and purchases touch only the rows they are for: a second user's cards, another product's receipt.</summary>
public sealed class OtherRowsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;
    /// <summary>
    /// Taken from the running server, so payloads encrypted here can be read there and its tokens
    /// can be decrypted here.
    /// </summary>
    private PurchaseCipher Cipher => server.Service<PurchaseCipher>();

    /// <summary>
    /// Creates a redeem code with the given options and returns it, taken from the first line the
    /// command prints. A nonzero exit code fails the test here, before a meaningless code can be
    /// redeemed.
    /// </summary>
    private async Task<string> CodeAsync(params string[] options)
    {
        var output = new StringWriter();
        // The --db option is added only when the fixture names a database; the command must work
        // on the same data as the server or the code would be unknown there.
        string[] args = ["redeem-create", "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []), .. options];
        Assert.Equal(0, await AdminCommand.RunAsync(args, output, new StringWriter()));
        return output.ToString().Trim().Split('\n')[0].Trim();
    }

    /// <summary>
    /// Redeems the code and returns how many cards the reply lists as handed over, which leaves out
    /// cards the user already had.
    /// </summary>
    private async Task<int> NewCardsAsync(string session, string code) =>
        (await Client.PostAsync("api/v1/redeemcode/redeem", session, ("code", code))).Ok()
        .GetProperty("fulfillment").GetProperty("items").GetArrayLength();

    private async Task<JsonElement> ProfileAsync(string session) => (await Client.GetAsync("/api/v1/userprofile", session)).Ok();

    [Fact]
    public async Task ACodeSkipsTheCardsTheUserOwnsButNotThoseASecondUserOwns()
    {
        var me = await Client.RegisterAndLoginAsync();
        var other = await Client.RegisterAndLoginAsync();
        Assert.Equal(1, await NewCardsAsync(me.Token, await CodeAsync("--gems", "3", "--items", "kaito-gnmn-rare-003")));
        Assert.Equal(1, await NewCardsAsync(other.Token, await CodeAsync("--gems", "5", "--items", "sora-gnmn-rare-003")));

        // The code names one card this user owns and one that only the other user owns, so exactly
        // one is new. A lookup of owned cards that ignored the user would give zero.
        Assert.Equal(1, await NewCardsAsync(me.Token, await CodeAsync("--gems", "7", "--items", "kaito-gnmn-rare-003,sora-gnmn-rare-003")));
        var mine = await ProfileAsync(me.Token);
        Assert.Equal(2, mine.GetProperty("itemIDs").GetArrayLength());
        // Gems of both codes add up, 3 + 7 = 10, even though one card of the second code was
        // skipped.
        Assert.Equal(10, mine.GetProperty("gem").GetInt32());
        Assert.Equal(1, (await ProfileAsync(other.Token)).GetProperty("itemIDs").GetArrayLength());
    }

    /// <summary>
    /// Fetches a purchase token and decrypts it, because the payload needs the plain token in front
    /// of its JSON. The tests fetch a new one for each payload they post.
    /// </summary>
    private async Task<string> TokenAsync(string session) =>
        Cipher.TryDecrypt((await Client.PostAsync("api/v1/inapppurchasing/token", session, ("dummy", ""))).Ok().GetProperty("token").GetString()!)!;

    private async Task<(string TransactionId, string Receipt)> BuyAsync(string storeProductId, string account, string session)
    {
        var data = (await Client.PostAsync("/sandbox-store/v1/purchases", session, ("productId", storeProductId), ("account", account))).Ok();
        return (data.GetProperty("transactionId").GetString()!, data.GetProperty("receipt").GetString()!);
    }

    /// <summary>
    /// Joins token and JSON with no separator and encrypts the whole. The property names are the
    /// wire names, so renaming them changes what the server reads.
    /// </summary>
    private string Payload(string token, string iapItemId, decimal price, string transactionId, string receipt) =>
        Cipher.Encrypt(token + JsonSerializer.Serialize(new
        {
            iapItemID = iapItemId, platform = "android", price, currencyCode = "USD", storeTransactionID = transactionId, storeReceipt = receipt,
        }));

    private Task<Reply> PurchaseAsync(string session, string payload) =>
        Client.PostAsync("/api/v1/inapppurchasing/purchase", session, ("payload", payload));

    [Fact]
    public async Task AReceiptForAnotherProductAtTheSamePriceIsRefused()
    {
        var small = await server.WithDbAsync(db => db.IapProducts.AsNoTracking().FirstAsync(p => p.Id == "gem_pack_60"));
        await server.WithDbAsync(async db =>
        {
            // The fixture's database outlives a single test, so the row is added only if it is not
            // there yet.
            if (!await db.IapProducts.AnyAsync(p => p.Id == "gem_pack_twin"))
            {
                // Price and currency are copied from the 60 pack, which leaves the product as the
                // only thing that can tell the receipt from a right one. Six gems instead of 60
                // make a wrong credit visible.
                db.IapProducts.Add(new IapProduct
                {
                    Id = "gem_pack_twin", ProductKeyAlias = "twin", AppStoreProductId = "zentra_gem_twin_ios", PlayStoreProductId = "zentra_gem_twin",
                    Title = "Twin", Description = "Same price, fewer gems", Gems = 6, Price = small.Price, CurrencyCode = small.CurrencyCode, SortOrder = 99,
                });
                await db.SaveChangesAsync();
            }
            return 0;
        });
        var me = await Client.RegisterAndLoginAsync();
        var (transaction, receipt) = await BuyAsync("zentra_gem_twin", "acct-" + me.Id, me.Token);

        (await PurchaseAsync(me.Token, Payload(await TokenAsync(me.Token), "gem_pack_60", small.Price, transaction, receipt))).Fails(404, HttpStatusCode.BadRequest);
        Assert.Equal(0, (await ProfileAsync(me.Token)).GetProperty("gem").GetInt32());
        // The same transaction and receipt now go through with their own product, which shows that
        // the refusal above did not use them up.
        var right = (await PurchaseAsync(me.Token, Payload(await TokenAsync(me.Token), "gem_pack_twin", small.Price, transaction, receipt))).Ok();
        Assert.Equal(6, right.GetProperty("resource").GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task APurchasePostedAgainSaysItWasReplayedAndCreditsNothing()
    {
        var me = await Client.RegisterAndLoginAsync();
        // The 23 gems granted first keep the balance apart from the pack size: after one credit
        // the balance is 23 + 60 = 83 while the purchase itself still reports 60. A second credit
        // would give 143.
        await server.GrantGemsAsync(me.Id, 23);
        var (transaction, receipt) = await BuyAsync("zentra_gem_60", "acct-" + me.Id, me.Token);
        var first = (await PurchaseAsync(me.Token, Payload(await TokenAsync(me.Token), "gem_pack_60", 0.99m, transaction, receipt))).Ok();
        // Same transaction and receipt but a fresh token, so the repeat has to be recognised by
        // the purchase and not by the token.
        var again = (await PurchaseAsync(me.Token, Payload(await TokenAsync(me.Token), "gem_pack_60", 0.99m, transaction, receipt))).Ok();

        Assert.Equal((true, false), (first.GetProperty("result").GetProperty("credited").GetBoolean(), first.GetProperty("result").GetProperty("replayed").GetBoolean()));
        Assert.Equal((false, true), (again.GetProperty("result").GetProperty("credited").GetBoolean(), again.GetProperty("result").GetProperty("replayed").GetBoolean()));
        Assert.Equal(83, again.GetProperty("resource").GetProperty("balance").GetInt32());
        Assert.Equal(60, again.GetProperty("resource").GetProperty("gem").GetInt32());
    }

    /// <summary>
    /// Each text is valid JSON with members of the wrong kind: a number as product id; an array as
    /// platform and a string as price; then null, an object, a number and false in the remaining
    /// places.
    /// </summary>
    public static TheoryData<string> MalformedMembers => new()
    {
        """{"iapItemID":60,"platform":"android","price":0.99,"currencyCode":"USD","storeTransactionID":"t","storeReceipt":"r"}""",
        """{"iapItemID":"gem_pack_60","platform":["android"],"price":"0.99","currencyCode":"USD","storeTransactionID":"t","storeReceipt":"r"}""",
        """{"iapItemID":"gem_pack_60","platform":"android","price":null,"currencyCode":{},"storeTransactionID":7,"storeReceipt":false}""",
    };

    [Theory]
    [MemberData(nameof(MalformedMembers))]
    public async Task APayloadWithAMemberOfTheWrongKindAnswersAnErrorNotAFailure(string json)
    {
        var me = await Client.RegisterAndLoginAsync();
        // The token is valid and the encryption right, so the members' kinds are what the server
        // has to cope with.
        var reply = await PurchaseAsync(me.Token, Cipher.Encrypt(await TokenAsync(me.Token) + json));
        // Any 4xx status will do; a 5xx would mean that the wrong kind surfaced as a server
        // failure.
        Assert.True((int)reply.Status is >= 400 and < 500, $"answered {(int)reply.Status}: {reply.Body}");
        Assert.False(reply.Success);
        Assert.Equal(0, (await ProfileAsync(me.Token)).GetProperty("gem").GetInt32());
    }

    // A number past the decimal range makes the payload reader throw instead of refusing the payload.
    [Fact]
    public async Task APriceBeyondTheDecimalRangeAnswersAnErrorNotAFailure()
    {
        var me = await Client.RegisterAndLoginAsync();
        // 1e40 is a valid JSON number, but decimal ends near 7.9e28.
        const string json = """{"iapItemID":"gem_pack_60","platform":"android","price":1e40,"currencyCode":"USD","storeTransactionID":"t","storeReceipt":"r"}""";
        var reply = await PurchaseAsync(me.Token, Cipher.Encrypt(await TokenAsync(me.Token) + json));
        Assert.True((int)reply.Status is >= 400 and < 500, $"answered {(int)reply.Status}: {reply.Body}");
    }
}
