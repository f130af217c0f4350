/*
 * Drives the account, session, link and password calls of XUser, XSession, LoginHelperAPI,
 * ForgetPasswordAPI and AppConfig against a scripted loopback server, then checks the requests it
 * recorded and the state left behind. A test scripts the server's answers, runs an operation
 * through ClientRuntime.Complete, which hands back what the callback received, and then inspects
 * the server, XUser.CurrentUser and XSession.Current. Those two are static, so they outlive a
 * single XUser or XCore and are the state that sign-in, restore and sign-out change. Tests that
 * need a signed-in user call SignIn before they script their own answers, because SignIn replaces
 * the server's answer.
 */
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using static Zentra.App.Tests.Fixtures.LoopbackHttpServer;

namespace Zentra.App.Tests.Service;

/// <summary>What each account and password operation sends, and what it changes, against the loopback server.</summary>
public sealed class AccountOperationTests : IDisposable
{
    /// <summary>
    /// Spliced into raw strings that open with three dollar signs, so that single and double braces
    /// stay literal JSON. In a run of five closing braces, the first three end the interpolation
    /// and the last two close "data" and the root object.
    /// </summary>
    private const string UserJson = """{"name":"Mai","username":"mai01","email":"mai@example.com"}""";

    private readonly ClientRuntime _rt = new();
    private readonly LoopbackHttpServer _server = Start();
    private readonly XCore _core;

    /// <summary>
    /// The field initialisers have already run here, so the server is listening and its endpoint
    /// can be given to the core. xUnit builds a new instance for each test case, which gives each
    /// one its own server and recorded requests.
    /// </summary>
    public AccountOperationTests() => _core = _rt.Core(_server.Endpoint);

