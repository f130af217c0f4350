using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// Whether the main page shows what the app last knew while the start (backend, version check, session restore)
/// runs behind it, and what the sign-in form is to say when that restore failed. One per runtime. Frame thread only.
/// </summary>
public sealed class StartupRefresh
{
    public static StartupRefresh Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new StartupRefresh());

    /// <summary>True once this run opened the main page from the kept state (it does so once).</summary>
    public bool OpenedAtOnce { get; set; }

    /// <summary>True from the first paint from the kept state until the start behind it ended.</summary>
    public bool IsRefreshing { get; set; }

    /// <summary>What the sign-in form says once when it opens after a failed restore behind the main page.</summary>
    public string? FailureNotice { get; set; }

    /// <summary>
    /// Whether a start can open <paramref name="mainPage"/> at once from the kept state: a saved session, the tutorial
    /// played, a kept profile, and this run has not done so yet. Reads no file beyond asking whether the profile is kept.
    /// </summary>
    public static bool HasKeptPage(Runtime runtime, string mainPage = SceneNames.MainPage) =>
        !Of(runtime).OpenedAtOnce && runtime.Scenes.IsRegistered(mainPage)
        && runtime.Preferences.GetInt(PrefKeys.tutorialPlayed) == 1
        && !string.IsNullOrEmpty(SignInRecord.SavedToken(runtime))
        && KeptProfile.Exists(runtime);

    /// <summary>
    /// Whether the first screen can come before the service client exists: the main page drawn from the kept state
    /// needs nothing of the service (the start behind it waits for the client). An alarm that started the app waits
    /// for the client as before, as its call scene asks the service when its clip is not in the vault.
    /// </summary>
    public static bool CanOpenBeforeTheService(Runtime runtime) => !StartupSequence.IsAlarmLaunch(runtime) && HasKeptPage(runtime);
}
