/*
 * Runs the same client calls against a running backend, to check whole sequences such as register,
 * login, validate and logout rather than single requests. xUnit creates one BackendServer for the
 * class and shares it between the tests, while each test gets its own ClientRuntime and XCore.
 * Accounts therefore stay in the backend from one test to the next, and each test registers under
 * newly generated names. Most calls go through Do, which returns the response given to the
 * callback; tests cast it when they need fields of the concrete result.
 */
using System.Text.RegularExpressions;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Service;

/// <summary>The account operations end to end against the real backend.</summary>
public sealed class BackendAccountTests : IClassFixture<BackendServer>, IDisposable
{
    private readonly BackendServer _backend;
    private readonly ClientRuntime _rt = new();
    private readonly XCore _core;

    public BackendAccountTests(BackendServer backend)
    {
        _backend = backend;
        _core = _rt.Core(backend.Endpoint);
    }

    public void Dispose() => _rt.Dispose();

    private IWSResponse Do(Func<Action<IWSResponse>, Task> operation) => _rt.Complete(operation);

    private static string NewEmail() => $"u{Guid.NewGuid():N}"[..12] + "@example.com";

    [Fact]
    public void RegisterLoginMeLogoutAndTheOldTokenIsNoLongerValid()
    {
        var email = NewEmail();
        var name = "user" + Guid.NewGuid().ToString("N")[..8];

        var signUp = (SignUpResult)Do(d => XUser.SignUp(_core, email, "first-password", name, d));
        // The raw body is passed as the assertion message, so a failing run shows what the backend
        // answered.
        Assert.True(signUp.Success(), signUp.RawResult());
        Assert.Equal(email, signUp.user.email);
        Assert.Null(XUser.CurrentUser);

        var login = (LoginResult)Do(d => XUser.Login(_core, email, "first-password", d));
        Assert.True(login.Success(), login.RawResult());
        Assert.False(string.IsNullOrEmpty(login.sessionToken));
        Assert.Equal((email, name, true), (XUser.CurrentUser!.email, XUser.CurrentUser.username, XUser.CurrentUser.HasAuthenticated));
        // The token is copied now because logout sets XSession.Current to null, and the old token
        // is needed again afterwards.
        var token = XSession.Current!.Token!;

        // An empty XUser can only get these values from the sync reply, so this checks the
        // backend's record and not what the login left in memory.
        var fresh = new XUser();
        Assert.True(_rt.Complete<bool>(d => fresh.SyncUserData(_core, d)));
        Assert.Equal((email, name), (fresh.email, fresh.username));

        var valid = (ValidateSessionResult)Do(d => XSession.Current!.ValidateSession(_core, d));
        Assert.True(valid.valid);

        Assert.True(Do(d => XUser.Logout(_core, d)).Success());
        Assert.Null(XUser.CurrentUser);
        Assert.Null(XSession.Current);

        var afterLogout = (ValidateSessionResult)Do(d => XSession.FromSessionToken(token).ValidateSession(_core, d));
        // Two separate answers: the request succeeded, and the token is not valid. Testing Success
        // alone would accept a token that has been logged out.
        Assert.True(afterLogout.Success());
        Assert.False(afterLogout.valid);
        Assert.NotEqual("", afterLogout.reason);

        // No session is current at this point, so the restore cannot take its shortcut for an
        // unchanged token and has to ask the backend.
        var restore = (BaseWSResponse)Do(d => XUser.RestoreSession(_core, token, d));
        Assert.False(restore.Success());
        Assert.Contains(afterLogout.reason, Assert.Single(restore.Errors()!));
    }

    [Fact]
    public void WrongPasswordIsRefusedWithTheServicesMessage()
    {
        var email = NewEmail();
        Assert.True(Do(d => XUser.SignUp(_core, email, "right-password", "n" + Guid.NewGuid().ToString("N")[..8], d)).Success());

        var response = Do(d => XUser.Login(_core, email, "wrong-password", d));

        Assert.False(response.Success());
        // Separates a refusal by the service from a failed connection: the former has an APIError
        // with a message and is not a network error.
        Assert.False(response.IsNetworkError());
        Assert.NotNull(response.APIError());
        Assert.NotEqual("", response.ErrorsString());
        Assert.Null(XUser.CurrentUser);
    }

