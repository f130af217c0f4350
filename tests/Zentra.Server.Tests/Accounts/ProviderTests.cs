/*
 * Tests signing in with, and linking, identities from Facebook, Apple and Pellix.
 * IdentityTokenAsync gets signed tokens from the server's own development identity routes, and the
 * tests pass them to the sign-in and link routes under the field name each provider uses. A random
 * subject stands for a new person, and the same subject used again must lead to the same account.
 * Forged tokens are built locally or by altering a real one, and expiry is tested by moving the
 * clock that the whole class shares.
 */
using System.Net;
using System.Security.Cryptography;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

public sealed class ProviderTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    /// <summary>
    /// The subject is what identifies a person; name and email only describe them. A failed request
    /// ends the test here, before the sign-in under test.
    /// </summary>
    private async Task<string> IdentityTokenAsync(string provider, string subject, string name = "Test", string email = "")
    {
        var data = (await Client.PostAsync($"/dev-identity/v1/{provider}/token", null, ("subject", subject), ("name", name), ("lastName", "Person"), ("email", email))).Ok();
        // Pellix has no "token" field to read here: its signed value is the profile's id, which
        // the sign-in route takes as pellixID.
        return provider == "pellix" ? data.GetProperty("profile").GetProperty("id").GetString()! : data.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Pairs each sign-in path with the field that carries its token. The forgery test looks the
    /// field up here too, so a path used there must have a row here.
    /// </summary>
    public static TheoryData<string, string> SignIns => new()
    {
        { "/api/v1/auth/fbAuth", "accessToken" },
        { "/api/v1/auth/appleSignInAuth", "idToken" },
        { "/api/v1/auth/pellixAuth", "pellixID" },
    };

    /// <summary>
    /// The match is case-sensitive, and a path with neither "fb" nor "apple" counts as Pellix.
    /// </summary>
    private static string ProviderOf(string path) => path.Contains("fb") ? "facebook" : path.Contains("apple") ? "apple" : "pellix";

    [Theory]
    [MemberData(nameof(SignIns))]
    public async Task ProviderSignInCreatesOneAccountPerIdentity(string path, string field)
    {
        string subject = Guid.NewGuid().ToString("N");
        string provider = ProviderOf(path);
        var first = (await Client.PostAsync(path, "", (field, await IdentityTokenAsync(provider, subject, "Nok")), ("name", "Nok"), ("lastName", "Person"), ("email", ""), ("source", "zentra"))).Ok();
        // Asks for a token again instead of reusing the first, so the match must rest on the
        // subject rather than on the token text.
        var second = (await Client.PostAsync(path, "", (field, await IdentityTokenAsync(provider, subject, "Nok")), ("name", "Nok"), ("lastName", "Person"), ("email", ""), ("source", "zentra"))).Ok();
        string id = first.GetProperty("user").GetProperty("id").GetString()!;
        Assert.Equal(id, second.GetProperty("user").GetProperty("id").GetString());
        Assert.StartsWith("Nok", first.GetProperty("user").GetProperty("name").GetString());
        var me = (await Client.GetAsync("api/v1/me", second.GetProperty("sessionToken").GetString())).Ok();
        Assert.Equal(id, me.GetProperty("user").GetProperty("id").GetString());
    }

    /// <summary>
    /// The first value picks the route, the second names a way to build the token in the switch of
    /// the test below. A name the switch does not know would yield a valid token and fail the test.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "/api/v1/auth/fbAuth", "wrong-key" },
        { "/api/v1/auth/pellixAuth", "old-built-in-key" },
        { "/api/v1/auth/fbAuth", "other-provider" },
        { "/api/v1/auth/appleSignInAuth", "garbage" },
        { "/api/v1/auth/appleSignInAuth", "tampered" },
        { "/api/v1/auth/pellixAuth", "plain-id" },
        { "/api/v1/auth/pellixAuth", "expired" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task TokensNotSignedByTheDevelopmentProviderAreRefused(string path, string forgery)
    {
        string provider = ProviderOf(path);
        string field = SignIns.First(r => (string)r[0] == path)[1].ToString()!;
        string subject = Guid.NewGuid().ToString("N");
        var clock = server.Clock;
        // The locally signed tokens use the right provider, a fresh subject and the server's
        // clock, which leaves the key as the reason for refusal. "plain-id" sends the bare subject
        // with no signature at all.
        string token = forgery switch
        {
            "wrong-key" => new DevIdentityTokens(RandomNumberGenerator.GetBytes(32), new ServerSettings(), clock).Issue(provider, subject, "X", "", ""),
            // The key every server used to share before keys were made per data folder.
            "old-built-in-key" => new DevIdentityTokens("zentra-dev-identity-signing-key"u8.ToArray(), new ServerSettings(), clock).Issue(provider, subject, "X", "", ""),
            "other-provider" => await IdentityTokenAsync(provider == "facebook" ? "apple" : "facebook", subject),
            "garbage" => "abc.def.ghi",
            "tampered" => Tamper(await IdentityTokenAsync(provider, subject)),
            "plain-id" => subject,
            _ => await IdentityTokenAsync(provider, subject),
        };
        // The token has to be issued before the clock moves, so that it is two hours old when the
        // server checks it.
        if (forgery == "expired") clock.Advance(TimeSpan.FromHours(2));
        try
        {
            var reply = (await Client.PostAsync(path, "", (field, token), ("name", "X"), ("lastName", ""), ("email", ""), ("source", ""))).Fails(209, HttpStatusCode.Unauthorized);
            // The message must name the provider of the route called. With "other-provider" an
            // Apple token goes to the Facebook route, and the text still has to say Facebook.
            Assert.Contains(ProviderAuthDisplay(provider), reply.ErrorMessage);
        }
        finally
        {
            // Undoes the shift even after a failed assertion, because the other tests sign in
            // against the same clock.
            if (forgery == "expired") clock.Advance(TimeSpan.FromHours(-2));
        }
    }

    private static string ProviderAuthDisplay(string provider) => provider switch { "facebook" => "Facebook", "apple" => "Apple", _ => "Pellix" };

    /// <summary>
    /// Changes the payload but keeps the old signature. A subject "abc" becomes "xabc", so the
    /// token still has three well-formed parts and only the signature check can catch it. The
    /// replacement expects JSON without a space after the colon; otherwise the payload would stay
    /// unchanged and the sign-in would succeed.
    /// </summary>
    private static string Tamper(string token)
    {
        var parts = token.Split('.');
        var payload = System.Text.Encoding.UTF8.GetString(Base64Url.TryDecode(parts[1])!).Replace("\"subject\":\"", "\"subject\":\"x");
        return $"{parts[0]}.{Base64Url.Encode(System.Text.Encoding.UTF8.GetBytes(payload))}.{parts[2]}";
    }

    [Fact]
    public async Task GuestLinksFacebookOnceAndStopsBeingAGuest()
    {
        var (guestToken, guestId) = await Client.GuestAsync();
        string fb = await IdentityTokenAsync("facebook", Guid.NewGuid().ToString("N"), "Ploy");
        var link = (await Client.PostAsync("/api/v1/auth/fbLink", guestToken, ("accessToken", fb))).Ok();
        // Linking answers with a session token, and the rest of the test goes on with that one.
        string newToken = link.GetProperty("sessionToken").GetString()!;
        var me = (await Client.GetAsync("api/v1/me", newToken)).Ok().GetProperty("user");
        // The id stays the guest's own, so linking upgrades the account instead of creating a new
        // one.
        Assert.Equal(guestId, me.GetProperty("id").GetString());
        Assert.False(me.GetProperty("isGuest").GetBoolean());

        // The same identity again is fine; a second Facebook identity for the same account is not.
        (await Client.PostAsync("/api/v1/auth/fbLink", newToken, ("accessToken", fb))).Ok();
        string otherFb = await IdentityTokenAsync("facebook", Guid.NewGuid().ToString("N"));
        (await Client.PostAsync("/api/v1/auth/fbLink", newToken, ("accessToken", otherFb))).Fails(207, HttpStatusCode.Conflict);

        // Signing in with the linked identity reaches the former guest's account.
        var signIn = (await Client.PostAsync("/api/v1/auth/fbAuth", "", ("accessToken", fb))).Ok();
        Assert.Equal(guestId, signIn.GetProperty("user").GetProperty("id").GetString());
        Assert.True((await Client.PostAsync("/api/v1/auth/checkFbLink", newToken, ("accessToken", fb))).Ok().GetProperty("alreadyLinked").GetBoolean());
    }

    /// <summary>
    /// The reverse of the test above: one identity and two accounts. The second link gets 208,
    /// where a second identity on one account gets 207.
    /// </summary>
    [Fact]
    public async Task AnIdentityLinkedToOneAccountCannotBeLinkedToAnother()
    {
        var (first, _) = await Client.GuestAsync();
        var (second, _) = await Client.GuestAsync();
        string apple = await IdentityTokenAsync("apple", Guid.NewGuid().ToString("N"));
        (await Client.PostAsync("/api/v1/auth/appleSignInLink", first, ("idToken", apple))).Ok();
        (await Client.PostAsync("/api/v1/auth/appleSignInLink", second, ("idToken", apple))).Fails(208, HttpStatusCode.Conflict);
    }

    /// <summary>
    /// Checks the state on both sides of the link, so an answer that is constantly true or
    /// constantly false fails.
    /// </summary>
    [Fact]
    public async Task PellixLinkStateFollowsTheLink()
    {
        var account = await Client.RegisterAndLoginAsync();
        Assert.False((await Client.GetAsync("/api/v1/auth/pellixLink/hasLinked", account.Token)).Ok().GetProperty("linked").GetBoolean());
        string id = await IdentityTokenAsync("pellix", Guid.NewGuid().ToString("N"), "Fah");
        var link = (await Client.PostAsync("/api/v1/auth/pellixLink", account.Token, ("pellixID", id), ("name", "Fah"), ("lastName", "Person"), ("email", ""), ("source", "zentra"))).Ok();
        Assert.Equal(0, link.GetProperty("rewardStar").GetInt32());
        string token = link.GetProperty("sessionToken").GetString()!;
        Assert.True((await Client.GetAsync("/api/v1/auth/pellixLink/hasLinked", token)).Ok().GetProperty("linked").GetBoolean());
    }

    /// <summary>
    /// Follows the longer route to a Pellix sign-in: the login's access token is exchanged for a
    /// profile, and the profile's id is what signs in.
    /// </summary>
    [Fact]
    public async Task PartnerProfileOfALoginSignsInLikeThePartnerLibraryFlow()
    {
        var login = (await Client.PostAsync("/dev-identity/v1/pellix/token", null, ("subject", Guid.NewGuid().ToString("N")), ("name", "Dao"), ("lastName", "Sri"), ("email", ""))).Ok();
        string access = login.GetProperty("login").GetProperty("accessToken").GetString()!;
        var profile = (await Client.PostAsync("/dev-identity/v1/pellix/profile", null, ("accessToken", access))).Ok().GetProperty("profile");
        Assert.Equal("Dao", profile.GetProperty("name").GetString());
        var signIn = (await Client.PostAsync("/api/v1/auth/pellixAuth", "", ("pellixID", profile.GetProperty("id").GetString()!), ("name", "Dao"),
            ("lastName", "Sri"), ("email", ""), ("source", profile.GetProperty("source").GetString()!))).Ok();
        // The account's name joins the first and last name with a space.
        Assert.Equal("Dao Sri", signIn.GetProperty("user").GetProperty("name").GetString());
        (await Client.PostAsync("/dev-identity/v1/pellix/profile", null, ("accessToken", "forged"))).Fails(209, HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Five requests race to create the same account. Ok is called on each reply, so the ones that
    /// lose the race must also be signed in rather than get a duplicate error.
    /// </summary>
    [Fact]
    public async Task ParallelFirstSignInsOfOneIdentityMakeOneAccount()
    {
        string token = await IdentityTokenAsync("apple", Guid.NewGuid().ToString("N"), "Mai");
        var replies = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Client.PostAsync("/api/v1/auth/appleSignInAuth", "", ("idToken", token))));
        var ids = replies.Select(r => r.Ok().GetProperty("user").GetProperty("id").GetString()).Distinct().ToList();
        Assert.Single(ids);
    }

    /// <summary>
    /// The opposite race: four different people with the same name. They must not be merged, and
    /// none may fail because the user name is taken.
    /// </summary>
    [Fact]
    public async Task ParallelFirstSignInsOfSameNamedIdentitiesMakeSeparateAccounts()
    {
        // The random part keeps the name clear of accounts made by other tests, so the four can
        // only clash with each other.
        string name = "Same " + Guid.NewGuid().ToString("N")[..6];
        var tokens = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => IdentityTokenAsync("facebook", Guid.NewGuid().ToString("N"), name)));
        var replies = await Task.WhenAll(tokens.Select(t => Client.PostAsync("/api/v1/auth/fbAuth", "", ("accessToken", t))));
        var users = replies.Select(r => r.Ok().GetProperty("user")).ToList();
        Assert.Equal(4, users.Select(u => u.GetProperty("id").GetString()).Distinct().Count());
        // Compares in upper case, so user names that differ only in case would count as the same
        // and fail the test.
        Assert.Equal(4, users.Select(u => u.GetProperty("username").GetString()!.ToUpperInvariant()).Distinct().Count());
    }

    /// <summary>
    /// The Facebook token is valid, so the missing session is the only reason left for the refusal.
    /// </summary>
    [Fact]
    public async Task LinkNeedsASession()
    {
        string fb = await IdentityTokenAsync("facebook", Guid.NewGuid().ToString("N"));
        (await Client.PostAsync("/api/v1/auth/fbLink", "", ("accessToken", fb))).Fails(2, HttpStatusCode.Unauthorized);
    }
}
