/*
 * Sends draws with and without an Idempotency-Key and measures charges by counting the user's
 * "draw" rows in the gem ledger, since a reply alone cannot show a second charge. Balances from
 * the profile back this up where the spending is known. Each test registers its own accounts, so
 * counts start at zero and keys such as "tap-1" meet no earlier use.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Draws;

/// <summary>A draw repeated under the same Idempotency-Key charges once and answers the first result.</summary>
public sealed class DrawIdempotencyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string DrawPath = "/api/v1/userprofile/gachaponitem";

    private ApiClient Client => server.Client;

    /// <summary>
    /// Reads the price from the catalogue, so the grants and expected balances follow what the
    /// server charges.
    /// </summary>
    private async Task<(string Id, int Price)> BoxAsync(int index = 0)
    {
        var c = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections")[index];
        return (c.GetProperty("id").GetString()!, c.GetProperty("price").GetInt32());
    }

    /// <summary>
    /// A null key sends no header at all, whereas an empty string still sends one; the
    /// malformed-key cases depend on that difference.
    /// </summary>
    private Task<Reply> DrawAsync(string token, string collectionId, string gachaponKey, string? key) =>
        Client.SendAsync(HttpMethod.Post, DrawPath, token, [("collectionID", collectionId), ("gachaponKey", gachaponKey)],
            key is null ? null : new Dictionary<string, string> { ["Idempotency-Key"] = key });

    /// <summary>
    /// A ten-card draw adds one row, just as a single draw does, so this counts charges and not
    /// cards.
    /// </summary>
    private Task<int> DrawEntriesAsync(string userId) =>
        server.WithDbAsync(db => db.GemLedger.CountAsync(l => l.UserId == userId && l.Reason == "draw"));

    [Fact]
    public async Task ARepeatedKeyAnswersTheFirstResultAndChargesNothingMore()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (box, price) = await BoxAsync();
        // Gems for exactly one ten-card draw: a second charge could not even be paid, the repeat must still answer.
        await server.GrantGemsAsync(account.Id, price * 10);
        string key = Guid.NewGuid().ToString("N");

        var first = await DrawAsync(account.Token, box, "gacha10", key);
        var second = await DrawAsync(account.Token, box, "gacha10", key);

        Assert.Equal(first.Ok().ToString(), second.Ok().ToString());
        Assert.Equal(1, await DrawEntriesAsync(account.Id));
        var profile = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok();
        Assert.Equal(first.Data.GetProperty("gem").GetInt32(), profile.GetProperty("gem").GetInt32());
        // The grant was spent in full, so the balance left is exactly what duplicates gave back.
        Assert.Equal(first.Data.GetProperty("compensateGem").GetInt32(), profile.GetProperty("gem").GetInt32());
    }

    [Fact]
    public async Task ConcurrentCopiesOfOneKeyChargeOnceAndAllAnswerTheSameResult()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (box, price) = await BoxAsync();
        // Enough for all twelve copies to be paid, so a double charge would show up instead of
        // failing for lack of gems.
        await server.GrantGemsAsync(account.Id, price * 50);
        string key = Guid.NewGuid().ToString("N");

        // WhenAll runs through the whole sequence before waiting, so all twelve requests are
        // started without awaiting one another.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => DrawAsync(account.Token, box, "gacha1", key)));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Single(replies.Select(r => r.Data.ToString()).Distinct());
        Assert.Equal(1, await DrawEntriesAsync(account.Id));
        Assert.Equal(1, await server.WithDbAsync(db => db.Draws.CountAsync(d => d.UserId == account.Id)));
        int balance = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok().GetProperty("gem").GetInt32();
        // One charge out of 50 prices leaves 49, plus the gems given back for a duplicate; twelve
        // charges would leave only 38.
        Assert.Equal(price * 49 + replies[0].Data.GetProperty("compensateGem").GetInt32(), balance);
    }

    [Fact]
    public async Task DrawsWithoutAKeyOrWithDifferentKeysEachCharge()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (box, price) = await BoxAsync();
        await server.GrantGemsAsync(account.Id, price * 4);

        int compensated = 0;
        // The two nulls must count as separate draws, not as repeats of one missing key.
        foreach (string? key in new[] { null, null, "tap-1", "tap-2" })
            compensated += (await DrawAsync(account.Token, box, "gacha1", key)).Ok().GetProperty("compensateGem").GetInt32();

        Assert.Equal(4, await DrawEntriesAsync(account.Id));
        // Every draw paid the price; only what duplicates gave back is left.
        int balance = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok().GetProperty("gem").GetInt32();
        Assert.Equal(compensated, balance);
        // Gems given back could add up to another draw's price, so the refusal is checked only
        // when the balance falls short.
        if (balance < price) (await DrawAsync(account.Token, box, "gacha1", "tap-3")).Fails(303, HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task TheSameKeyIsTheUsersOwnAnotherAccountDrawsWithIt()
    {
        var (box, price) = await BoxAsync();
        var one = await Client.RegisterAndLoginAsync();
        var other = await Client.RegisterAndLoginAsync();
        // Each account can pay for one draw. Were keys shared between users, the second account
        // would not get a ledger row of its own.
        await server.GrantGemsAsync(one.Id, price);
        await server.GrantGemsAsync(other.Id, price);

        (await DrawAsync(one.Token, box, "gacha1", "shared-key")).Ok();
        (await DrawAsync(other.Token, box, "gacha1", "shared-key")).Ok();

        Assert.Equal(1, await DrawEntriesAsync(one.Id));
        Assert.Equal(1, await DrawEntriesAsync(other.Id));
    }

    [Fact]
    public async Task AKeyUsedForAnotherDrawIsRefusedWithoutACharge()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (box, price) = await BoxAsync();
        // Twenty prices cover both draws (1 + 10 = 11), so the refusal must come from the reused
        // key and not from the balance.
        await server.GrantGemsAsync(account.Id, price * 20);
        (await DrawAsync(account.Token, box, "gacha1", "k1")).Ok();

        (await DrawAsync(account.Token, box, "gacha10", "k1")).Fails(311, HttpStatusCode.Conflict);

        Assert.Equal(1, await DrawEntriesAsync(account.Id));
    }

    /// <summary>
    /// The keys are empty, contain a space or a semicolon, or run to 65 characters; the 32-digit
    /// and hyphenated keys used in the other tests are accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123x")]
    public async Task AMalformedKeyIsRefusedWithoutACharge(string key)
    {
        var account = await Client.RegisterAndLoginAsync();
        var (box, price) = await BoxAsync();
        // The account can afford the draw, so only the key can cause the refusal.
        await server.GrantGemsAsync(account.Id, price);

        (await DrawAsync(account.Token, box, "gacha1", key)).Fails(310, HttpStatusCode.BadRequest);

        Assert.Equal(0, await DrawEntriesAsync(account.Id));
    }
}
