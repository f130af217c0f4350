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

    private static readonly string[] s_onlineScenes = [SceneNames.BuyGem, SceneNames.GachaMain, SceneNames.GachaByRedeem, SceneNames.LinkAccount];

    /// <summary>Whether the control named <paramref name="controlName"/> opens a scene that needs the service.</summary>
    public static bool NeedsService(string controlName) => s_onlineScenes.Any(scene => controlName.EndsWith("_" + scene, StringComparison.Ordinal));

    /// <summary>Whether there is a profile to open offline with (none before the first sign-in, or after a sign-out).</summary>
    public static bool IsPossible(Runtime runtime) => KeptProfile.Load(runtime) is not null;

    /// <summary>Opens the main page offline; false (and nothing changed) when no profile was kept.</summary>
    public static bool Enter(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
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
        alarms.Load();
        runtime.Scenes.Load(SceneNames.MainPage);
        return true;
    }
}
