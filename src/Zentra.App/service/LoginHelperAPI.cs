using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>
/// Links the signed-in account to an outside identity and asks about sign-in and link state. Operations marked as
/// needing a session must be called while signed in. Frame thread only.
/// </summary>
public static class LoginHelperAPI
{
    /// <summary>"data"."isLoggedin".</summary>
    public sealed class IsLoggedinResponse : BaseWSResponse
    {
        public bool isLoggedin;

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (success) isLoggedin = XJson.ReadBool(Data(obj), "isLoggedin");
        }
    }

    /// <summary>"data"."alreadyLinked".</summary>
    public sealed class CheckFacebookLinkResponse : BaseWSResponse
    {
        public bool alreadyLinked;

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (success) alreadyLinked = XJson.ReadBool(Data(obj), "alreadyLinked");
        }
    }

    /// <summary>"data"."linked", kept as <see cref="alreadyLinked"/>.</summary>
    public sealed class CheckPellixLinkedResponse : BaseWSResponse
    {
        public bool alreadyLinked;

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (success) alreadyLinked = XJson.ReadBool(Data(obj), "linked");
        }
    }

    public static Task IsLoggedin(XCore xcoreInst, string email, Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        XUser.Send<IsLoggedinResponse>(xcoreInst, "/api/v1/auth/isloggedin", new XForm().AddField("email", email), [],
            XAPITrackCode.None, null, callback, cancellation);

    public static Task IsFacebookLoggedin(XCore xcoreInst, string accessToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        XUser.Send<IsLoggedinResponse>(xcoreInst, "/api/v1/auth/isfbloggedin", new XForm().AddField("accessToken", accessToken), [],
            XAPITrackCode.None, null, callback, cancellation);

    /// <summary>Needs a current session.</summary>
    public static Task CheckFacebookLink(XCore xcoreInst, string accessToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        XUser.Send<CheckFacebookLinkResponse>(xcoreInst, "/api/v1/auth/checkFbLink", new XForm().AddField("accessToken", accessToken),
            SessionHeader(), XAPITrackCode.LogIn, null, callback, cancellation);

    /// <summary>Asks whether the account is linked to the partner service (a GET without body). Needs a current session.</summary>
    public static async Task CheckPellixLinked(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        IWSResponse? response = null;
        await xcoreInst.GET<CheckPellixLinkedResponse>("/api/v1/auth/pellixLink/hasLinked", SessionHeader(), r => response = r,
            XAPITrackCode.CheckPellixLinked, cancellation);
        callback?.Invoke(response!);
    }

    /// <summary>On success the answer's token becomes the current session; the user in memory stays. Needs a current session.</summary>
    public static Task FacebookLink(XCore xcoreInst, string accessToken, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        XUser.Send<LoginResult>(xcoreInst, "/api/v1/auth/fbLink", new XForm().AddField("accessToken", accessToken), SessionHeader(),
            XAPITrackCode.LogIn, r => XSession.SaveCurrentSession(r.sessionToken), callback, cancellation);

    /// <summary>On success the answer's token becomes the current session. Needs a current session.</summary>
    public static Task AppleLink(XCore xcoreInst, string idToken, Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        XUser.Send<LoginResult>(xcoreInst, "/api/v1/auth/appleSignInLink", new XForm().AddField("idToken", idToken), SessionHeader(),
            XAPITrackCode.LogIn, r => XSession.SaveCurrentSession(r.sessionToken), callback, cancellation);

    /// <summary>On success the answer's token becomes the current session; "rewardStar" reaches the caller. Needs a current session.</summary>
    public static Task PellixLink(XCore xcoreInst, string pellixID, string name, string lastName, string email, string source,
        Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        XUser.Send<LinkingAccountResult>(xcoreInst, "/api/v1/auth/pellixLink",
            new XForm().AddField("pellixID", pellixID).AddField("name", name).AddField("lastName", lastName)
                .AddField("email", email).AddField("source", source),
            SessionHeader(), XAPITrackCode.LogIn, r => XSession.SaveCurrentSession(r.sessionToken), callback, cancellation);

    private static Dictionary<string, string> SessionHeader() =>
        new() { [XSession.kHeaderKeyXSessionToken] = XSession.Current?.Token ?? "" };
}
