/*
 * Sends bodies that break while the server reads them, and sign-ins whose identity token carries
 * no name. The broken requests go through the raw HttpClient, so that body and content type arrive
 * exactly as written, and the answer is wrapped in a Reply to reuse its envelope check. The
 * purchase case has to follow the app's order first: open a guest session, fetch a purchase token
 * for it, then encrypt the payload behind that token.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Envelope;

/// <summary>Bodies a client can get wrong answer 400 with an error in the envelope, never 500.</summary>
public sealed class MalformedRequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    [Theory]
    [InlineData("unclosed-multipart", 1)]
    [InlineData("utf-7-form", 1)]
    [InlineData("price-out-of-range", 402)]
    public async Task AMalformedBodyAnswers400WithAnError(string what, int errorId)
    {
        var (session, _) = await Client.GuestAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, what.StartsWith("price") ? "api/v1/inapppurchasing/purchase" : "api/v1/auth/login");
        request.Headers.TryAddWithoutValidation("X-Session-Token", session);
        request.Headers.TryAddWithoutValidation("platform", "android");
        // The first body stops before the closing --b-- boundary, and the second names a charset
        // that .NET does not decode by default. The last arm takes any other name, so a new case
        // needs its own arm or it is sent as a price payload.
        request.Content = what switch
        {
            "unclosed-multipart" => Raw("--b\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nsomeone@example.test\r\n--b\r\nContent-Disposition: form-data; name=\"password\"\r\n\r\nsecret",
                "multipart/form-data; boundary=b"),
            "utf-7-form" => Raw("email=a%40b.test&password=x", "application/x-www-form-urlencoded; charset=utf-7"),
            _ => new FormUrlEncodedContent([KeyValuePair.Create("payload", await PayloadAsync(session, "1e400"))]),
        };
        using var response = await Client.Http.SendAsync(request);
        new Reply(response.StatusCode, await response.Content.ReadAsStringAsync()).Fails(errorId, HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task AnIdentityTokenWithoutANameSignsInWithTheNameTheAppSent()
    {
        // Providers may keep the user's name to themselves; the app then sends the name it has, if any.
        string token = server.Service<DevIdentityTokens>().Issue("apple", Guid.NewGuid().ToString("N"), null!, null!, "");
        var named = (await Client.PostAsync("/api/v1/auth/appleSignInAuth", "", ("idToken", token), ("name", "Nok"), ("lastName", ""))).Ok();
        Assert.Equal("Nok", named.GetProperty("user").GetProperty("name").GetString());

        // A new GUID makes this another identity, so the name kept from the first sign-in cannot
        // answer for it. With no name field sent either, the fixed fallback must appear.
        string nameless = server.Service<DevIdentityTokens>().Issue("apple", Guid.NewGuid().ToString("N"), null!, null!, "");
        var unnamed = (await Client.PostAsync("/api/v1/auth/appleSignInAuth", "", ("idToken", nameless))).Ok();
        Assert.Equal("Apple user", unnamed.GetProperty("user").GetProperty("name").GetString());
    }

    private static ByteArrayContent Raw(string body, string contentType)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        // Added without validation so that the header is sent as given; ByteArrayContent sets no
        // content type of its own.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }

    /// <summary>A purchase payload as the app builds it, with the price written as the given JSON number.</summary>
    private async Task<string> PayloadAsync(string session, string price)
    {
        var cipher = server.Service<PurchaseCipher>();
        string encrypted = (await Client.PostAsync("api/v1/inapppurchasing/token", session, ("dummy", ""))).Ok().GetProperty("token").GetString()!;
        // 1e400 is a valid JSON number but too large for double or decimal, so it cannot be
        // serialized from a C# value. The price is written as 0 and swapped in the text, which
        // relies on the serializer's compact form: "price":0 becomes "price":1e400.
        string json = JsonSerializer.Serialize(new { iapItemID = "gem_pack_60", platform = "android", price = 0, currencyCode = "USD", storeTransactionID = "t", storeReceipt = "r" })
            .Replace("\"price\":0", "\"price\":" + price, StringComparison.Ordinal);
        return cipher.Encrypt(cipher.TryDecrypt(encrypted) + json);
    }
}
