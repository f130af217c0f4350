/*
 * Tests registration, login, sessions, guest conversion and password change by calling the
 * server's account routes. One ServerFixture serves the whole class, so accounts made by one test
 * are still there for the next, and a test that needs an account makes its own with a unique
 * email. Ok hands back the data of a successful reply, while Fails takes the error number and HTTP
 * status a refusal must have. The clock belongs to the fixture as well, so a test that moves it
 * has to put it back.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

/// <summary>
/// xUnit creates a new instance for each test case but hands the same fixture to all of them, so
/// only what lives in the fixture carries over between tests.
/// </summary>
public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    /// <summary>
    /// Each row breaks one field and keeps the other two valid, so the error number shows which
    /// check refused it: 205 for the email, 204 for the password, 206 for the user name. "123456"
    /// has six characters, one too few.
    /// </summary>
    public static TheoryData<string, string, string, int> BadRegistrations => new()
    {
        { "no-at-sign", "long-enough", "Name A", 205 },
        { "two@@example.test", "long-enough", "Name B", 205 },
        { "ok@example.test", "short", "Name C", 204 },
        { "ok@example.test", "123456", "Name D", 204 },
        { "ok@example.test", "long-enough", "", 206 },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task RegistrationRefusesBadInput(string email, string password, string userName, int errorId) =>
        (await Client.PostAsync("api/v1/auth/register", null, ("email", email), ("password", password), ("username", userName)))
            .Fails(errorId, HttpStatusCode.BadRequest);

    /// <summary>
    /// Pins the lower limit from the accepted side: seven characters pass where six fail. Email and
    /// name are random, so neither can clash and hide the result.
    /// </summary>
    [Fact]
    public async Task SevenCharacterPasswordIsAccepted() =>
        (await Client.PostAsync("api/v1/auth/register", null, ("email", Users.UniqueEmail()), ("password", "1234567"), ("username", Guid.NewGuid().ToString()))).Ok();

    /// <summary>
    /// One value is taken from an existing account and the other is fresh, so 201 can only come
    /// from the email and 202 only from the user name.
    /// </summary>
    [Theory]
    [InlineData(true, false, 201)]
    [InlineData(false, true, 202)]
    public async Task DuplicateEmailOrUserNameIsRefused(bool sameEmail, bool sameName, int errorId)
    {
        var first = await Client.RegisterAndLoginAsync();
        // The email is repeated in upper case, and the name below in lower case, so the test also
        // fails if the server compares them case-sensitively.
        string email = sameEmail ? first.Email.ToUpperInvariant() : Users.UniqueEmail();
        string name = sameName ? first.UserName.ToLowerInvariant() : "Other " + Guid.NewGuid().ToString("N")[..8];
        (await Client.PostAsync("api/v1/auth/register", null, ("email", email), ("password", "another-pass"), ("username", name)))
            .Fails(errorId, HttpStatusCode.Conflict);
    }

    [Fact]
    public async Task RegisterAnswersTheUserRecordAndLoginAnswersATokenAndTheUser()
    {
        string email = Users.UniqueEmail();
        // The slice adds eight characters of the unique email to keep the user name unique too. It
        // needs an email of at least 13 characters, otherwise the range throws.
        var user = (await Client.PostAsync("api/v1/auth/register", null, ("email", email), ("password", "pass-word-1"), ("username", "Mina Ko " + email[5..13]))).Ok();
        Assert.Equal(email, user.GetProperty("email").GetString());
        Assert.StartsWith("Mina Ko", user.GetProperty("username").GetString());
        var login = (await Client.PostAsync("api/v1/auth/login", null, ("email", email), ("password", "pass-word-1"))).Ok();
        string token = login.GetProperty("sessionToken").GetString()!;
        Assert.Equal(43, token.Length);
        Assert.Equal(email, login.GetProperty("user").GetProperty("email").GetString());
        // Using the token on another route proves that login opened a working session and did not
        // just return a string of the right length.
        var me = (await Client.GetAsync("api/v1/me", token)).Ok();
        Assert.Equal(email, me.GetProperty("user").GetProperty("email").GetString());
    }

    /// <summary>
    /// Covers a wrong password, an unknown email and an empty password. All three must give the
    /// same number, status and text, so the reply does not tell whether the email is registered.
    /// </summary>
    [Theory]
    [InlineData(true, "wrong-password")]
    [InlineData(false, "correct-horse")]
    [InlineData(true, "")]
    public async Task WrongPasswordOrUnknownEmailGetTheSameError(bool knownEmail, string password)
    {
        var account = await Client.RegisterAndLoginAsync();
        string email = knownEmail ? account.Email : Users.UniqueEmail();
        var reply = (await Client.PostAsync("api/v1/auth/login", null, ("email", email), ("password", password))).Fails(203, HttpStatusCode.Unauthorized);
        Assert.Equal("Invalid email or password", reply.ErrorMessage);
    }

    public static TheoryData<string> ForgedTokens => new()
    {
        "",
        "not-a-token",
        "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
    };

    /// <summary>
    /// Tries two reads and one write, because each route has to check the session itself or through
    /// something shared; a route left out of that check would answer differently from error 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task RequestsWithoutOrWithAForgedSessionAreRefused(string token)
    {
        (await Client.GetAsync("api/v1/me", token)).Fails(2, HttpStatusCode.Unauthorized);
        (await Client.GetAsync("api/v1/userprofile", token)).Fails(2, HttpStatusCode.Unauthorized);
        (await Client.PostAsync("api/v1/userprofile/gachaponitem", token, ("collectionID", "x"), ("gachaponKey", "gacha1"))).Fails(2, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task LogoutEndsTheSessionAndValidationSaysWhy()
    {
        var account = await Client.RegisterAndLoginAsync();
        // The token appears twice: in the path as the session being asked about, and as the
        // session of the caller.
        var before = (await Client.GetAsync($"api/v1/auth/validatesession/{account.Token}", account.Token)).Ok();
        Assert.True(before.GetProperty("valid").GetBoolean());
        Assert.Equal("", before.GetProperty("reason").GetString());

        (await Client.PostAsync("api/v1/auth/logout", account.Token, ("dummy", ""))).Ok();

        // Asked without a session, since the caller's own has just ended. An invalid session is
        // still a successful reply here; the verdict is in "valid" and "reason".
        var after = (await Client.GetAsync($"api/v1/auth/validatesession/{account.Token}")).Ok();
        Assert.False(after.GetProperty("valid").GetBoolean());
        Assert.Equal("session has been signed out", after.GetProperty("reason").GetString());
        (await Client.GetAsync("api/v1/me", account.Token)).Fails(2, HttpStatusCode.Unauthorized);
        var unknown = (await Client.GetAsync("api/v1/auth/validatesession/unknown-token")).Ok();
        Assert.Equal("session not found", unknown.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task ExpiredSessionIsInvalid()
    {
        var account = await Client.RegisterAndLoginAsync();
        // Moves the shared server clock instead of waiting. The login must come first, so that the
        // session is 91 days old when it is checked.
        server.Clock.Advance(TimeSpan.FromDays(91));
        try
        {
            var data = (await Client.GetAsync($"api/v1/auth/validatesession/{account.Token}")).Ok();
            Assert.Equal("session has expired", data.GetProperty("reason").GetString());
            (await Client.GetAsync("api/v1/me", account.Token)).Fails(2, HttpStatusCode.Unauthorized);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests in the class would run 91
            // days ahead.
            server.Clock.Advance(TimeSpan.FromDays(-91));
        }
    }

    [Fact]
    public async Task GuestIsConvertedOnceByRegisteringWithItsSession()
    {
        var (guestToken, guestId) = await Client.GuestAsync();
        var guest = (await Client.GetAsync("api/v1/me", guestToken)).Ok().GetProperty("user");
        Assert.True(guest.GetProperty("isGuest").GetBoolean());
        (await Client.PostAsync("api/v1/userprofile/claimallfreeitems", guestToken, ("code", "copper-daybreak"))).Ok();

        string email = Users.UniqueEmail();
        // Sending the guest's token along is what makes this a conversion. The checks below expect
        // the guest's id to stay and only the guest flag to go.
        var converted = (await Client.PostAsync("api/v1/auth/register", guestToken, ("email", email), ("password", "guest-pass"), ("username", "Was Guest " + email[5..12]))).Ok();
        Assert.Equal(guestId, converted.GetProperty("id").GetString());
        Assert.False(converted.GetProperty("isGuest").GetBoolean());

        var login = (await Client.PostAsync("api/v1/auth/login", null, ("email", email), ("password", "guest-pass"))).Ok();
        string token = login.GetProperty("sessionToken").GetString()!;
        var profile = (await Client.GetAsync("api/v1/userprofile", token)).Ok();
        Assert.Equal(guestId, profile.GetProperty("id").GetString());
        // The items were claimed while the account was a guest, so finding three after a fresh
        // login shows that the conversion kept them.
        Assert.Equal(3, profile.GetProperty("itemIDs").GetArrayLength());

        // The account is no longer a guest: registering again with its session makes a separate account.
        string other = Users.UniqueEmail();
        var second = (await Client.PostAsync("api/v1/auth/register", guestToken, ("email", other), ("password", "other-pass"), ("username", "Second " + other[5..12]))).Ok();
        Assert.NotEqual(guestId, second.GetProperty("id").GetString());
    }

    [Fact]
    public async Task IsLoggedInTellsWhetherThisSessionIsThatAccount()
    {
        var account = await Client.RegisterAndLoginAsync();
        Assert.True((await Client.PostAsync("/api/v1/auth/isloggedin", account.Token, ("email", account.Email))).Ok().GetProperty("isLoggedin").GetBoolean());
        Assert.False((await Client.PostAsync("/api/v1/auth/isloggedin", account.Token, ("email", Users.UniqueEmail()))).Ok().GetProperty("isLoggedin").GetBoolean());
        // Without a session the route still answers successfully, with false, rather than refusing
        // with error 2 as api/v1/me does.
        Assert.False((await Client.PostAsync("/api/v1/auth/isloggedin", null, ("email", account.Email))).Ok().GetProperty("isLoggedin").GetBoolean());
    }

    /// <summary>
    /// The wrong old password is tried first, so its refusal is checked while the old one is still
    /// valid. The login at the end proves that the new password was stored.
    /// </summary>
    [Fact]
    public async Task ChangePasswordNeedsTheCurrentOne()
    {
        var account = await Client.RegisterAndLoginAsync();
        (await Client.PostAsync("api/v1/auth/changePassword", account.Token, ("oldPassword", "nope-nope"), ("newPassword", "brand-new-1"))).Fails(214, HttpStatusCode.BadRequest);
        (await Client.PostAsync("api/v1/auth/changePassword", account.Token, ("oldPassword", account.Password), ("newPassword", "brand-new-1"))).Ok();
        (await Client.PostAsync("api/v1/auth/login", null, ("email", account.Email), ("password", "brand-new-1"))).Ok();
    }
}
