using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

/// <summary>
/// Limits count what a route acts on, so fields it never reads open no fresh bucket, and per address over every
/// target. Each test has a server of its own (three per target, six per address, three new guests), since the
/// per-address buckets are shared by every test from this machine.
/// </summary>
public sealed class RateLimitTargetTests
{
    private static async Task<T> WithServerAsync<T>(Func<LimitedServer, Task<T>> test)
    {
        var server = new LimitedServer();
        await server.InitializeAsync();
        try { return await test(server); }
        finally { await server.DisposeAsync(); }
    }

    [Theory]
    [InlineData("api/v1/auth/changePassword", "oldPassword")]
    [InlineData("api/v1/auth/fbAuth", "accessToken")]
    [InlineData("api/v1/auth/confirmResetPassword", "token")]
    public Task ARandomEmailFieldDoesNotLiftTheLimit(string path, string field) => WithServerAsync(async server =>
    {
        var account = await server.Client.RegisterAndLoginAsync();
        string session = path.EndsWith("changePassword") ? account.Token : "";
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            statuses.Add((await server.Client.PostAsync(path, session, (field, "same-guess"), ("oneTimePassword", "000000"),
                ("newPassword", "new-password-" + i), ("email", Users.UniqueEmail()))).Status);
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses.Take(3));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[3]);
        return 0;
    });

    [Fact]
    public Task RedeemGuessesSpreadOverSeveralAccountsRunOutPerAddress() => WithServerAsync(async server =>
    {
        var sessions = new List<string>();
        for (int i = 0; i < 4; i++) sessions.Add((await server.Client.RegisterAndLoginAsync()).Token);
        var statuses = new List<HttpStatusCode>();
        foreach (string session in sessions)
            for (int i = 0; i < 2; i++)
                statuses.Add((await server.Client.PostAsync("api/v1/redeemcode/redeem", session, ("code", "GUESS" + statuses.Count))).Status);
        // Two guesses per account stay below the per-account limit; the address has six in all.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 6), statuses.Take(6));
        Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses.Skip(6));
        return 0;
    });

    [Fact]
    public Task SignInsOverManyEmailsRunOutPerAddress() => WithServerAsync(async server =>
    {
        for (int i = 0; i < 6; i++)
            (await server.Client.PostAsync("api/v1/auth/login", null, ("email", Users.UniqueEmail()), ("password", "guess"))).Fails(203, HttpStatusCode.Unauthorized);
        (await server.Client.PostAsync("api/v1/auth/login", null, ("email", Users.UniqueEmail()), ("password", "guess"))).Fails(5, HttpStatusCode.TooManyRequests);
        return 0;
    });

    [Fact]
    public Task NewGuestAccountsAreLimitedPerAddressOnThisMachineToo() => WithServerAsync(async server =>
    {
        for (int i = 0; i < 3; i++) await server.Client.GuestAsync();
        (await server.Client.PostAsync("api/v1/auth/guestRegister")).Fails(5, HttpStatusCode.TooManyRequests);
        return 0;
    });
}
