using Zentra.App.Alarms;
using Zentra.App.Media;
using Zentra.App.Platform.Push;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Screens;

/// <summary>
/// What a finished sign-in leaves on this device: who signed in (preferences), the session token (protected
/// storage), and, when a different user than the last one signs in, a clean slate. Plain rules over the runtime's
/// stores, shared by the sign-in flows. Frame thread only.
/// </summary>
public static class SignInRecord
{
    // Device-wide entries of protected storage that belong to no user and survive a change of user.
    private static readonly string[] s_deviceSecrets = [SsePushClient.kTokenKey];

    /// <summary>True when <paramref name="username"/> is the user of the last sign-in on this device.</summary>
    public static bool IsSameUser(Runtime runtime, string username) =>
        runtime.Preferences.GetString(PrefKeys.currentUserName) == username;

    /// <summary>
    /// The success tail's user check: the same user as last time gets the stored alarms loaded; a different user
    /// (or the first sign-in here) gets every alarm of the previous user cancelled, the whole preferences store and the protected storage cleared, the tutorial
    /// marked as seen, and the files directly in the vault folder deleted. <paramref name="keepSecrets"/> names the
    /// protected entries the new user's own sign-in wrote already (the partner access token). Returns whether it
    /// was the same user.
    /// </summary>
    public static bool ApplyUserCheck(Runtime runtime, string username, params string[] keepSecrets)
    {
        var alarms = AlarmStore.Of(runtime);
        if (IsSameUser(runtime, username))
        {
            alarms.Load();
            return true;
        }
        // The previous user's alarms are still scheduled; cancel them before their record goes with the preferences.
        alarms.CancelAllAndForget();
        var kept = keepSecrets.Concat(s_deviceSecrets)
            .Where(runtime.ProtectedStorage.HasKey)
            .Select(k => (Key: k, Value: runtime.ProtectedStorage.GetString(k)))
            .ToList();
        runtime.Preferences.DeleteAll();
        runtime.ProtectedStorage.DeleteAll();
        foreach (var (key, value) in kept) runtime.ProtectedStorage.SetString(key, value);
        runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        runtime.Preferences.SetInt(PrefKeys.isReceive, 0);
        DeleteVaultFiles();
        Log.Info("[LoginControl] a different user signed in: the local data of the previous user is cleared");
        return false;
    }

    /// <summary>Saves the current session's token and the signed-in user's names.</summary>
    public static void Save(Runtime runtime, XUser? user, XSession? session)
    {
        runtime.ProtectedStorage.SetString(PrefKeys.currentSessionToken, session?.Token ?? "");
        runtime.Preferences.SetString(PrefKeys.currentUserName, user?.username ?? "");
        runtime.Preferences.SetString(PrefKeys.userDisplayName, user?.name ?? "");
    }

    /// <summary>The saved session token, empty text when there is none.</summary>
    public static string SavedToken(Runtime runtime) => runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken);

    private static void DeleteVaultFiles()
    {
        try
        {
            DataManager.DeleteVaultFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[LoginControl] could not delete every vault file: {0}", e.Message);
        }
    }
}
