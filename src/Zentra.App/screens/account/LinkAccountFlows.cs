using LumoReminderServer.Models;
using Zentra.App.Screens.Startup;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The ways a guest account becomes a full account: by registering an e-mail and password, or by linking a Facebook,
/// Apple or partner identity. Each ends, on success, with the profile in the profile holder and the account saved as
/// no longer a guest; the caller opens the main page. <c>busy</c> is called when a flow starts work the user waits
/// for. Frame thread only.
/// </summary>
public sealed class LinkAccountFlows
{
    private readonly Runtime mRuntime;

    public LinkAccountFlows(Runtime runtime) => mRuntime = runtime;

    /// <summary>Converts the guest by registration, signs out the guest session and signs in with the new e-mail.</summary>
    public async Task<SignInOutcome> Register(XCore core, string email, string password, string username, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        IWSResponse? convert = null;
        await XUser.ConvertGuestAccountWithSignup(core, email, password, username, r => convert = r, ct);
        if (convert is not SignUpResult { success: true } converted) return Fail("convert guest account with signup failed: {0}", convert);
        Log.Info("convert succees with username: {0}", converted.user.username);
        try
        {
            IWSResponse? logout = null;
            await XUser.Logout(core, r => logout = r, ct);
            if (logout is { } answer && !answer.Success()) Log.Info("logout failed due to error: {0}", answer.ErrorsString());
        }
        catch (InvalidOperationException e)
        {
            // Signing in with the new e-mail below does not need the guest session to have ended.
            Log.Info("logout failed due to error: {0}", e.Message);
        }
        Log.Info("[LinkAccountControl] start sign in with username: {0}", email);
        IWSResponse? login = null;
        await XUser.Login(core, email, password, r => login = r, ct);
        if (login is not { } signedIn || !signedIn.Success()) return Fail("login failed: {0}", login);
        var user = XUser.CurrentUser;
        Log.Info("[LinkAccountControl] signed in as {0}", user?.username ?? "");
        IWSResponse? profile = null;
        await LumoUserProfile.Get(core, r => profile = r, ct);
        if (profile is not LumoUserProfileResult { success: true, profile: { } loaded }) return Fail("failed to get user profile due to error: {0}", profile);
        Holder().SetProfile(loaded);
        SaveFullAccount(user);
        return SignInOutcome.SignedIn(user);
    }

    /// <summary>Links the identity of the Facebook login dialog; a cancelled dialog only logs.</summary>
    public async Task<SignInOutcome> Facebook(XCore core, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        FacebookUtility.FacebookLoginResult? dialog = null;
        var handle = XCore.S(mRuntime, c => FacebookUtility.ShowFacebookLoginDialog(r => dialog = r, c));
        await handle.Task;
        ct.ThrowIfCancellationRequested();
        if (dialog is not { response: true })
        {
            Log.Info("facebook login failed: {0}", dialog?.response ?? false);
            return SignInOutcome.Stopped;
        }
        IWSResponse? link = null;
        await LoginHelperAPI.FacebookLink(core, dialog.accessToken, r => link = r, ct);
        if (link is not { } answer || !answer.Success()) return Fail("convert guest account with facebook login failed: {0}", link);
        return await Finish(core, ct);
    }

    /// <summary>Links the identity token of a finished Apple sign-in.</summary>
    public async Task<SignInOutcome> Apple(XCore core, string idToken, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        IWSResponse? link = null;
        await LoginHelperAPI.AppleLink(core, idToken, r => link = r, ct);
        if (link is not { } answer || !answer.Success()) return Fail("convert guest account with apple sign in failed: {0}", link);
        return await Finish(core, ct);
    }

    /// <summary>
    /// Links the partner account: opens its login, waits for the partner profile, links it and waits for the manager's
    /// result (after its reward popup, if any). A failure only logs.
    /// </summary>
    public async Task<SignInOutcome> Pellix(XCore core, CancellationToken ct = default)
    {
        var manager = PellixLoginManager.Ensure(mRuntime);
        var loop = mRuntime.Loop;
        if (await manager.LoginForProfile(loop, "[LinkAccountControl] the partner login failed; the link is cancelled", ct) is not { } partner)
            return SignInOutcome.Stopped;
        IWSResponse? link = null;
        await LoginHelperAPI.PellixLink(core, partner.id, partner.name, partner.lastname, partner.email, partner.source, r => link = r, ct);
        if (!await manager.CompleteWith(link, loop, ct)) return SignInOutcome.Stopped;
        return await Finish(core, ct);
    }

    // The end of a provider link: the profile (none when it cannot be fetched; the main page then returns to the
    // sign-in screen), and the session and names of the user in memory, which a link leaves as it was.
    private async Task<SignInOutcome> Finish(XCore core, CancellationToken ct)
    {
        IWSResponse? profile = null;
        var handle = XCore.S(mRuntime, c => LumoUserProfile.Get(core, r => profile = r, c));
        await handle.Task;
        ct.ThrowIfCancellationRequested();
        Holder().SetProfile(profile is LumoUserProfileResult { success: true } p ? p.profile : null);
        var user = XUser.CurrentUser;
        SaveFullAccount(user);
        return SignInOutcome.SignedIn(user);
    }

    private void SaveFullAccount(XUser? user)
    {
        SignInRecord.Save(mRuntime, user, XSession.Current);
        mRuntime.Preferences.SetInt(PrefKeys.isGuest, 0);
    }

    private ProfileHolder Holder() =>
        mRuntime.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder ?? mRuntime.Scenes.KeepAlive(new ProfileHolder());

    private static SignInOutcome Fail(string message, IWSResponse? response)
    {
        var outcome = SignInOutcome.Failed(response);
        Log.Info(message, outcome.Error);
        return outcome;
    }
}