    [Fact]
    public void SavedSessionIsRestoredAfterARestart()
    {
        var email = NewEmail();
        Assert.True(Do(d => XUser.SignUp(_core, email, "a-password", "r" + Guid.NewGuid().ToString("N")[..8], d)).Success());
        Assert.True(Do(d => XUser.Login(_core, email, "a-password", d)).Success());
        // Must be read before the second runtime is created, which starts with no current user, as
        // the assertion after it confirms.
        var saved = XSession.Current!.Token!;
        // A new run of the app: nothing in memory, the token from the preferences store.
        using var restarted = new ClientRuntime();
        var core = restarted.Core(_backend.Endpoint);
        Assert.Null(XUser.CurrentUser);

        var response = restarted.Complete<IWSResponse>(d => XUser.RestoreSession(core, saved, d));

        Assert.True(response.Success(), response.ErrorsString());
        Assert.Equal((email, true), (XUser.CurrentUser!.email, XUser.CurrentUser.HasAuthenticated));
        Assert.Equal(saved, XSession.Current!.Token);
    }

    [Fact]
    public void GuestRegistersAndIsConvertedToAnEmailAccount()
    {
        var guest = (LoginResult)Do(d => XUser.GuestRegister(_core, d));
        Assert.True(guest.Success(), guest.RawResult());
        var guestToken = XSession.Current!.Token;
        Assert.False(string.IsNullOrEmpty(guestToken));

        var email = NewEmail();
        var name = "g" + Guid.NewGuid().ToString("N")[..8];
        // Runs while the guest session is current. Conversion does not sign the new account in, so
        // the test logs in with the new address and password to prove that they work.
        var converted = (SignUpResult)Do(d => XUser.ConvertGuestAccountWithSignup(_core, email, "guest-now-real", name, d));
        Assert.True(converted.Success(), converted.RawResult());
        Assert.Equal(email, converted.user.email);

        Assert.True(Do(d => XUser.Login(_core, email, "guest-now-real", d)).Success());
        var me = new XUser();
        Assert.True(_rt.Complete<bool>(d => me.SyncUserData(_core, d)));
        Assert.Equal((email, name), (me.email, me.username));
    }

    [Fact]
    public void ForgottenPasswordIsResetWithTheMailedTokenAndOneTimePassword()
    {
        var email = NewEmail();
        Assert.True(Do(d => XUser.SignUp(_core, email, "old-password", "p" + Guid.NewGuid().ToString("N")[..8], d)).Success());

        Assert.True(Do(d => ForgetPasswordAPI.ForgetPassword(_core, email, d)).Success());
        // Takes the token up to the next "&" or white space, and the digits after "otp=". From
        // "token=ab12&otp=345678" it gets ab12 and 345678.
        var link = Regex.Match(_backend.LastMailTo(email), @"token=(?<token>[^&\s]+)&otp=(?<otp>\d+)");
        Assert.True(link.Success);

        // The trailing letter ensures that this value differs from the mailed one, which the
        // pattern limits to digits. The confirmation that follows reuses the same token, so a
        // wrong password must not use it up.
        var wrongOtp = Do(d => ForgetPasswordAPI.ConfirmResetPassword(_core, link.Groups["token"].Value, "000000x", "new-password", d));
        Assert.False(wrongOtp.Success());

        var confirm = Do(d => ForgetPasswordAPI.ConfirmResetPassword(_core, link.Groups["token"].Value, link.Groups["otp"].Value, "new-password", d));
        Assert.True(confirm.Success(), confirm.RawResult());

        // Both halves matter: the old password must stop working as well as the new one being
        // accepted.
        Assert.False(Do(d => XUser.Login(_core, email, "old-password", d)).Success());
        Assert.True(Do(d => XUser.Login(_core, email, "new-password", d)).Success());
    }

    /// <summary>
    /// The address is generated here and not registered, so the backend has no account for it.
    /// </summary>
    [Fact]
    public void UnknownEmailForAResetIsAnErrorOfTheService()
    {
        var response = Do(d => ForgetPasswordAPI.ForgetPassword(_core, NewEmail(), d));
        Assert.False(response.Success());
        Assert.NotEqual("", response.ErrorsString());
    }

    /// <summary>
    /// Text that is not a version is still a successful request; the verdict is in isVerified, not
    /// in Success.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("not-a-version", false)]
    public void AppVersionIsChecked(string version, bool verified)
    {
        var response = (AppConfig.AppConfigResponse)Do(d => AppConfig.VerifyAppVersion(version, _core, d));
        Assert.True(response.Success(), response.RawResult());
        Assert.Equal(verified, response.isVerified);
    }
}
