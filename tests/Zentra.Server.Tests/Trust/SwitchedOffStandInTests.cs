/*
 * Checks that switching off the development identity provider and the sandbox store also voids
 * what their signing keys can produce. The tests sign tokens and receipts with the server's own
 * classes, once per key a forger may know, and send them to the normal sign-in and purchase
 * routes, which must refuse them. A last test checks that the routes of both services answer not
 * found.
 */
using System.Net;
using System.Text.Json;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

public sealed class SwitchedOffStandInTests(StandInsOffServer server) : IClassFixture<StandInsOffServer>
{
    private ApiClient Client => server.Client;

    /// <summary>The keys a forger may know: the one every server used to share, and this data folder's own.</summary>
    public static TheoryData<string> Keys => new() { "old-built-in", "data-folder" };

    /// <summary>
    /// The file name selects the matching key in both cases. The data-folder case reads the Base64
    /// file written by the running server, so it needs that file to exist even with the service
    /// switched off.
    /// </summary>
    private byte[] Key(string which, string file) => which == "old-built-in"
        ? System.Text.Encoding.UTF8.GetBytes(file == DevIdentityTokens.KeyFileName ? "zentra-dev-identity-signing-key" : "zentra-sandbox-store-signing-key")
        : Convert.FromBase64String(File.ReadAllText(Path.Combine(server.DataDir, "keys", file)));

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task IdentityTokensOfASwitchedOffProviderAreRefused(string key)
    {
        // Issued on the fixture's clock, so the token's times agree with the server's and age is
        // no reason for the refusal.
        var tokens = new DevIdentityTokens(Key(key, DevIdentityTokens.KeyFileName), new ServerSettings(), server.Clock);
        string victim = Users.UniqueEmail();
        string token = tokens.Issue("pellix", Guid.NewGuid().ToString("N"), "Someone", "Else", victim);
        (await Client.PostAsync("/api/v1/auth/pellixAuth", "", ("pellixID", token), ("email", victim))).Fails(209, HttpStatusCode.Unauthorized);
        // The same forgery for the other provider, which signs in through a different route and
        // field.
        string facebook = tokens.Issue("facebook", Guid.NewGuid().ToString("N"), "Someone", "Else", victim);
        (await Client.PostAsync("/api/v1/auth/fbAuth", "", ("accessToken", facebook))).Fails(209, HttpStatusCode.Unauthorized);
        // The e-mail stays free for its owner.
        await Client.PostAsync("api/v1/auth/register", null, ("email", victim), ("password", "correct-horse"), ("username", "Owner " + Guid.NewGuid().ToString("N")[..6]));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task ReceiptsOfASwitchedOffStoreCreditNothing(string key)
    {
        var account = await Client.RegisterAndLoginAsync();
        var cipher = server.Service<PurchaseCipher>();
        string transaction = "ZSB.1111-2222-3333-4444-" + Random.Shared.Next(10000, 99999);
        // The claims name the buyer's own account, and the transaction and price match the
        // purchase sent below, so a mismatch in these cannot explain the refusal.
        string receipt = new SandboxReceipts(Key(key, SandboxReceipts.KeyFileName), new ServerSettings())
            .Sign(new StoreReceiptClaims(transaction, "zentra_gem_1100", "forger", 0, 14.99m, "USD", account.Id));
        // A purchase payload is the server's token, decrypted, with the JSON appended and the
        // whole encrypted again. Using the server's own cipher gets the request past that layer,
        // so that the receipt itself is judged.
        string encrypted = (await Client.PostAsync("api/v1/inapppurchasing/token", account.Token, ("dummy", ""))).Ok().GetProperty("token").GetString()!;
        string json = JsonSerializer.Serialize(new { iapItemID = "gem_pack_1100", platform = "android", price = 14.99, currencyCode = "USD", storeTransactionID = transaction, storeReceipt = receipt });
        (await Client.PostAsync("/api/v1/inapppurchasing/purchase", account.Token, ("payload", cipher.Encrypt(cipher.TryDecrypt(encrypted) + json)))).Fails(403, HttpStatusCode.BadRequest);
        // The fixture sets StartingGems to 0, so any credit at all would show here.
        Assert.Equal(0, (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok().GetProperty("gem").GetInt32());
    }

    /// <summary>
    /// The requests carry a valid guest session, so the answer cannot come from a missing sign-in.
    /// POST requests also send form fields; GET requests send none.
    /// </summary>
    [Theory]
    [InlineData("POST", "/dev-identity/v1/pellix/token")]
    [InlineData("POST", "/dev-identity/v1/pellix/profile")]
    [InlineData("GET", "/sandbox-store/v1/products")]
    [InlineData("POST", "/sandbox-store/v1/purchases")]
    [InlineData("GET", "/sandbox-store/v1/purchases/pending?account=x")]
    public async Task RoutesOfASwitchedOffStandInAnswerNotFound(string method, string path)
    {
        var guest = await Client.GuestAsync();
        (await Client.SendAsync(new HttpMethod(method), path, guest.Token, method == "POST" ? [("account", "x"), ("productId", "zentra_gem_60")] : null))
            .Fails(4, HttpStatusCode.NotFound);
    }
}
