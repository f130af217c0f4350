/*
 * Drives a server with tight attempt limits past them and checks that the fourth try gets envelope
 * code 5 with HTTP 429. The first test repeats tries on one account email, the second on one guest
 * session. Both use the same class fixture, so a fresh email or session is made per run to start
 * from an unused count.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

public sealed class RateLimitTests(LimitedServer server) : IClassFixture<LimitedServer>
{
    [Theory]
    [InlineData("api/v1/auth/login", "email", "password")]
    [InlineData("api/v1/auth/forgetPassword", "email", "x")]
    public async Task RepeatedAttemptsOnOneAccountAreLimitedWithTheEnvelope(string path, string field, string other)
    {
        string email = Users.UniqueEmail();
        // These tries, with i from 0 to 2, may end in any status but 429, which makes the next one
        // the first to be limited.
        for (int i = 0; i < 3; i++)
            Assert.NotEqual(HttpStatusCode.TooManyRequests, (await server.Client.PostAsync(path, null, (field, email), (other, "guess-" + i))).Status);
        (await server.Client.PostAsync(path, null, (field, email), (other, "guess-4"))).Fails(5, HttpStatusCode.TooManyRequests);
        // Another account from the same address is not locked out.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await server.Client.PostAsync(path, null, (field, Users.UniqueEmail()), (other, "x"))).Status);
    }

    [Fact]
    public async Task RedeemGuessesAreLimitedPerSession()
    {
        var (token, _) = await server.Client.GuestAsync();
        for (int i = 0; i < 3; i++)
            (await server.Client.PostAsync("api/v1/redeemcode/redeem", token, ("code", "GUESS" + i))).Fails(101, HttpStatusCode.NotFound);
        (await server.Client.PostAsync("api/v1/redeemcode/redeem", token, ("code", "GUESS4"))).Fails(5, HttpStatusCode.TooManyRequests);
    }
}