    public void Dispose()
    {
        _server.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a key and look the delegate up
    /// here; a key must match its InlineData text exactly. SyncUserData calls back with a bool, so
    /// its entry drops that value and passes on an empty BaseWSResponse just to signal completion.
    /// </summary>
    private static readonly Dictionary<string, Func<XCore, Action<IWSResponse>, Task>> Operations = new()
    {
        ["SignUp"] = (c, d) => XUser.SignUp(c, "a@x.th", "pw 1", "ann", d),
        ["Login"] = (c, d) => XUser.Login(c, "a@x.th", "pw 1", d),
        ["GuestRegister"] = (c, d) => XUser.GuestRegister(c, d),
        ["FacebookAuth"] = (c, d) => XUser.FacebookAuth(c, "fb-at", d),
        ["AppleAuth"] = (c, d) => XUser.AppleAuth(c, "apple-id", d),
        ["PellixAuth"] = (c, d) => XUser.PellixAuth(c, "p1", "Ann", "Lee", "a@x.th", "app", d),
        ["XUser.FacebookLink"] = (c, d) => XUser.FacebookLink(c, "fb-at", d),
        ["ConvertGuest"] = (c, d) => XUser.ConvertGuestAccountWithSignup(c, "a@x.th", "pw", "ann", d),
        ["SyncUserData"] = (c, d) => new XUser().SyncUserData(c, _ => d(new BaseWSResponse())),
        ["ValidateSession"] = (c, d) => XSession.FromSessionToken("tok-v").ValidateSession(c, d),
        ["IsLoggedin"] = (c, d) => LoginHelperAPI.IsLoggedin(c, "a@x.th", d),
        ["IsFacebookLoggedin"] = (c, d) => LoginHelperAPI.IsFacebookLoggedin(c, "fb-at", d),
        ["CheckFacebookLink"] = (c, d) => LoginHelperAPI.CheckFacebookLink(c, "fb-at", d),
        ["CheckPellixLinked"] = (c, d) => LoginHelperAPI.CheckPellixLinked(c, d),
        ["LoginHelper.FacebookLink"] = (c, d) => LoginHelperAPI.FacebookLink(c, "fb-at", d),
        ["AppleLink"] = (c, d) => LoginHelperAPI.AppleLink(c, "apple-id", d),
        ["PellixLink"] = (c, d) => LoginHelperAPI.PellixLink(c, "p1", "Ann", "Lee", "a@x.th", "app", d),
        ["ForgetPassword"] = (c, d) => ForgetPasswordAPI.ForgetPassword(c, "a@x.th", d),
        ["ConfirmResetPassword"] = (c, d) => ForgetPasswordAPI.ConfirmResetPassword(c, "rt", "123456", "new pw", d),
        ["VerifyAppVersion"] = (c, d) => AppConfig.VerifyAppVersion("1.4.2", c, d),
    };

    /// <summary>
    /// Each row gives the key, the verb, the path, the form-encoded body and the code reported on a
    /// network failure. In the bodies "@" becomes %40 and a space becomes %20, not "+", so "pw 1"
    /// is sent as pw%201. Operations with nothing to send expect an empty body.
    /// </summary>
    [Theory]
    [InlineData("SignUp", "POST", "/api/v1/auth/register", "email=a%40x.th&password=pw%201&username=ann", 902)]
    [InlineData("Login", "POST", "/api/v1/auth/login", "email=a%40x.th&password=pw%201", 903)]
    [InlineData("GuestRegister", "POST", "/api/v1/auth/guestRegister", "", 902)]
    [InlineData("FacebookAuth", "POST", "/api/v1/auth/fbAuth", "accessToken=fb-at", 903)]
    [InlineData("AppleAuth", "POST", "/api/v1/auth/appleSignInAuth", "idToken=apple-id", 903)]
    [InlineData("PellixAuth", "POST", "/api/v1/auth/pellixAuth", "pellixID=p1&name=Ann&lastName=Lee&email=a%40x.th&source=app", 903)]
    [InlineData("XUser.FacebookLink", "POST", "/api/v1/auth/fbLink", "accessToken=fb-at", 903)]
    [InlineData("ConvertGuest", "POST", "/api/v1/auth/register", "email=a%40x.th&password=pw&username=ann", 902)]
    [InlineData("SyncUserData", "GET", "/api/v1/me", "", 904)]
    [InlineData("ValidateSession", "GET", "/api/v1/auth/validatesession/tok-v", "", 901)]
    [InlineData("IsLoggedin", "POST", "/api/v1/auth/isloggedin", "email=a%40x.th", -1)]
    [InlineData("IsFacebookLoggedin", "POST", "/api/v1/auth/isfbloggedin", "accessToken=fb-at", -1)]
    [InlineData("CheckFacebookLink", "POST", "/api/v1/auth/checkFbLink", "accessToken=fb-at", 903)]
    [InlineData("CheckPellixLinked", "GET", "/api/v1/auth/pellixLink/hasLinked", "", 1003)]
    [InlineData("LoginHelper.FacebookLink", "POST", "/api/v1/auth/fbLink", "accessToken=fb-at", 903)]
    [InlineData("AppleLink", "POST", "/api/v1/auth/appleSignInLink", "idToken=apple-id", 903)]
    [InlineData("PellixLink", "POST", "/api/v1/auth/pellixLink", "pellixID=p1&name=Ann&lastName=Lee&email=a%40x.th&source=app", 903)]
    [InlineData("ForgetPassword", "POST", "/api/v1/auth/forgetPassword", "email=a%40x.th", 1001)]
    [InlineData("ConfirmResetPassword", "POST", "/api/v1/auth/confirmResetPassword", "token=rt&oneTimePassword=123456&newPassword=new%20pw", 1002)]
    [InlineData("VerifyAppVersion", "GET", "/api/v1/appconfig/verifyappversion", "", -1)]
    public void EachOperationSendsItsRequestAndTrackCode(string operation, string method, string path, string body, int trackCode)
    {
        // Stores a token without signing anybody in, so that the session header has a known value.
        // The ValidateSession row carries a different token, tok-v, in its path, which shows that
        // the header comes from the current session and not from the XSession being validated.
        XSession.SaveCurrentSession("current-tok");
        // Dropping the connection is what makes the operation end as a network error, and only
        // then is the track code handed to the handler.
        _server.Answer(Drop());
        var codes = new List<int>();
        _core.SetNetworkErrorHandler((code, _) => { codes.Add(code); return Task.CompletedTask; });

        var response = _rt.Complete<IWSResponse>(done => Operations[operation](_core, done));

        // One code is expected although the request goes out several times: the handler runs once
        // per operation, not once per attempt.
        Assert.Equal([trackCode], codes);
        var sent = _server.Requests.ToArray();
        // A single call reaches the server six times when the connection keeps dropping. A change
        // to the number of attempts has to change this figure too.
        Assert.Equal(6, sent.Length);
        // Comparing PathAndQuery rather than Path also catches a value that slips into the query
        // string. Checking all the attempts shows that a repeat sends the same body and headers as
        // the first one.
        Assert.All(sent, r => Assert.Equal((method, path, body), (r.Method, r.PathAndQuery, r.Body)));
        Assert.All(sent, r => Assert.Equal(("current-tok", "android"), (r.Header("X-Session-Token"), r.Header("platform"))));
        if (operation == "VerifyAppVersion") Assert.Equal(("2", "1.4.2"), (sent[0].Header("clientPlatform"), sent[0].Header("clientVersion")));
        // The SyncUserData entry builds its own empty response, which says nothing about the
        // network, so it is left out of this check.
        if (operation != "SyncUserData") Assert.True(response.IsNetworkError());
    }

    [Fact]
    public void LoginSignsInAndLaterRequestsCarryTheNewToken()
    {
        // Answers are chosen by path here, because the login and the later sync need different
        // bodies.
        _server.Route(new()
        {
            ["/api/v1/auth/login"] = Json($$$"""{"success":true,"data":{"sessionToken":"tok-1","user":{{{UserJson}}}}}"""),
            ["/api/v1/me"] = Json($$$"""{"success":true,"data":{"user":{{{UserJson}}}}}"""),
        });

        var response = _rt.Complete<IWSResponse>(done => XUser.Login(_core, "mai@example.com", "pw", done));

        Assert.True(response.Success());
        var user = XUser.CurrentUser!;
        Assert.Equal(("Mai", "mai01", "mai@example.com", true), (user.name, user.username, user.email, user.HasAuthenticated));
        Assert.Equal("tok-1", XSession.Current!.Token);
        // This second request exists to show which token is sent after the login; the assertion
        // below reads it from the last recorded request.
        Assert.True(_rt.Complete<bool>(done => user.SyncUserData(_core, done)));
        Assert.Equal("tok-1", _server.Requests.Last().Header("X-Session-Token"));
    }

    /// <summary>
    /// Three ways to fail: an error status with an envelope, a 200 whose envelope says success is
    /// false, and a 502 whose body is not JSON. The last gives an empty error text, so the HTML
    /// page does not reach the caller as a message.
    /// </summary>
    [Theory]
    [InlineData(401, """{"success":false,"error":{"id":3,"message":"Wrong e-mail or password","httpStatus":401}}""", "Wrong e-mail or password")]
    [InlineData(200, """{"success":false,"error":{"id":3,"message":"nope"}}""", "nope")]
    [InlineData(502, "<html>bad gateway</html>", "")]
    public void FailedSignInChangesNothing(int status, string body, string errors)
    {
        // Signing in first gives the failed login something to damage; with no user or session the
        // checks below would compare null with null.
        SignIn("tok-old");
        var before = XUser.CurrentUser;
        _server.Answer(Status(status, body));

        var response = _rt.Complete<IWSResponse>(done => XUser.Login(_core, "x@y", "bad", done));

        Assert.False(response.Success());
        Assert.Equal(errors, response.ErrorsString());
        Assert.Same(before, XUser.CurrentUser);
        Assert.Equal("tok-old", XSession.Current!.Token);
    }

    /// <summary>
    /// A success body without a token still counts as a sign-in: the user exists with empty
    /// strings, and the session exists with a null Token. Code that needs a token must therefore
    /// test Token, not just whether XSession.Current is null.
    /// </summary>
    [Fact]
    public void SignInWithoutATokenLeavesASessionThatHoldsNone()
    {
        _server.Answer(Json("""{"success":true,"data":{}}"""));
        _rt.Complete<IWSResponse>(done => XUser.GuestRegister(_core, done));
        Assert.NotNull(XUser.CurrentUser);
        Assert.Equal("", XUser.CurrentUser!.name);
        Assert.NotNull(XSession.Current);
        Assert.Null(XSession.Current!.Token);
    }

    [Theory]
    [InlineData("SignUp")]
    [InlineData("ConvertGuest")]
    public void SignUpAndConversionNeverChangeTheCurrentUser(string operation)
    {
        // Conversion starts from a signed-in user, while SignUp starts with nobody, so "before" is
        // null in that case and must still be null at the end.
        if (operation == "ConvertGuest") SignIn("guest-tok");
        var before = XUser.CurrentUser;
        // The user's fields sit directly in "data" here, whereas the login reply nests them under
        // "user". SignUpResult reads the flat form.
        _server.Answer(Json($$$"""{"success":true,"data":{{{UserJson}}}}"""));

        var response = (SignUpResult)_rt.Complete<IWSResponse>(done => Operations[operation](_core, done));

        Assert.Equal("mai@example.com", response.user.email);
        Assert.Same(before, XUser.CurrentUser);
    }

    [Fact]
    public void LogoutWithoutAUserOrSessionFailsAtOnceAndSendsNothing()
    {
        // The block body discards the returned task, so Assert.Throws sees only an exception
        // thrown by the call itself. If Logout became an async method, the exception would be
        // stored in the task and this check would fail.
        var noUser = Assert.Throws<InvalidOperationException>(() => { _ = XUser.Logout(_core, _ => { }); });
        Assert.Equal("Cannot logout, You have not signed in", noUser.Message);

        SignIn("tok");
        // Clears the session but leaves the user in place, so Logout gets past its check for a
        // user and fails on the session instead. The request list is still empty at the end
        // because SignIn clears it after its own login.
        XSession.Clear();
        var noSession = Assert.Throws<InvalidOperationException>(() => { _ = XUser.Logout(_core, _ => { }); });
        Assert.Equal("Invalid Session", noSession.Message);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void LogoutSignsOut()
    {
        var user = SignIn("tok");
        _server.Answer(Json("""{"success":true}"""));

        var response = _rt.Complete<IWSResponse>(done => XUser.Logout(_core, done));

        Assert.True(response.Success());
        // Logout has no data of its own, yet its form body is not empty: it holds one field
        // without a value.
        Assert.Equal(("POST", "/api/v1/auth/logout", "dummy="), (_server.Requests.Last().Method, _server.Requests.Last().Path, _server.Requests.Last().Body));
        Assert.Null(XUser.CurrentUser);
        Assert.Null(XSession.Current);
        // The flag is cleared on the very object that was current, so code still holding that
        // reference sees that the user is signed out.
        Assert.False(user.HasAuthenticated);
    }

    /// <summary>
    /// A token equal to the current one ends the restore with success before any request, and no
    /// user is created or loaded. Callers cannot take success here to mean that XUser.CurrentUser
    /// is set.
    /// </summary>
    [Fact]
    public void RestoringTheCurrentTokenSucceedsWithoutARequestEvenWithNobodySignedIn()
    {
        XSession.SaveCurrentSession("tok-same");
        var response = _rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-same", done));
        Assert.True(response.Success());
        Assert.Empty(response.ErrorsString());
        // The raw result is an empty string, not the null that a newly constructed BaseWSResponse
        // holds.
        Assert.Equal("", response.RawResult());
        Assert.Equal(0, _server.RequestCount);
        Assert.Null(XUser.CurrentUser);
    }

    /// <summary>
    /// The validation call itself succeeds, with success true and valid false. RestoreSession turns
    /// that into a failed response whose single error contains the service's reason, and it stops
    /// before touching the user or session.
    /// </summary>
    [Fact]
    public void RestoringATokenTheServiceCallsInvalidKeepsTheSignedInUser()
    {
        var user = SignIn("tok-a");
        _server.Route(new() { ["/api/v1/auth/validatesession/tok-b"] = Json("""{"success":true,"data":{"valid":false,"reason":"expired"}}""") });

        var response = (BaseWSResponse)_rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-b", done));

        Assert.False(response.Success());
        Assert.Contains("expired", Assert.Single(response.Errors()!));
        Assert.Equal("", response.RawResult());
        Assert.Same(user, XUser.CurrentUser);
        Assert.Equal("tok-a", XSession.Current!.Token);
    }

    [Fact]
    public void RestoringAValidTokenSignsTheOtherUserOutFirst()
    {
        var other = SignIn("tok-a");
        _server.Route(new()
        {
            ["/api/v1/auth/validatesession/tok-b"] = Json("""{"success":true,"data":{"valid":true,"reason":""}}"""),
            ["/api/v1/auth/logout"] = Json("""{"success":true}"""),
            ["/api/v1/me"] = Json($$$"""{"success":true,"data":{"user":{{{UserJson}}}}}"""),
        });
        // Capture has to start before the restore, since the log line checked below is written
        // while it runs.
        using var log = new LogCapture();

        var response = _rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-b", done));

        Assert.True(response.Success());
        var sent = _server.Requests.ToArray();
        // The order matters: the new token is validated before the old user is signed out, so an
        // invalid token costs nobody their session, and the new user is loaded last.
        Assert.Equal(["/api/v1/auth/validatesession/tok-b", "/api/v1/auth/logout", "/api/v1/me"], sent.Select(r => r.Path));
        // Validation and logout still go out under tok-a, with tok-b only in the validation path.
        // The switch comes after the logout, so that the logout request carries the token of the
        // session it ends.
        Assert.Equal(["tok-a", "tok-a", "tok-b"], sent.Select(r => r.Header("X-Session-Token")));
        Assert.Contains("[XUser::RestoreSession] preparing to log out the current user...", log.Texts(Zentra.Engine.LogType.Log));
        Assert.False(other.HasAuthenticated);
        Assert.Equal(("mai01", true), (XUser.CurrentUser!.username, XUser.CurrentUser.HasAuthenticated));
        Assert.Equal("tok-b", XSession.Current!.Token);
    }

    /// <summary>
    /// A failed sign-out stops the restore: the caller receives the LogoutResult itself, and the
    /// old user and token stay in place even though tok-b was found valid.
    /// </summary>
    [Fact]
    public void RestoreEndsWithTheSignOutsResponseWhenThatFails()
    {
        var other = SignIn("tok-a");
        _server.Route(new()
        {
            ["/api/v1/auth/validatesession/tok-b"] = Json("""{"success":true,"data":{"valid":true}}"""),
            ["/api/v1/auth/logout"] = Status(500, """{"success":false,"error":{"id":9,"message":"logout broke"}}"""),
        });

        var response = _rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-b", done));

        Assert.IsType<LogoutResult>(response);
        Assert.Equal("logout broke", response.ErrorsString());
        Assert.Same(other, XUser.CurrentUser);
        Assert.Equal("tok-a", XSession.Current!.Token);
    }

    /// <summary>
    /// The user sync needs the new token as the current session in order to send it, so the session
    /// is already switched when the sync fails. It must then be cleared, or a token would remain
    /// with no user behind it.
    /// </summary>
    [Fact]
    public void RestoreWhoseUserSyncFailsLeavesNoSession()
    {
        _server.Route(new()
        {
            ["/api/v1/auth/validatesession/tok-b"] = Json("""{"success":true,"data":{"valid":true}}"""),
            ["/api/v1/me"] = Status(401, """{"success":false,"error":{"id":2,"message":"who"}}"""),
        });

        var response = (BaseWSResponse)_rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-b", done));

        Assert.False(response.Success());
        // The caller gets this fixed text; the service's own message, "who", is not passed on.
        Assert.Equal(["sync user failed"], response.Errors()!);
        Assert.Null(XSession.Current);
        Assert.Null(XUser.CurrentUser);
    }

    /// <summary>
    /// A body that is not JSON still yields an APIError, whose errorID is the HTTP status, 503. The
    /// request count of one shows that an HTTP error answer is not repeated, unlike a dropped
    /// connection.
    /// </summary>
    [Fact]
    public void RestorePassesAFailedValidationOnUnchanged()
    {
        _server.Answer(Status(503, "<html>down</html>", "text/html"));
        var response = _rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-b", done));
        Assert.Equal((false, 503), (response.Success(), response.APIError()!.errorID));
        Assert.Equal(1, _server.RequestCount);
    }

    /// <summary>
    /// With a user but no session, Logout would throw "Invalid Session". The restore instead marks
    /// the old user as signed out without a request and goes on to load the new one.
    /// </summary>
    [Fact]
    public void RestoreWithAUserLeftWithoutASessionSignsThatUserOutLocally()
    {
        var stale = SignIn("tok-a");
        XSession.Clear();
        _server.Route(new()
        {
            ["/api/v1/auth/validatesession/tok-b"] = Json("""{"success":true,"data":{"valid":true}}"""),
            ["/api/v1/me"] = Json($$$"""{"success":true,"data":{"user":{{{UserJson}}}}}"""),
        });

        var response = _rt.Complete<IWSResponse>(done => XUser.RestoreSession(_core, "tok-b", done));

        Assert.True(response.Success());
        Assert.DoesNotContain(_server.Requests, r => r.Path == "/api/v1/auth/logout");
        Assert.False(stale.HasAuthenticated);
        Assert.Equal("mai01", XUser.CurrentUser!.username);
    }

    [Fact]
    public void SuccessfulPartnerLinkReplacesTheSessionAndKeepsTheUser()
    {
        var user = SignIn("tok-guest");
        _server.Answer(Json("""{"success":true,"data":{"sessionToken":"tok-linked","rewardStar":25}}"""));

        var response = (LinkingAccountResult)_rt.Complete<IWSResponse>(done => Operations["PellixLink"](_core, done));

        Assert.Equal(25, response.rewardStar);
        Assert.Equal("tok-linked", XSession.Current!.Token);
        Assert.Same(user, XUser.CurrentUser);
        // The link request is sent with the guest's token; the token from the reply becomes
        // current only afterwards. Single works because SignIn emptied the request list.
        Assert.Equal("tok-guest", _server.Requests.Single().Header("X-Session-Token"));
    }

    [Theory]
    [InlineData("LoginHelper.FacebookLink")]
    [InlineData("AppleLink")]
    public void FailedLinkLeavesTheSession(string operation)
    {
        SignIn("tok-guest");
        // The failure body carries a sessionToken on purpose: it must be ignored because success
        // is false, leaving tok-guest current.
        _server.Answer(Status(409, """{"success":false,"data":{"sessionToken":"x"},"error":{"id":4,"message":"already linked"}}"""));

        var response = _rt.Complete<IWSResponse>(done => Operations[operation](_core, done));

        Assert.Equal("already linked", response.ErrorsString());
        Assert.Equal("tok-guest", XSession.Current!.Token);
    }

    [Fact]
    public void PartnerLinkCheckReadsLinked()
    {
        SignIn("tok");
        _server.Answer(Json("""{"success":true,"data":{"linked":true}}"""));
        var response = (LoginHelperAPI.CheckPellixLinkedResponse)_rt.Complete<IWSResponse>(done => LoginHelperAPI.CheckPellixLinked(_core, done));
        Assert.True(response.alreadyLinked);
        Assert.Equal(("GET", ""), (_server.Requests.Last().Method, _server.Requests.Last().Body));
    }

    [Fact]
    public void SyncCopiesTheRecordIntoThisUserOnlyOnSuccess()
    {
        var user = new XUser { name = "old", username = "old", email = "old@x" };
        // Answers are used in order: the first sync gets the record, the second gets a 500.
        _server.AnswerInTurn(Json($$$"""{"success":true,"data":{"user":{{{UserJson}}}}}"""), Status(500, "{}"));

        Assert.True(_rt.Complete<bool>(done => user.SyncUserData(_core, done)));
        Assert.Equal(("Mai", "mai01", "mai@example.com"), (user.name, user.username, user.email));
        // Syncing fills the object it is called on and does not make that object the current user.
        Assert.Null(XUser.CurrentUser);

        // A value that differs from the server's "Mai" makes an unwanted overwrite by the failed
        // sync visible.
        user.name = "changed";
        Assert.False(_rt.Complete<bool>(done => user.SyncUserData(_core, done)));
        Assert.Equal("changed", user.name);
    }

    /// <summary>
    /// Signs in through the real Login call, so user and session are set up as the app would do it.
    /// It leaves its login reply as the server's answer, so callers script their own afterwards,
    /// and it clears the recorded requests so that they count only their own.
    /// </summary>
    private XUser SignIn(string token)
    {
        _server.Answer(Json($$$"""{"success":true,"data":{"sessionToken":"{{{token}}}","user":{{{UserJson}}}}}"""));
        Assert.True(_rt.Complete<IWSResponse>(done => XUser.Login(_core, "mai@example.com", "pw", done)).Success());
        _server.Requests.Clear();
        return XUser.CurrentUser!;
    }
}
