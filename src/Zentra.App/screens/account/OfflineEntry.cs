using Zentra.App.Screens.Startup;
using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.Engine;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The way in while the service cannot be reached: an alarm clock must still be usable. The main page opens with
/// "isOffline" = 1 and the profile last shown online, and the stored alarms are loaded and scheduled as a restored
/// session would, so they ring with the clips already in the vault. Frame thread only.
/// </summary>
public static class OfflineEntry
{
    /// <summary>Logged when the app opens offline.</summary>
    public const string kEnteredLine = "[OfflineEntry] the service cannot be reached; opening the main page offline with the last known profile";

    private static readonly string[] s_onlineScenes = [SceneNames.BuyGem, SceneNames.GachaList, SceneNames.GachaMain, SceneNames.GachaByRedeem, SceneNames.LinkAccount];

    /// <summary>Whether the control named <paramref name="controlName"/> opens a scene that needs the service.</summary>
    public static bool NeedsService(string controlName) => s_onlineScenes.Any(scene => controlName.EndsWith("_" + scene, StringComparison.Ordinal));

    /// <summary>Whether there is a profile to open offline with (none before the first sign-in, or after a sign-out).</summary>
    public static bool IsPossible(Runtime runtime) => KeptProfile.Load(runtime) is not null;

    /// <summary>Opens the main page offline; false (and nothing changed) when no profile was kept.</summary>
    public static bool Enter(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!GoOffline(runtime)) return false;
        runtime.Scenes.Load(SceneNames.MainPage);
        return true;
    }

    /// <summary>
    /// The start behind the main page drawn from the kept state found no service: the app goes on offline as
    /// <see cref="Enter"/> would open it, without leaving the screen the user is on. False (and nothing changed) when
    /// no profile was kept.
    /// </summary>
    public static bool StayOffline(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!GoOffline(runtime)) return false;
        // The page takes its offline look (greyed entries, the banner and its watch) when it is made: the one on
        // screen is made again; a page the user moved to meanwhile stays, and the main page is offline on return.
        if (runtime.Scenes.Current?.Name == SceneNames.MainPage) runtime.Scenes.Load(SceneNames.MainPage);
        return true;
    }

    private static bool GoOffline(Runtime runtime)
    {
        // First the catalogue: the profile's cards and the alarms' clips are found through it.
        if (!LumoItem.FillCachesFromKeptList(runtime)) Log.Warning("[OfflineEntry] no kept catalogue; alarms ring without their clips");
        if (KeptProfile.Load(runtime) is not { } profile) return false;
        Log.Info(kEnteredLine);
        runtime.Preferences.SetInt(PrefKeys.isOffline, 1);
        var holder = runtime.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder ?? runtime.Scenes.KeepAlive(new ProfileHolder());
        holder.SetProfile(profile);
        var alarms = AlarmStore.Of(runtime);
        alarms.Initialize();
        alarms.AddCallHandler();
        // Read once per run: the kept main page (or an alarm that started the app) may have read them already, and
        // reading them again would schedule them anew.
        if (!alarms.IsLoaded) alarms.Load();
        return true;
    }
}
