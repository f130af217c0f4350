using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

/// <summary>A server with small limits: three attempts per window (of an hour, so no window ends during a test).</summary>
public sealed class LimitedServer : ServerFixture
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Zentra:SignInLimit:PermitLimit"] = "3", ["Zentra:SignInLimit:WindowSeconds"] = "3600",
        ["Zentra:ResetLimit:PermitLimit"] = "3", ["Zentra:ResetLimit:WindowSeconds"] = "3600",
        ["Zentra:RedeemLimit:PermitLimit"] = "3", ["Zentra:RedeemLimit:WindowSeconds"] = "3600",
    };
}

public sealed class RateLimitTests(LimitedServer server) : IClassFixture<LimitedServer>
{
    [Theory]
    [InlineData("api/v1/auth/login", "email", "password")]
    [InlineData("api/v1/auth/forgetPassword", "email", "x")]
    public async Task RepeatedAttemptsOnOneAccountAreLimitedWithTheEnvelope(string path, string field, string other)
    {
        string email = Users.UniqueEmail();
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
