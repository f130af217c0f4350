using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// Signs the saved session in again after a full startup: the token from protected storage, the stored alarms, the
/// free items and the profile. Ends signed in (the main page is next), unreachable (the service stopped answering
/// part way) or stopped (the form is usable); every way it stops is logged. Cancelled, it throws before it records
/// anything more (alarms, profile, kept state). Frame thread only.
/// </summary>
public sealed class SessionRestore
{
    private readonly Runtime mRuntime;
    private readonly SignInTail mTail;

    public SessionRestore(Runtime runtime, SignInTail tail)
    {
        mRuntime = runtime;
        mTail = tail;
    }

    /// <summary>Restores the saved session through <paramref name="core"/>.</summary>
    public async Task<SignInOutcome> Run(XCore core, CancellationToken ct = default)
    {
        var token = SignInRecord.SavedToken(mRuntime);
        IWSResponse? restored = null;
        await XUser.RestoreSession(core, token, r => restored = r, ct);
        // A stopped restore (a sign-out meanwhile) changes nothing more: no session, no alarms, no profile.
        ct.ThrowIfCancellationRequested();
        if (restored is not { } answer || !answer.Success())
        {
            Log.Info("cannot restore login with session token due to error: {0}", restored?.ErrorsString() ?? "");
            return restored?.IsNetworkError() == true ? SignInOutcome.Unreachable : SignInOutcome.Stopped;
        }
        if (XUser.CurrentUser is null || XSession.Current is null || XSession.Current.Token != token)
        {
            Log.Error(XUser.CurrentUser is null ? "[LoginControl] restore left no current user"
                : XSession.Current is null ? "[LoginControl] restore left no current session"
                : "[LoginControl] the restored session is not the saved one");
            return SignInOutcome.Stopped;
        }
        XSession.SaveCurrentSession(token);
        Log.Info("Restore Finish");
        // An alarm that started the app read the stored alarms before the restore; its call holds one of them.
        if (!AlarmStore.Of(mRuntime).IsLoaded) LumoAlarmManager.Load();
        await SignInTail.ClaimFreeItems(core, ct);
        var profile = await mTail.FetchProfile(core, onDispatcher: true, ct);
        ct.ThrowIfCancellationRequested();
        if (profile is LumoUserProfileResult { success: true } fetched)
        {
            ProfileHolderAccess.Set(mRuntime, fetched.profile);
            return SignInOutcome.SignedIn(XUser.CurrentUser);
        }
        Log.Info("failed to get user profile due to error: {0}", profile?.ErrorsString() ?? "");
        return profile?.IsNetworkError() == true ? SignInOutcome.Unreachable : SignInOutcome.Stopped;
    }
}
