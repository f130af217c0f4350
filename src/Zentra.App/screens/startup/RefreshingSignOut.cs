using Zentra.App.Alarms;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// The sign-out from the main page drawn from the kept state while the start behind it still runs. The start is
/// stopped first, so nothing it does later signs the user in again or opens another screen; then everything a
/// sign-out clears is cleared (every alarm cancelled, the kept profile gone) and the saved session is forgotten, as
/// the service may never have been asked to end it. Frame thread only.
/// </summary>
public static class RefreshingSignOut
{
    /// <summary>Logged when the sign-out stopped the start behind the main page.</summary>
    public const string kStoppedLine = "[MainPageControl] signed out while the start behind the page ran; that start is stopped";

    /// <summary>Signs out and opens the sign-in screen; <paramref name="core"/> (none while the service client does not exist yet) ends a session the restore already made.</summary>
    public static async Task Run(Runtime runtime, XCore? core, CancellationToken ct)
    {
        StartBehind.Of(runtime).Stop();
        var refresh = StartupRefresh.Of(runtime);
        refresh.IsRefreshing = false;
        refresh.FailureNotice = null;
        Log.Info(kStoppedLine);
        var prefs = runtime.Preferences;
        prefs.SetInt(PrefKeys.tutorialPlayed, 1);
        // Through the alarm store, so the signed-out user's alarms are cancelled, not only forgotten.
        AlarmStore.Of(runtime).CancelAllAndForget();
        KeptProfile.Save(runtime, null);
        ProfileHolderAccess.Of(runtime).SetProfile(null);
        var savedToken = runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken);
        runtime.ProtectedStorage.DeleteKey(PrefKeys.currentSessionToken);
        // The session ends on the service as any sign-out ends it, whether the restore got as far as signing in or
        // not (then the saved token is still the session), so it cannot be used again anywhere. Whatever the
        // answer, this device keeps nothing of it.
        IWSResponse? logout = null;
        if (core is not null && XUser.CurrentUser is not null && XSession.Current is not null)
        {
            await XUser.Logout(core, r => logout = r, ct);
        }
        else if (core is not null && savedToken.Length > 0)
        {
            XSession.SaveCurrentSession(savedToken);
            await core.POST<LogoutResult>("api/v1/auth/logout", new XForm().AddField("dummy", ""), null, r => logout = r, XAPITrackCode.Logout, ct);
        }
        if (logout is { } answer && !answer.Success()) Log.Info("logout failed: {0}", answer.ErrorsString());
        XSession.Clear();
        if (runtime.ProtectedStorage.HasKey(PrefKeys.PellixAccessToken)) PellixLoginManager.ins?.LogoutAndroid();
        Log.Info("logout success");
        prefs.SetInt(PrefKeys.isGuest, 0);
        runtime.Scenes.Load(SceneNames.Login);
    }
}
