using System.Text.Json.Nodes;
using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// The signed-in user and every account operation that changes who is signed in. Each operation is an asynchronous
/// step that sends one request (restoring a session: up to three) and calls its completion once with the response;
/// nothing is changed when the response is not a success. Frame thread only.
/// </summary>
public sealed class XUser : XModelBase
{
    private static readonly RuntimeLocal<CurrentUserSlot> s_slot = new(() => new CurrentUserSlot());

    public string name = "";
    public string username = "";
    public string email = "";
    private bool mHasAuthenticated;

    /// <summary>The signed-in user, none when signed out.</summary>
    public static XUser? CurrentUser => s_currentUser;

    public bool HasAuthenticated => mHasAuthenticated;

    /// <summary>Reads "name", "username" and "email" as text.</summary>
    public override void ParseFromJSONObject(JsonObject obj)
    {
        name = XJson.ReadString(obj, "name");
        username = XJson.ReadString(obj, "username");
        email = XJson.ReadString(obj, "email");
    }

    public static Task SignUp(XCore xcoreInst, string email, string password, string username, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        Send<SignUpResult>(xcoreInst, "api/v1/auth/register",
            new XForm().AddField("email", email).AddField("password", password).AddField("username", username),
            null, XAPITrackCode.SignUp, null, callback, cancellation);

    public static Task Login(XCore xcoreInst, string email, string password, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        Send<LoginResult>(xcoreInst, "api/v1/auth/login", new XForm().AddField("email", email).AddField("password", password),
            null, XAPITrackCode.LogIn, r => SignIn(r.user, r.sessionToken), callback, cancellation);

    public static Task GuestRegister(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        Send<LoginResult>(xcoreInst, "api/v1/auth/guestRegister", new XForm(), null, XAPITrackCode.SignUp,
            r => SignIn(r.user, r.sessionToken), callback, cancellation);

    public static Task FacebookAuth(XCore xcoreInst, string accessToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        Send<LoginResult>(xcoreInst, "/api/v1/auth/fbAuth", new XForm().AddField("accessToken", accessToken), [],
            XAPITrackCode.LogIn, r => SignIn(r.user, r.sessionToken), callback, cancellation);

    public static Task AppleAuth(XCore xcoreInst, string idToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        Send<LoginResult>(xcoreInst, "/api/v1/auth/appleSignInAuth", new XForm().AddField("idToken", idToken), [],
            XAPITrackCode.LogIn, r => SignIn(r.user, r.sessionToken), callback, cancellation);

    public static Task PellixAuth(XCore xcoreInst, string pellixID, string name, string lastName, string email, string source,
        Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        Send<PellixAccountResult>(xcoreInst, "/api/v1/auth/pellixAuth",
            new XForm().AddField("pellixID", pellixID).AddField("name", name).AddField("lastName", lastName)
                .AddField("email", email).AddField("source", source),
            [], XAPITrackCode.LogIn, r => SignIn(r.user, r.sessionToken), callback, cancellation);

    /// <summary>Links a Facebook identity to the signed-in account and signs in with the answer. Needs a current session.</summary>
    public static Task FacebookLink(XCore xcoreInst, string accessToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        Send<LoginResult>(xcoreInst, "/api/v1/auth/fbLink", new XForm().AddField("accessToken", accessToken), SessionHeader(),
            XAPITrackCode.LogIn, r => SignIn(r.user, r.sessionToken), callback, cancellation);

    /// <summary>Turns the signed-in guest into an e-mail account; signs nobody in. Needs a current session.</summary>
    public static Task ConvertGuestAccountWithSignup(XCore xcoreInst, string email, string password, string username,
        Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        Send<SignUpResult>(xcoreInst, "api/v1/auth/register",
            new XForm().AddField("email", email).AddField("password", password).AddField("username", username),
            SessionHeader(), XAPITrackCode.SignUp, null, callback, cancellation);

    /// <summary>Signs out with the service; on success nobody is signed in. The saved token is left alone.</summary>
    /// <exception cref="InvalidOperationException">Nobody is signed in, or there is no current session. Nothing is sent.</exception>
    public static Task Logout(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        if (s_currentUser is null) throw new InvalidOperationException("Cannot logout, You have not signed in");
        if (XSession.Current is null) throw new InvalidOperationException("Invalid Session");
        return Send<LogoutResult>(xcoreInst, "api/v1/auth/logout", new XForm().AddField("dummy", ""), null, XAPITrackCode.Logout,
            _ => SignOutLocally(), callback, cancellation);
    }

    /// <summary>Fetches this user's record and copies it in; reports whether that worked. The current user is not changed.</summary>
    public async Task SyncUserData(XCore xcoreInst, Action<bool>? callback, CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        IWSResponse? response = null;
        await xcoreInst.GET<SyncUserDataResult>("api/v1/me", null, r => response = r, XAPITrackCode.SyncUser, cancellation);
        if (response is SyncUserDataResult { success: true } synced)
        {
            email = synced.user.email;
            name = synced.user.name;
            username = synced.user.username;
            callback?.Invoke(true);
        }
        else
        {
            callback?.Invoke(false);
        }
    }

    /// <summary>
    /// Restores a saved session: validates the token, signs out another signed-in user, makes the token current and
    /// loads its user. The completion receives a locally built response, or the failed response of a step.
    /// </summary>
    public static async Task RestoreSession(XCore xcoreInst, string sessionToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        var restoring = XSession.FromSessionToken(sessionToken);
        if (XSession.Current is { } current && current.IsIdentical(restoring))
        {
            callback?.Invoke(LocalSuccess());
            return;
        }

        IWSResponse? validation = null;
        await restoring.ValidateSession(xcoreInst, r => validation = r, cancellation);
        if (!validation!.Success())
        {
            callback?.Invoke(validation);
            return;
        }
        var verdict = (ValidateSessionResult)validation;
        if (!verdict.valid)
        {
            callback?.Invoke(LocalFailure("session is invalid: " + verdict.reason));
            return;
        }

        if (s_currentUser is { mHasAuthenticated: true })
        {
            Log.Info("[XUser::RestoreSession] preparing to log out the current user...");
            if (XSession.Current is null)
            {
                // A user left without a session (an earlier restore failed) has nothing to end on the service.
                SignOutLocally();
            }
            else
            {
                IWSResponse? logout = null;
                await Logout(xcoreInst, r => logout = r, cancellation);
                if (!logout!.Success())
                {
                    callback?.Invoke(logout);
                    return;
                }
            }
        }

        XSession.SaveCurrentSession(sessionToken);
        var user = new XUser();
        var synced = false;
        var sync = XCore.S(xcoreInst.Runtime, ct => user.SyncUserData(xcoreInst, ok => synced = ok, ct));
        await sync.Task;
        cancellation.ThrowIfCancellationRequested();
        if (!synced)
        {
            XSession.Clear();
            callback?.Invoke(LocalFailure("sync user failed"));
            return;
        }
        user.mHasAuthenticated = true;
        s_currentUser = user;
        callback?.Invoke(LocalSuccess());
    }

    public override string ToString() => $"XUser(name: {name}, username: {username}, email: {email})";

    // The signed-in user lives on the runtime, so each run (each test) starts signed out.
    private static XUser? s_currentUser
    {
        get => s_slot.Value.User;
        set => s_slot.Value.User = value;
    }

    private static void SignIn(XUser user, string? sessionToken)
    {
        user.mHasAuthenticated = true;
        s_currentUser = user;
        XSession.SaveCurrentSession(sessionToken);
    }

    private static void SignOutLocally()
    {
        if (s_currentUser is { } user) user.mHasAuthenticated = false;
        s_currentUser = null;
        XSession.Clear();
    }

    private static Dictionary<string, string> SessionHeader() =>
        new() { [XSession.kHeaderKeyXSessionToken] = XSession.Current?.Token ?? "" };

    private static BaseWSResponse LocalSuccess() => new() { success = true, errors = [], rawResult = "" };

    private static BaseWSResponse LocalFailure(string error) => new() { success = false, errors = [error], rawResult = "" };

    /// <summary>One typed POST; <paramref name="onSuccess"/> runs before the completion when the response is a success.</summary>
    internal static async Task Send<T>(XCore xcoreInst, string path, XForm form, Dictionary<string, string>? headers, int trackCode,
        Action<T>? onSuccess, Action<IWSResponse>? callback, CancellationToken cancellation) where T : BaseWSResponse, new()
    {
        await xcoreInst.OnFrameThread();
        IWSResponse? response = null;
        await xcoreInst.POST<T>(path, form, headers, r => response = r, trackCode, cancellation);
        if (response is T { success: true } typed) onSuccess?.Invoke(typed);
        callback?.Invoke(response!);
    }

    private sealed class CurrentUserSlot
    {
        public XUser? User;
    }
}
