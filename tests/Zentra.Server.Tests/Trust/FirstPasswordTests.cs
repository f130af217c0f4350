/*
 * Checks when an account that has no password yet may set its first one. Each case signs in, moves
 * the server's clock, calls changePassword without an old password and compares the answer. The
 * clock belongs to the fixture that the cases share, so each case must put it back.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

public sealed class FirstPasswordTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    [Theory]
    [InlineData("provider-sign-in-just-now", true)]
    [InlineData("provider-sign-in-an-hour-ago", false)]
    [InlineData("guest-without-provider", false)]
    public async Task AFirstPasswordNeedsAFreshSignInWithTheProvider(string who, bool allowed)
    {
        string session;
        if (who == "guest-without-provider")
        {
            session = (await Client.GuestAsync()).Token;
        }
        else
        {
            // A random subject gives each run a new provider identity, whose issued profile id
            // then serves as the sign-in credential.
            var issued = (await Client.PostAsync("/dev-identity/v1/pellix/token", null, ("subject", Guid.NewGuid().ToString("N")), ("name", "Ploy"), ("email", Users.UniqueEmail()))).Ok();
            session = (await Client.PostAsync("/api/v1/auth/pellixAuth", "", ("pellixID", issued.GetProperty("profile").GetProperty("id").GetString()!)))
                .Ok().GetProperty("sessionToken").GetString()!;
        }
        var later = who == "provider-sign-in-an-hour-ago" ? TimeSpan.FromHours(1) : TimeSpan.Zero;
        server.Clock.Advance(later);
        try
        {
            var reply = await Client.PostAsync("api/v1/auth/changePassword", session, ("newPassword", "first-password-1"));
            if (allowed) reply.Ok();
            else reply.Fails(216, HttpStatusCode.Forbidden);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the next case would start an hour late.
            server.Clock.Advance(-later);
        }
    }
}
