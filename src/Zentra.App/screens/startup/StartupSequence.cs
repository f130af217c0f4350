using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Draw;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// The startup sequence of the sign-in screen: vault folders, alarm store, reachability and version check, store
/// purchases, catalogue, configuration and asset downloads. Each step waits for the one before; what a screen would
/// show is reported through the progress callback, and how the run ended is returned, so the sequence runs the same
/// with or without a screen. The session restore that follows a full run is the caller's (<see cref="SessionRestore"/>).
/// Frame thread only.
/// </summary>
public sealed class StartupSequence
{
    private readonly Runtime mRuntime;
    private readonly string mAppVersion;

    /// <param name="runtime">The run whose preferences, scenes and alarm store the steps use.</param>
    /// <param name="appVersion">The version this app reports to the version check.</param>
    public StartupSequence(Runtime runtime, string appVersion)
    {
        mRuntime = runtime;
        mAppVersion = appVersion;
    }

    /// <summary>True while the launch extras say a due alarm started the app and the launch watcher has not taken them.</summary>
    public static bool IsAlarmLaunch(Runtime runtime) =>
        Zentra.App.Platform.LaunchExtras.Find(runtime)?.GetStringExtra(Zentra.App.Platform.LaunchExtras.StartReasonKey) == AlarmAndroidAppBehavior.kReceivedAlarm;

    /// <summary>Clears the stored card data the first time after an install or a change of user (step 6), then never again.</summary>
    public static void ClearDataOnce(Preferences prefs)
    {
        if (prefs.HasKey(PrefKeys.dataIsCleared01)) return;
        DataManager.ClearData();
        prefs.SetString(PrefKeys.dataIsCleared01, "true");
    }

    /// <summary>The device-integrity check; a failing one ends the sequence before anything else runs.</summary>
    public Func<bool> DeviceIntegrityCheck { get; init; } = DeviceIntegrity.Passes;

    /// <summary>
    /// Runs the sequence against <paramref name="core"/> (none: the service cannot be reached) and returns how it
    /// ended. <paramref name="progress"/> is called on the frame thread, in step order, while the steps run.
    /// </summary>
    public Task<StartupResult> Run(XCore? core, IProgress<StartupProgress>? progress, CancellationToken ct = default) =>
        Run(_ => Task.FromResult(core), progress, ct);

    /// <summary>
    /// Runs the sequence with the request engine that <paramref name="serviceClient"/> hands over once it exists (the
    /// backend the desktop brings along may still be starting); the steps before the first request do not wait for it.
    /// </summary>
    public async Task<StartupResult> Run(Func<CancellationToken, Task<XCore?>> serviceClient, IProgress<StartupProgress>? progress,
        CancellationToken ct = default)
    {
        var prefs = mRuntime.Preferences;
        void Report(StartupStage stage) => progress?.Report(new StartupProgress(stage));
        void Download(string prefix, float fill) =>
            progress?.Report(new StartupProgress(StartupStage.Downloading, StartupTexts.Progress(prefix, fill), fill));

        // Step 1: the camera needs no permission on the desktop. Step 2 (the guest button's place) is the screen's.
        // Step 3: a desktop has no rooted-device notion; the check always passes there.
        if (!DeviceIntegrityCheck()) return new StartupResult(StartupEnd.DeviceWarning);
        // Step 4.
        if (prefs.GetInt(PrefKeys.tutorialPlayed) != 1) Report(StartupStage.TutorialDue);
        // Step 5.
        Log.Info("Check Version " + mAppVersion + " " + "LinuxPlayer");
        Report(StartupStage.Loading);
        // Step 6.
        ClearDataOnce(prefs);
        // Step 7.
        DataManager.CheckDirectory();
        LumoAlarmManager.Initialize();
        AlarmStore.Of(mRuntime).AddCallHandler();
        // An alarm that started the app rings from the vault before anything waits on the service: the launch watcher
        // takes the alarm's identifier now (reading the stored alarms schedules them under new identifiers), then the
        // stored alarms are read, which matches it and opens the call; the steps below go on behind the call.
        if (IsAlarmLaunch(mRuntime) && !AlarmStore.Of(mRuntime).IsLoaded)
        {
            // The vault names a card's files by its catalogue id: the kept catalogue finds the clip without the service.
            LumoItem.FillCachesFromKeptList(mRuntime);
            AlarmStore.Of(mRuntime).LaunchWatcher?.OnApplicationFocus(true);
            LumoAlarmManager.Load();
        }
        // Step 8.
        prefs.SetInt(PrefKeys.isReceive, 0);
        Log.Info("Alarm Check " + LumoAlarmManager.alarmEntryList.Count);
        // Step 9.
        var core = await serviceClient(ct);
        if (core is null || !await ServiceReachability.IsReachable(core.apiURLEndpoint, ct))
        {
            Log.Warning("[LoginControl] the service cannot be reached; waiting for it");
            return new StartupResult(StartupEnd.NoNetwork);
        }
        // Step 10.
        IWSResponse? version = null;
        await AppConfig.VerifyAppVersion(mAppVersion, core, r => version = r, ct);
        // Step 11.
        if (version is not AppConfig.AppConfigResponse { success: true } verdict)
        {
            var text = version?.ErrorsString() ?? "";
            Log.Error("[LoginControl] the version check failed: " + text);
            return new StartupResult(StartupEnd.VersionCheckFailed, text);
        }
        if (!verdict.isVerified) return new StartupResult(StartupEnd.UpdateRequired);
        // Step 12.
        await StorePurchaseStartup.Run(core, ProfileHolderAccess.Of(mRuntime), ct);
        // Step 13.
        prefs.SetInt(PrefKeys.isOffline, 0);
        await LumoItem.UpdateItemCaches(core, null, ct);
        prefs.SetInt(PrefKeys.totalItem, LumoItem.CountItems());
        Log.Info("TOTALITEM " + LumoItem.CountItems());
        // Step 14.
        await LumoItemCollection.UpdateItemCollectionCaches(core, null, ct);
        // Step 15.
        Report(StartupStage.DownloadsStarting);
        // Steps 16 to 20.
        await ClientConfig.DownloadUpdateList(core, null, ct);
        await ClientAsset.DownloadThumbnails(core, p => Download(StartupTexts.ThumbnailsPrefix, p), ct);
        await ClientAsset.DownloadBanners(core, p => Download(StartupTexts.BannersPrefix, p), ct);
        string[] names = [""];
        await ClientConfig.DownloadStarNameList(core, list => names = list, ct);
        NameManager.SetStarNameList(names);
        await ClientAsset.DownloadMemberIcon(core, names, p => Download(StartupTexts.MemberIconsPrefix, p), ct);
        // Step 21.
        Report(StartupStage.DownloadsDone);
        // Step 22.
        await ClientConfig.DownloadNameLocalize(core, null, ct);
        await ClientConfig.DownloadCollectionLocalize(core, null, ct);
        await ClientConfig.DownloadStarNameMatch(core, null, ct);
        await ClientConfig.DownloadCharacterNameMatch(core, null, ct);
        // Step 23.
        prefs.SetInt(PrefKeys.totalItemCollection, LumoItemCollection.CountItemCollections());
        Log.Info("TOTALITEMCOLLECTION " + LumoItemCollection.CountItemCollections());
        // Step 24: the caller starts the session restore.
        return new StartupResult(StartupEnd.RestoreStarted);
    }
}
