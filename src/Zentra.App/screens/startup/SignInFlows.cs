using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// The ways into the app from the sign-in form: e-mail and password, Facebook, Apple, the partner account, a guest,
/// and the hand-over from the create-account form. Each signs in through the service and ends with the
/// <see cref="SignInTail"/>; each returns how it ended and leaves the screen alone. <c>busy</c> is called when a
/// flow starts work the user waits for (the screen covers the form). Frame thread only.
/// </summary>
public sealed class SignInFlows
{
    private readonly Runtime mRuntime;

    public SignInFlows(Runtime runtime, SignInTail tail)
    {
        mRuntime = runtime;
        Tail = tail;
    }

    /// <summary>The tail every successful flow ends with.</summary>
    public SignInTail Tail { get; }

    /// <summary>Signs in with an e-mail and a password.</summary>
    public async Task<SignInOutcome> Email(XCore core, string email, string password, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        Log.Info("[LoginControl] start sign in with username: {0}", email);
        IWSResponse? login = null;
        await XUser.Login(core, email, password, r => login = r, ct);
        if (login is not { } answer || !answer.Success()) return Fail("login failed: {0}", login);
        Log.Info("[LoginControl] signed in as {0}", XUser.CurrentUser?.username ?? "");
        return await Tail.Finish(core, onDispatcher: false, logNameCheck: false, ct);
    }

    /// <summary>Signs in through the Facebook login dialog; a cancelled or failed dialog only logs.</summary>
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
        IWSResponse? auth = null;
        await XUser.FacebookAuth(core, dialog.accessToken, r => auth = r, ct);
        if (auth is not { } answer || !answer.Success()) return Fail("login with facebook... failed with reason: {0}", auth);
        return await Tail.Finish(core, onDispatcher: true, logNameCheck: true, ct);
    }

    /// <summary>Signs in with the identity token of a finished Apple sign-in.</summary>
    public async Task<SignInOutcome> Apple(XCore core, string idToken, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        IWSResponse? auth = null;
        await XUser.AppleAuth(core, idToken, r => auth = r, ct);
        if (auth is not { } answer || !answer.Success()) return Fail("login with apple... failed with reason: {0}", auth);
        return await Tail.Finish(core, onDispatcher: true, logNameCheck: true, ct);
    }

    /// <summary>
    /// Signs in through the partner account: opens its login, waits for the partner profile, links it and waits for
    /// the manager's result (after its reward popup, if any). Failures only log; the form stays as it was.
    /// </summary>
    public async Task<SignInOutcome> Pellix(XCore core, Action? busy, CancellationToken ct = default)
    {
        var manager = PellixLoginManager.Ensure(mRuntime);
        var loop = mRuntime.Loop;
        // A failed partner login whose popup the user closed ends the wait: the form is usable again.
        if (await manager.LoginForProfile(loop, "[LoginControl] the partner login failed; the sign-in is cancelled", ct) is not { } profile)
            return SignInOutcome.Stopped;
        IWSResponse? auth = null;
        await XUser.PellixAuth(core, profile.id, profile.name, profile.lastname, profile.email, profile.source, r => auth = r, ct);
        if (!await manager.CompleteWith(auth, loop, ct)) return SignInOutcome.Stopped;
        busy?.Invoke();
        return await Tail.Finish(core, onDispatcher: true, logNameCheck: true, ct, PrefKeys.PellixAccessToken);
    }

    /// <summary>Makes a guest account and signs it in.</summary>
    public async Task<SignInOutcome> Guest(XCore core, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        IWSResponse? guest = null;
        await XUser.GuestRegister(core, r => guest = r, ct);
        if (guest is not { } answer || !answer.Success()) return Fail("failed to signup guest account: {0}", guest);
        Log.Info("[LoginControl] guest signed in as {0}", XUser.CurrentUser?.username ?? "");
        return await Tail.FinishGuest(core, ct);
    }

    /// <summary>The create-account form signed the new account in already: only the tail is left.</summary>
    public Task<SignInOutcome> AfterRegistration(XCore core, Action? busy, CancellationToken ct = default)
    {
        busy?.Invoke();
        return Tail.Finish(core, onDispatcher: false, logNameCheck: false, ct);
    }

    private static SignInOutcome Fail(string message, IWSResponse? response)
    {
        var outcome = SignInOutcome.Failed(response);
        Log.Info(message, outcome.Error);
        return outcome;
    }
}
