/*
 * Takes gem purchases from the sandbox store to the credited balance and checks what is accepted,
 * refused or credited only once. The usual path is BuyAsync for a signed receipt, TokenAsync for a
 * token, Payload to encrypt both, PostAsync to send them and GemsAsync to read the result. The
 * refusal theory starts from a valid purchase and spoils one aspect per case. Further tests cover
 * who may use a receipt or see a pending purchase, and compare the cipher with the openssl
 * command. Server, database and clock are shared by the tests, so accounts are made afresh and a
 * moved clock must be put back.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

public sealed class PurchaseTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;
    /// <summary>
    /// The server's own cipher; with another key its tokens could not be decrypted here, nor these
    /// payloads there.
    /// </summary>
    private PurchaseCipher Cipher => server.Service<PurchaseCipher>();

    private sealed record StorePurchase(string TransactionId, string Receipt, decimal Price, string Currency);

    /// <summary>
    /// Asks for a purchase token as the session's user and returns it decrypted, ready to stand in
    /// front of the JSON. A token serves one account and one purchase, and is refused once 61
    /// minutes have passed.
    /// </summary>
    private async Task<string> TokenAsync(string session)
    {
        string encrypted = (await Client.PostAsync("api/v1/inapppurchasing/token", session, ("dummy", ""))).Ok().GetProperty("token").GetString()!;
        return Cipher.TryDecrypt(encrypted)!;
    }

    /// <summary>
    /// Buys in the sandbox store and returns what a purchase post has to repeat. The session
    /// decides which user the receipt belongs to; the account is the store's own label and need not
    /// be tied to that user.
    /// </summary>
    private async Task<StorePurchase> BuyAsync(string storeProductId, string account, string session)
    {
        var data = (await Client.PostAsync("/sandbox-store/v1/purchases", session, ("productId", storeProductId), ("account", account))).Ok();
        return new StorePurchase(data.GetProperty("transactionId").GetString()!, data.GetProperty("receipt").GetString()!,
            data.GetProperty("price").GetDecimal(), data.GetProperty("currencyCode").GetString()!);
    }

    /// <summary>The payload exactly as the app builds it: the token, then the JSON object, encrypted.</summary>
    private string Payload(string token, string iapItemId, double price, string currency, string transactionId, string receipt)
    {
        string json = JsonSerializer.Serialize(new { iapItemID = iapItemId, platform = "android", price, currencyCode = currency, storeTransactionID = transactionId, storeReceipt = receipt });
        return Cipher.Encrypt(token + json);
    }

    /// <summary>
    /// Returns the raw reply without checking it, so callers can expect success or a given error.
    /// </summary>
    private Task<Reply> PostAsync(string session, string payload) =>
        Client.PostAsync("/api/v1/inapppurchasing/purchase", session, ("payload", payload));

    /// <summary>
    /// Reads the balance from the profile, independently of what a purchase reply claims.
    /// </summary>
    private async Task<int> GemsAsync(string session) =>
        (await Client.GetAsync("/api/v1/userprofile", session)).Ok().GetProperty("gem").GetInt32();

    [Fact]
    public async Task ProductListHasTheGemPacks()
    {
        var items = (await Client.GetAsync("api/v1/inapppurchasing/iapitem")).Ok().GetProperty("items").EnumerateArray().ToList();
        // The order is checked as well as the ids, and the next assertion relies on the first
        // entry being the 60 pack.
        Assert.Equal(["gem_pack_60", "gem_pack_330", "gem_pack_1100"], items.Select(i => i.GetProperty("id").GetString()));
        Assert.Equal("zentra_gem_60", items[0].GetProperty("playStoreProductID").GetString());
    }

    [Fact]
    public async Task APurchaseIsCreditedOnceHoweverOftenItIsPosted()
    {
        var account = await Client.RegisterAndLoginAsync();
        var store = await BuyAsync("zentra_gem_60", "acct-" + account.Id, account.Token);
        // Kept in a variable so that the identical text, token included, can be posted a second
        // time.
        string payload = Payload(await TokenAsync(account.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt);

        var first = (await PostAsync(account.Token, payload)).Ok();
        Assert.True(first.GetProperty("result").GetProperty("credited").GetBoolean());
        Assert.Equal(60, first.GetProperty("resource").GetProperty("balance").GetInt32());
        // A replay of the same payload, and the same purchase posted again with a fresh token after a restart.
        var replay = (await PostAsync(account.Token, payload)).Ok();
        Assert.False(replay.GetProperty("result").GetProperty("credited").GetBoolean());
        var again = (await PostAsync(account.Token, Payload(await TokenAsync(account.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt))).Ok();
        // The same purchase id shows that the repeat found the existing purchase and did not
        // create another.
        Assert.Equal(first.GetProperty("resource").GetProperty("purchaseID").GetString(), again.GetProperty("resource").GetProperty("purchaseID").GetString());
        Assert.Equal(60, await GemsAsync(account.Token));
    }

    /// <summary>
    /// Six posts of one store transaction race each other. All must succeed, since a repeat is no
    /// error, but just one may report a credit, and both balance and ledger must show 330, not a
    /// multiple of it.
    /// </summary>
    [Fact]
    public async Task ConcurrentPostsOfOnePurchaseCreditItOnce()
    {
        var account = await Client.RegisterAndLoginAsync();
        var store = await BuyAsync("zentra_gem_330", "acct-" + account.Id, account.Token);
        var payloads = new List<string>();
        // Every payload has its own token, so the single use of tokens cannot be what prevents a
        // double credit.
        for (int i = 0; i < 6; i++) payloads.Add(Payload(await TokenAsync(account.Token), "gem_pack_330", 4.99, "USD", store.TransactionId, store.Receipt));
        var replies = await Task.WhenAll(payloads.Select(p => PostAsync(account.Token, p)));
        Assert.All(replies, r => r.Ok());
        Assert.Single(replies, r => r.Data.GetProperty("result").GetProperty("credited").GetBoolean());
        Assert.Equal(330, await GemsAsync(account.Token));
        int ledger = await server.WithDbAsync(db => db.GemLedger.Where(l => l.UserId == account.Id).SumAsync(l => l.Delta));
        Assert.Equal(330, ledger);
    }

    /// <summary>
    /// Each row holds a case name, the expected error id and the HTTP status. The name selects a
    /// branch in the test's switches; a name without a branch would post a valid purchase, and the
    /// expected failure would not come.
    /// </summary>
    public static TheoryData<string, int, HttpStatusCode> Refusals => new()
    {
        { "forged-receipt", 403, HttpStatusCode.BadRequest },
        { "old-built-in-key", 403, HttpStatusCode.BadRequest },
        { "tampered-receipt", 403, HttpStatusCode.BadRequest },
        { "receipt-of-other-product", 404, HttpStatusCode.BadRequest },
        { "lower-price", 404, HttpStatusCode.BadRequest },
        { "other-transaction-id", 404, HttpStatusCode.BadRequest },
        { "unknown-product", 405, HttpStatusCode.NotFound },
        { "random-token", 401, HttpStatusCode.BadRequest },
        { "used-token", 401, HttpStatusCode.BadRequest },
        { "expired-token", 401, HttpStatusCode.BadRequest },
        { "not-encrypted", 402, HttpStatusCode.BadRequest },
        { "no-token", 402, HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// Builds a valid purchase, alters it as the case name says, and expects the given error and no
    /// gems for that post. The theory runs once per row, each time with a new account.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task PurchasesThatDoNotCheckOutCreditNothing(string what, int errorId, HttpStatusCode status)
    {
        var account = await Client.RegisterAndLoginAsync();
        string storeAccount = "acct-" + account.Id;
        // A real purchase is made in every case, so all values not touched by the switch are right
        // and the error can be put down to the one change.
        var store = await BuyAsync("zentra_gem_60", storeAccount, account.Token);
        string token = await TokenAsync(account.Token);
        string receipt = store.Receipt, product = "gem_pack_60", transaction = store.TransactionId;
        double price = 0.99;
        switch (what)
        {
            case "forged-receipt":
                // The claims match the purchase and only the signing key is wrong, being random,
                // so nothing but the signature check can refuse it.
                receipt = new SandboxReceipts(RandomNumberGenerator.GetBytes(32), new ServerSettings())
                    .Sign(new StoreReceiptClaims(transaction, "zentra_gem_60", storeAccount, 0, 0.99m, "USD", account.Id));
                break;
            case "old-built-in-key":
                // Again correct claims, signed with a key spelled out in the test. A server that
                // signed with this text would accept the receipt and fail the case.
                receipt = new SandboxReceipts("zentra-sandbox-store-signing-key"u8.ToArray(), new ServerSettings())
                    .Sign(new StoreReceiptClaims(transaction, "zentra_gem_60", storeAccount, 0, 0.99m, "USD", account.Id));
                break;
            case "tampered-receipt":
                // A receipt has pieces separated by dots. The middle one is decoded, its product
                // changed to the larger pack and encoded again, while the last piece stays as it
                // was and no longer fits. Product and price of the post are raised to go with the
                // change, and the expected 403 rather than 404 means the receipt itself is
                // rejected, not a mismatch with the post.
                var parts = receipt.Split('.');
                string body = System.Text.Encoding.UTF8.GetString(Base64Url.TryDecode(parts[1])!).Replace("zentra_gem_60", "zentra_gem_1100");
                receipt = $"{parts[0]}.{Base64Url.Encode(System.Text.Encoding.UTF8.GetBytes(body))}.{parts[2]}";
                product = "gem_pack_1100";
                price = 14.99;
                break;
            // The receipt stays valid but is for the 60 pack, hence 404 and not the 403 of a bad
            // receipt.
            case "receipt-of-other-product": product = "gem_pack_1100"; price = 14.99; break;
            case "lower-price": price = 0.01; break;
            case "other-transaction-id": transaction = "ZSB.0000-0000-0000-0000-00000"; break;
            case "unknown-product": product = "gem_pack_free"; break;
            case "random-token": token = Tokens.NewToken(); break;
            case "used-token":
                // Spends the token on another valid purchase, which credits 60 gems. The purchase
                // under test then brings an unused transaction with a used token, so only the
                // token can be at fault.
                var earlier = await BuyAsync("zentra_gem_60", storeAccount, account.Token);
                (await PostAsync(account.Token, Payload(token, "gem_pack_60", 0.99, "USD", earlier.TransactionId, earlier.Receipt))).Ok();
                break;
            // The token was fetched before the clock moves, so it is 61 minutes old when posted.
            case "expired-token": server.Clock.Advance(TimeSpan.FromMinutes(61)); break;
        }
        try
        {
            // Two cases replace the whole payload: one is not cipher text at all, the other
            // decrypts properly but has no token before the JSON. Both give 402, while a token
            // that is present but not valid gives 401.
            string payload = what switch
            {
                "not-encrypted" => "this is not a cipher text",
                "no-token" => Cipher.Encrypt("{\"iapItemID\":\"gem_pack_60\"}"),
                _ => Payload(token, product, price, "USD", transaction, receipt),
            };
            (await PostAsync(account.Token, payload)).Fails(errorId, status);
        }
        finally
        {
            // The clock belongs to the shared fixture, so it goes back even if the assertion
            // throws; otherwise later tests would run 61 minutes ahead.
            if (what == "expired-token") server.Clock.Advance(TimeSpan.FromMinutes(-61));
        }
        // In the used-token case the 60 gems come from the earlier purchase; 120 would mean that
        // the refused one was credited too.
        Assert.Equal(what == "used-token" ? 60 : 0, await GemsAsync(account.Token));
    }

    /// <summary>
    /// The buyer is credited first, then another account posts the same transaction with its own
    /// valid token and gets a conflict, not the success that a repeat by the buyer gets.
    /// </summary>
    [Fact]
    public async Task AStoreTransactionCreditedToOneAccountIsRefusedForAnother()
    {
        var buyer = await Client.RegisterAndLoginAsync();
        var other = await Client.RegisterAndLoginAsync();
        // The store account carries no user id, so the refusal cannot come from comparing that
        // label with the poster.
        var store = await BuyAsync("zentra_gem_60", "shared-device", buyer.Token);
        (await PostAsync(buyer.Token, Payload(await TokenAsync(buyer.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt))).Ok();
        (await PostAsync(other.Token, Payload(await TokenAsync(other.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt))).Fails(406, HttpStatusCode.Conflict);
        Assert.Equal(0, await GemsAsync(other.Token));
    }

    /// <summary>
    /// Receipt, session and store account all belong to the same user; only the token was issued to
    /// someone else, which gives the same 401 as an unknown token.
    /// </summary>
    [Fact]
    public async Task ATokenOfOneAccountDoesNotServeAnother()
    {
        var owner = await Client.RegisterAndLoginAsync();
        var other = await Client.RegisterAndLoginAsync();
        var store = await BuyAsync("zentra_gem_60", "acct-" + other.Id, other.Token);
        (await PostAsync(other.Token, Payload(await TokenAsync(owner.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt))).Fails(401, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Follows a store purchase from declined or unknown product to bought, pending and confirmed.
    /// Confirming needs the matching store account: a wrong one gets 453 as if the purchase did not
    /// exist, and the right one takes it off the pending list.
    /// </summary>
    [Fact]
    public async Task SandboxStoreKeepsPurchasesPendingUntilConfirmedAndCanDecline()
    {
        var buyer = await Client.RegisterAndLoginAsync();
        // A new account name per run keeps the pending list free of other tests' purchases, which
        // Assert.Single depends on.
        string account = "store-" + Guid.NewGuid().ToString("N");
        (await Client.PostAsync("/sandbox-store/v1/purchases", buyer.Token, ("productId", "zentra_gem_60"), ("account", account), ("decline", "true"))).Fails(451, HttpStatusCode.PaymentRequired);
        (await Client.PostAsync("/sandbox-store/v1/purchases", buyer.Token, ("productId", "nothing"), ("account", account))).Fails(452, HttpStatusCode.NotFound);
        var bought = await BuyAsync("zentra_gem_60", account, buyer.Token);
        var pending = (await Client.GetAsync($"/sandbox-store/v1/purchases/pending?account={account}", buyer.Token)).Ok().GetProperty("purchases");
        Assert.Equal(bought.TransactionId, Assert.Single(pending.EnumerateArray()).GetProperty("transactionId").GetString());
        (await Client.PostAsync($"/sandbox-store/v1/purchases/{bought.TransactionId}/confirm", null, ("account", "someone-else"))).Fails(453, HttpStatusCode.NotFound);
        (await Client.PostAsync($"/sandbox-store/v1/purchases/{bought.TransactionId}/confirm", null, ("account", account))).Ok();
        Assert.Empty((await Client.GetAsync($"/sandbox-store/v1/purchases/pending?account={account}", buyer.Token)).Ok().GetProperty("purchases").EnumerateArray());
        var products = (await Client.GetAsync("/sandbox-store/v1/products")).Ok().GetProperty("products");
        Assert.Equal("$0.99", products[0].GetProperty("priceText").GetString());
    }

    /// <summary>
    /// Here the wrong account posts before any credit exists, so the refusal must rest on whom the
    /// receipt was made for and not on an earlier credit.
    /// </summary>
    [Fact]
    public async Task AReceiptIsCreditedOnlyToTheAccountItWasBoughtFor()
    {
        var buyer = await Client.RegisterAndLoginAsync();
        var thief = await Client.RegisterAndLoginAsync();
        var store = await BuyAsync("zentra_gem_60", "shared-device", buyer.Token);
        // Posted first by someone else who saw the receipt: refused, and the buyer still gets it.
        (await PostAsync(thief.Token, Payload(await TokenAsync(thief.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt))).Fails(406, HttpStatusCode.Conflict);
        (await PostAsync(buyer.Token, Payload(await TokenAsync(buyer.Token), "gem_pack_60", 0.99, "USD", store.TransactionId, store.Receipt))).Ok();
        Assert.Equal(0, await GemsAsync(thief.Token));
        Assert.Equal(60, await GemsAsync(buyer.Token));
    }

    /// <summary>
    /// Buying and listing both need a session. Knowing the store account name is not enough:
    /// another signed-in user gets an empty list and no error, while the buyer sees the one
    /// purchase.
    /// </summary>
    [Fact]
    public async Task TheStoreListsPendingPurchasesOnlyToTheirBuyer()
    {
        var buyer = await Client.RegisterAndLoginAsync();
        var other = await Client.RegisterAndLoginAsync();
        string account = "store-" + Guid.NewGuid().ToString("N");
        (await Client.PostAsync("/sandbox-store/v1/purchases", null, ("productId", "zentra_gem_60"), ("account", account))).Fails(2, HttpStatusCode.Unauthorized);
        await BuyAsync("zentra_gem_60", account, buyer.Token);
        (await Client.GetAsync($"/sandbox-store/v1/purchases/pending?account={account}")).Fails(2, HttpStatusCode.Unauthorized);
        Assert.Empty((await Client.GetAsync($"/sandbox-store/v1/purchases/pending?account={account}", other.Token)).Ok().GetProperty("purchases").EnumerateArray());
        Assert.Single((await Client.GetAsync($"/sandbox-store/v1/purchases/pending?account={account}", buyer.Token)).Ok().GetProperty("purchases").EnumerateArray());
    }

    /// <summary>
    /// Encrypts one text with the openssl command and with PurchaseCipher and expects the same
    /// bytes, which pins AES-256-CBC with zero padding. The command must be on the path, or the
    /// test fails when starting it.
    /// </summary>
    [Fact]
    public void PurchaseCipherMatchesOpensslWithZeroPadding()
    {
        var settings = new ServerSettings();
        byte[] key = Convert.FromBase64String(settings.PurchaseKeyBase64), iv = Convert.FromBase64String(settings.PurchaseIvBase64);
        string text = "token123{\"iapItemID\":\"gem_pack_60\"}";
        string dir = Path.Combine(Path.GetTempPath(), "zentra-cipher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Rounds up to full 16-byte blocks: the 35 characters give (35 + 15) / 16 * 16 = 48,
            // leaving 13 zero bytes at the end. Counting characters works because the text is
            // ASCII.
            byte[] padded = new byte[(text.Length + 15) / 16 * 16];
            System.Text.Encoding.ASCII.GetBytes(text).CopyTo(padded, 0);
            File.WriteAllBytes(Path.Combine(dir, "in"), padded);
            var psi = new System.Diagnostics.ProcessStartInfo("openssl");
            // The input is padded already, so -nopad keeps openssl from adding a padding block of
            // its own.
            foreach (var a in new[] { "enc", "-aes-256-cbc", "-nopad", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-in", Path.Combine(dir, "in"), "-out", Path.Combine(dir, "out") })
                psi.ArgumentList.Add(a);
            using (var p = System.Diagnostics.Process.Start(psi)!) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
            var cipher = new PurchaseCipher(key, iv);
            Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(Path.Combine(dir, "out"))), cipher.Encrypt(text));
            // The text comes back without the zero bytes, so decrypting has to strip them.
            Assert.Equal(text, cipher.TryDecrypt(cipher.Encrypt(text)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
