using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// What every way in ends with once the service has signed the user in: the free items, the profile into the
/// profile holder, the record of who signed in (with the clean slate for a different user) and then the main page.
/// Shared by the sign-in flows and the session restore. Frame thread only.
/// </summary>
public sealed class SignInTail
{
    private readonly Runtime mRuntime;

    public SignInTail(Runtime runtime) => mRuntime = runtime;

    /// <summary>
    /// The tail of the e-mail, provider and new-account sign-ins. <paramref name="onDispatcher"/> runs the profile
    /// request on the main-thread dispatcher (the provider flows); <paramref name="logNameCheck"/> logs the user's
    /// name; <paramref name="keepSecrets"/> names protected entries the sign-in itself wrote and a change of user keeps.
    /// </summary>
    public async Task<SignInOutcome> Finish(XCore core, bool onDispatcher, bool logNameCheck, CancellationToken ct, params string[] keepSecrets)
    {
        await ClaimFreeItems(core, ct);
        var profile = await FetchProfile(core, onDispatcher, ct);
        ProfileHolderAccess.Set(mRuntime, (profile as LumoUserProfileResult) is { success: true } p ? p.profile : null);
        var user = XUser.CurrentUser;
        SignInRecord.ApplyUserCheck(mRuntime, user?.username ?? "", keepSecrets);
        SignInRecord.Save(mRuntime, user, XSession.Current);
        await Alarms.AlarmAccountSync.Of(mRuntime).PullAtSignIn(core, ct);
        if (logNameCheck) Log.Info("Name Check" + (user?.name ?? ""));
        return SignInOutcome.SignedIn(user);
    }

    /// <summary>The guest's tail: no user check, nothing cleared, no stored alarms.</summary>
    public async Task<SignInOutcome> FinishGuest(XCore core, CancellationToken ct)
    {
        await ClaimFreeItems(core, ct);
        var profile = await FetchProfile(core, onDispatcher: true, ct);
        ProfileHolderAccess.Set(mRuntime, (profile as LumoUserProfileResult) is { success: true } p ? p.profile : null);
        var user = XUser.CurrentUser;
        SignInRecord.Save(mRuntime, user, XSession.Current);
        return SignInOutcome.SignedIn(user);
    }

    /// <summary>Claims the free items and logs what came; a failed claim only logs.</summary>
    public static async Task ClaimFreeItems(XCore core, CancellationToken ct)
    {
        IWSResponse? claim = null;
        await LumoUserProfile.ClaimAllFreeItems(core, r => claim = r, ct);
        if (claim is ItemsResult { success: true, itemIDs: { } ids }) Log.Info("Get " + ids.Count + " items");
        else Log.Info("Free Item Not Found");
    }

    /// <summary>
    /// Gets the user's profile, on the main-thread dispatcher when <paramref name="onDispatcher"/> (the request
    /// then outlives the scene); the response, or null when none came.
    /// </summary>
    public async Task<IWSResponse?> FetchProfile(XCore core, bool onDispatcher, CancellationToken ct)
    {
        IWSResponse? profile = null;
        if (onDispatcher)
        {
            var handle = XCore.S(mRuntime, c => LumoUserProfile.Get(core, r => profile = r, c));
            await handle.Task;
            ct.ThrowIfCancellationRequested();
        }
        else
        {
            await LumoUserProfile.Get(core, r => profile = r, ct);
        }
        return profile;
    }
}
