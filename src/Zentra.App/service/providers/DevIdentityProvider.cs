using Zentra.Engine;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The client of the development identity providers that stand in for Facebook, Apple and the partner service: a
/// test identity goes in, a token signed by the provider comes out. The backend verifies that signature; nothing here
/// is taken on the app's word. Tokens are secrets and are never logged. Frame thread only.
/// </summary>
public static class DevIdentityProvider
{
    public const string Facebook = "facebook";
    public const string Apple = "apple";
    public const string Pellix = "pellix";

    /// <summary>
    /// Who picks the test identity: the chooser the host registered on the current runtime (the desktop registers
    /// its dialog at start). None: every sign-in is cancelled.
    /// </summary>
    public static ITestIdentityChooser? Chooser
    {
        get => Runtime.CurrentOrNull?.Services.Find<ITestIdentityChooser>();
        set
        {
            if (value is not null) Runtime.Current.Services.Set(value);
            else Runtime.CurrentOrNull?.Services.Remove<ITestIdentityChooser>();
        }
    }

    /// <summary>
    /// Asks the provider for a token of <paramref name="identity"/> (a new subject when its subject is empty). The
    /// completion gets the parsed answer once; a new identity is remembered in <paramref name="store"/>.
    /// </summary>
    public static async Task IssueToken(XCore xcoreInst, TestIdentity identity, TestIdentityStore? store,
        Action<IWSResponse> callback, CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        var form = new XForm().AddField("subject", identity.subject).AddField("name", identity.name)
            .AddField("lastName", identity.lastName).AddField("email", identity.email);
        IWSResponse? response = null;
        await xcoreInst.POST<DevIdentityTokenResult>("/dev-identity/v1/" + identity.provider + "/token", form, [],
            r => response = r, XAPITrackCode.None, cancellation);
        if (response is DevIdentityTokenResult { success: true } issued && store is not null)
            store.Remember(identity with { subject = issued.subject });
        callback(response!);
    }

    /// <summary>The partner profile for a partner access token, as the partner library's profile call answers it.</summary>
    public static async Task FetchPellixProfile(XCore xcoreInst, string accessToken, Action<IWSResponse> callback,
        CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        IWSResponse? response = null;
        await xcoreInst.POST<DevIdentityTokenResult>("/dev-identity/v1/pellix/profile", new XForm().AddField("accessToken", accessToken), [],
            r => response = r, XAPITrackCode.None, cancellation);
        callback(response!);
    }
}
