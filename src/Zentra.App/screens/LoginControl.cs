using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Draw;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The sign-in screen "1_1Login". On creation it readies the process-wide objects; on its first frame it runs the
/// startup sequence (vault folders, alarm store, version check, store purchases, catalogue, configuration and asset
/// downloads with a progress bar) and then tries to restore the saved session. When that fails the form is usable:
/// e-mail and password, a new account, a guest, or a provider. Every way in ends with the free items, the profile,
/// the record of who signed in and the main page. Frame thread only.
/// </summary>
public sealed class LoginControl : Widget
{
    /// <summary>The version this app reports to the version check.</summary>
    public const string kAppVersion = "1.0.0";

    /// <summary>Logged when the sign-in form becomes usable after the startup (the start-up benchmark waits for it).</summary>
    public const string kFormReadyLine = "[LoginControl] the sign-in form is ready";

    private static readonly TimeSpan AutoRetryInterval = TimeSpan.FromSeconds(3);

    public readonly InputField userField;
    public readonly InputField passwordField;
    public readonly Label errorText;
    public readonly Panel loadingScreen;
    public readonly Panel rootPopupScreen;
    public readonly Panel guestConfirmPopup;
    public readonly Toggle guestConfirmToggle;
    public readonly Panel updatePopup;
    public readonly Button guestLoginButton;
    public readonly Button appleLoginButton;
    public readonly Label progressLabel;
    public readonly Image progressBar;
    public readonly SignInWithApple signInWithApple;
    public readonly LoginView view;

    /// <summary>Colour of the system status bar; the desktop window has none to tint.</summary>
    public SKColor statusBarColor = AppLook.NightTop;

    /// <summary>The page opened after a sign-in.</summary>
    public string mainPage = SceneNames.MainPage;

    public string appVersion = kAppVersion;

    /// <summary>Where the update popup sends the user.</summary>
    public string appStorePageUrl = "https://zentra.example/download";

    /// <summary>
    /// Whether this platform offers Apple sign-in. The desktop does (through its development provider); where it is
    /// false the startup moves the guest button to the Apple button's place and hides the Apple button.
    /// </summary>
    public bool offersAppleSignIn = true;

    /// <summary>Opens an address in the system browser; the app's host sets it. None: the address is only logged.</summary>
    public static Action<string>? OpenUrl { get; set; }

    /// <summary>The request engine every step uses; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>How the last run of the startup sequence ended; null while it runs.</summary>
    public StartupEnd? LastEnd { get; private set; }

    /// <summary>How many times the startup sequence started on this screen (the first run, retries).</summary>
    public int SequenceRuns { get; private set; }

    private bool mStarted;
    private CancellationTokenSource? mAutoRetry;

    public LoginControl() : base(nameof(LoginControl))
    {
        this.Stretch();
        Add(new Backdrop());
        view = new LoginView(this);
        userField = view.userField;
        passwordField = view.passwordField;
        errorText = view.errorText;
        loadingScreen = view.loadingScreen;
        rootPopupScreen = view.rootPopupScreen;
        guestConfirmPopup = view.guestConfirmPopup;
        guestConfirmToggle = view.guestConfirmToggle;
        updatePopup = view.updatePopup;
        guestLoginButton = view.guestLoginButton;
        appleLoginButton = view.appleLoginButton;
        progressLabel = view.progressLabel;
        progressBar = view.progressBar;
        signInWithApple = Add(new SignInWithApple());
        view.versionLabel.Text = "Version " + appVersion;

        view.loginButton.Clicked += NormalLoginButtonAction;
        view.createAccountButton.Clicked += () => view.createAccount.Show();
        guestLoginButton.Clicked += ShowGuestPopup;
        view.guestCancelButton.Clicked += HideGuestPopup;
        view.guestConfirmButton.Clicked += GuestLoginButtonAction;
        guestConfirmToggle.IsOn.BindValueChanged(e => view.guestConfirmButton.Interactable.Value = e.NewValue, runOnceImmediately: true);
        view.facebookLoginButton.Clicked += FacebookLoginButtonAction;
        appleLoginButton.Clicked += AppleLoginButtonAction;
        view.pellixLoginButton.Clicked += PellixLoginButtonAction;
        view.updateButton.Clicked += ConfirmUpdateButtonAction;
        view.retryButton.Clicked += RetryButtonAction;
        userField.Submitted += _ => passwordField.Activate();
        passwordField.Submitted += _ => NormalLoginButtonAction();
        view.createAccount.loadingScreen = loadingScreen;
        view.createAccount.onFinished = ContinueAfterRegistration;
    }

    private Preferences Prefs => Runtime!.Preferences;

    protected override void OnLoad()
    {
        base.OnLoad();
        view.createAccount.ServiceClient = ServiceClient;
        var runtime = Runtime!;
        // The desktop host keeps running without the focus; only the dispatcher is needed here.
        XSystemDispatcher.Initialize(runtime);
        // The window has no system status bar to show or tint.
        if (Host.Of(runtime) is { } host) host.TargetFps = 60;
        RemoteNotificationManager.Init();
        PellixLoginManager.Ensure(runtime);
        if (runtime.Scenes.Find(ProfileHolder.ObjectName) is not ProfileHolder) runtime.Scenes.KeepAlive(new ProfileHolder());
        InputSystem.For(runtime).UnhandledKey += OnUnhandledKey;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
        mAutoRetry?.Cancel();
        mAutoRetry = null;
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (mStarted) return;
        mStarted = true;
        StartSequence();
    }

    /// <summary>Escape closes the topmost panel the user opened: the identity dialog, the guest popup, the new-account form.</summary>
    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key != Key.Escape) return;
        if (Runtime!.Scenes.Find<TestIdentityDialog>() is { } dialog) dialog.Cancel();
        else if (guestConfirmPopup.Visible) HideGuestPopup();
        else if (view.createAccount is { Visible: true, finishBox.Visible: false }) view.createAccount.Hide();
    }

    // ---- startup sequence ----

    private void StartSequence()
    {
        SequenceRuns++;
        LastEnd = null;
        StartStep(async ct => LastEnd = await RunStartupSequence(ct));
    }

    /// <summary>The startup sequence; returns how it ended. Each step waits for the one before.</summary>
    private async Task<StartupEnd> RunStartupSequence(CancellationToken ct)
    {
        var runtime = Runtime!;
        // Step 1: the camera needs no permission on the desktop.
        // Step 2.
        if (!offersAppleSignIn)
        {
            guestLoginButton.Position = appleLoginButton.Position;
            guestLoginButton.AnchorMin = appleLoginButton.AnchorMin;
            guestLoginButton.AnchorMax = appleLoginButton.AnchorMax;
            guestLoginButton.Pivot = appleLoginButton.Pivot;
            guestLoginButton.Size = appleLoginButton.Size;
            appleLoginButton.Visible = false;
        }
        // Step 3: a desktop has no rooted-device notion; the check always passes.
        if (!DeviceIntegrity.Passes())
        {
            rootPopupScreen.Visible = true;
            rootPopupScreen.BringToFront();
            return StartupEnd.DeviceWarning;
        }
        // Step 4.
        var tutorial = Prefs.GetInt(PrefKeys.tutorialPlayed) != 1;
        if (tutorial && runtime.Scenes.IsRegistered(SceneNames.Tutorial)) runtime.Scenes.Load(SceneNames.Tutorial);
        // Step 5.
        Log.Info("Check Version " + appVersion + " " + "LinuxPlayer");
        ShowLoading(true);
        // Step 6.
        if (!Prefs.HasKey(PrefKeys.dataIsCleared01))
        {
            DataManager.ClearData();
            Prefs.SetString(PrefKeys.dataIsCleared01, "true");
        }
        // Step 7.
        DataManager.CheckDirectory();
        LumoAlarmManager.Initialize();
        AlarmStore.Of(Runtime!).AddCallHandler();
        // Step 8.
        Prefs.SetInt(PrefKeys.isReceive, 0);
        Log.Info("Alarm Check " + LumoAlarmManager.alarmEntryList.Count);
        // Step 9.
        if (ServiceClient() is not { } core || !await ServiceReachability.IsReachable(core.apiURLEndpoint, ct))
        {
            Log.Warning("[LoginControl] the service cannot be reached; waiting for it");
            ShowOffline(StartupTexts.NoServiceTitle, StartupTexts.NoServiceBody);
            return StartupEnd.NoNetwork;
        }
        // Step 10.
        IWSResponse? version = null;
        await AppConfig.VerifyAppVersion(appVersion, core, r => version = r, ct);
        // Step 11.
        if (version is not AppConfig.AppConfigResponse { success: true } verdict)
        {
            var text = version?.ErrorsString() ?? "";
            Log.Error("[LoginControl] the version check failed: " + text);
            ShowOffline(StartupTexts.VersionCheckFailedTitle, text.Length > 0 ? StartupTexts.ErrorPrefix + text : StartupTexts.NoServiceBody);
            return StartupEnd.VersionCheckFailed;
        }
        if (!verdict.isVerified)
        {
            ShowLoading(false);
            updatePopup.Visible = true;
            updatePopup.BringToFront();
            return StartupEnd.UpdateRequired;
        }
        // Step 12.
        await StorePurchaseStartup.Run(core, HolderOf(runtime), ct);
        // Step 13.
        Prefs.SetInt(PrefKeys.isOffline, 0);
        await LumoItem.UpdateItemCaches(core, null, ct);
        Prefs.SetInt(PrefKeys.totalItem, LumoItem.CountItems());
        Log.Info("TOTALITEM " + LumoItem.CountItems());
        // Step 14.
        await LumoItemCollection.UpdateItemCollectionCaches(core, null, ct);
        // Step 15.
        progressBar.FillAmount = 0;
        progressLabel.Visible = true;
        // Steps 16 to 20.
        await ClientConfig.DownloadUpdateList(core, null, ct);
        await ClientAsset.DownloadThumbnails(core, p => ShowProgress(StartupTexts.ThumbnailsPrefix, p), ct);
        await ClientAsset.DownloadBanners(core, p => ShowProgress(StartupTexts.BannersPrefix, p), ct);
        string[] names = [""];
        await ClientConfig.DownloadStarNameList(core, list => names = list, ct);
        NameManager.SetStarNameList(names);
        await ClientAsset.DownloadMemberIcon(core, names, p => ShowProgress(StartupTexts.MemberIconsPrefix, p), ct);
        // Step 21.
        progressLabel.Visible = false;
        // Step 22.
        await ClientConfig.DownloadNameLocalize(core, null, ct);
        await ClientConfig.DownloadCollectionLocalize(core, null, ct);
        await ClientConfig.DownloadStarNameMatch(core, null, ct);
        await ClientConfig.DownloadCharacterNameMatch(core, null, ct);
        // Step 23.
        Prefs.SetInt(PrefKeys.totalItemCollection, LumoItemCollection.CountItemCollections());
        Log.Info("TOTALITEMCOLLECTION " + LumoItemCollection.CountItemCollections());
        // Step 24.
        _ = StartStep(c => RestoreSession(core, c));
        return StartupEnd.RestoreStarted;
    }

    private void ShowProgress(string prefix, float progress)
    {
        progressLabel.Text = StartupTexts.Progress(prefix, progress);
        progressBar.FillAmount = progress;
    }

    private void ShowLoading(bool shown)
    {
        loadingScreen.Visible = shown;
        if (shown) loadingScreen.BringToFront();
    }

    /// <summary>The service cannot be reached: a message with Retry, and a watch that retries once it answers again.</summary>
    private void ShowOffline(string title, string body)
    {
        view.offlineTitle.Text = title;
        view.offlineBody.Text = body;
        view.offlinePanel.Visible = true;
        view.offlinePanel.BringToFront();
        mAutoRetry?.Cancel();
        var watch = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        mAutoRetry = watch;
        _ = StartStep(async _ =>
        {
            var loop = Runtime!.Loop;
            while (!watch.IsCancellationRequested)
            {
                await loop.Delay(AutoRetryInterval, watch.Token);
                if (ServiceClient() is { } core && await ServiceReachability.IsReachable(core.apiURLEndpoint, watch.Token))
                {
                    Log.Info("[LoginControl] the service answers again; starting over");
                    RetryButtonAction();
                    return;
                }
            }
        });
    }

    /// <summary>Runs the startup sequence again after it stopped because the service could not be reached.</summary>
    public void RetryButtonAction()
    {
        mAutoRetry?.Cancel();
        mAutoRetry = null;
        view.offlinePanel.Visible = false;
        StartSequence();
    }

    /// <summary>Opens the app's page in the store so the user can update.</summary>
    public void ConfirmUpdateButtonAction()
    {
        Log.Info("[LoginControl] opening the store page {0}", appStorePageUrl);
        OpenUrl?.Invoke(appStorePageUrl);
    }

    // ---- session restore ----

    private async Task RestoreSession(XCore core, CancellationToken ct)
    {
        var runtime = Runtime!;
        var token = SignInRecord.SavedToken(runtime);
        IWSResponse? restored = null;
        await XUser.RestoreSession(core, token, r => restored = r, ct);
        if (restored is not { } answer || !answer.Success())
        {
            Log.Info("cannot restore login with session token due to error: {0}", restored?.ErrorsString() ?? "");
            ShowLoading(false);
            Log.Info(kFormReadyLine);
            return;
        }
        if (XUser.CurrentUser is null || XSession.Current is null || XSession.Current.Token != token)
        {
            Log.Error(XUser.CurrentUser is null ? "[LoginControl] restore left no current user"
                : XSession.Current is null ? "[LoginControl] restore left no current session"
                : "[LoginControl] the restored session is not the saved one");
            ShowLoading(false);
            Log.Info(kFormReadyLine);
            return;
        }
        XSession.SaveCurrentSession(token);
        Log.Info("Restore Finish");
        LumoAlarmManager.Load();
        await ClaimFreeItems(core, ct);
        var profile = await FetchProfile(core, onDispatcher: true, ct);
        if (profile is LumoUserProfileResult { success: true } fetched)
        {
            HolderOf(runtime).SetProfile(fetched.profile);
            runtime.Scenes.Load(mainPage);
        }
        else
        {
            Log.Info("failed to get user profile due to error: {0}", profile?.ErrorsString() ?? "");
            ShowLoading(false);
            Log.Info(kFormReadyLine);
        }
    }

    // ---- button actions ----

    public void NormalLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 0);
        var email = userField.Text.Trim();
        var password = passwordField.Text;
        StartStep(ct => EmailFlow(email, password, ct));
    }

    public void FacebookLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 0);
        StartStep(FacebookFlow);
    }

    public void AppleLoginButtonAction() => signInWithApple.Login(OnLogin);

    /// <summary>The Apple sign-in's completion.</summary>
    public void OnLogin(AppleUserInfo info)
    {
        Log.Info("Sign in with Apple login has completed.");
        if (info.idToken.Length == 0) return;
        StartStep(ct => AppleFlow(info.idToken, ct));
    }

    public void PellixLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 0);
        StartStep(PellixFlow);
    }

    public void ShowGuestPopup()
    {
        guestConfirmToggle.IsOn.Value = false;
        guestConfirmPopup.Visible = true;
        guestConfirmPopup.BringToFront();
    }

    public void HideGuestPopup() => guestConfirmPopup.Visible = false;

    public void GuestLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 1);
        HideGuestPopup();
        StartStep(GuestFlow);
    }

    // ---- flows ----

    private async Task EmailFlow(string email, string password, CancellationToken ct)
    {
        if (ServiceClient() is not { } core) return;
        ShowLoading(true);
        Log.Info("[LoginControl] start sign in with username: {0}", email);
        IWSResponse? login = null;
        await XUser.Login(core, email, password, r => login = r, ct);
        if (login is not { } answer || !answer.Success())
        {
            FailWithError("login failed: {0}", login);
            return;
        }
        Log.Info("[LoginControl] signed in as {0}", XUser.CurrentUser?.username ?? "");
        await SuccessTail(core, onDispatcher: false, logNameCheck: false, ct);
    }

    private async Task FacebookFlow(CancellationToken ct)
    {
        if (ServiceClient() is not { } core) return;
        ShowLoading(true);
        FacebookUtility.FacebookLoginResult? dialog = null;
        var handle = XCore.S(Runtime!, c => FacebookUtility.ShowFacebookLoginDialog(r => dialog = r, c));
        await handle.Task;
        ct.ThrowIfCancellationRequested();
        if (dialog is not { response: true })
        {
            Log.Info("facebook login failed: {0}", dialog?.response ?? false);
            ShowLoading(false);
            return;
        }
        IWSResponse? auth = null;
        await XUser.FacebookAuth(core, dialog.accessToken, r => auth = r, ct);
        if (auth is not { } answer || !answer.Success())
        {
            FailWithError("login with facebook... failed with reason: {0}", auth);
            return;
        }
        await SuccessTail(core, onDispatcher: true, logNameCheck: true, ct);
    }

    private async Task AppleFlow(string idToken, CancellationToken ct)
    {
        if (ServiceClient() is not { } core) return;
        ShowLoading(true);
        IWSResponse? auth = null;
        await XUser.AppleAuth(core, idToken, r => auth = r, ct);
        if (auth is not { } answer || !answer.Success())
        {
            FailWithError("login with apple... failed with reason: {0}", auth);
            return;
        }
        await SuccessTail(core, onDispatcher: true, logNameCheck: true, ct);
    }

    private async Task PellixFlow(CancellationToken ct)
    {
        if (ServiceClient() is not { } core) return;
        var manager = PellixLoginManager.Ensure(Runtime!);
        var failures = manager.failureCount;
        manager.OpenLoginPopup();
        var loop = Runtime!.Loop;
        while (!manager.receivedProfile)
        {
            // A failed partner login whose popup the user closed ends the wait: the form is usable again.
            if (manager.failureCount > failures && !manager.alertPopup.Visible)
            {
                Log.Info("[LoginControl] the partner login failed; the sign-in is cancelled");
                return;
            }
            await loop.NextFrame(ct);
        }
        var profile = manager.GetCurrentProfile() ?? new PellixProfile();
        IWSResponse? auth = null;
        await XUser.PellixAuth(core, profile.id, profile.name, profile.lastname, profile.email, profile.source, r => auth = r, ct);
        if (auth is not { } answer || !answer.Success())
        {
            Log.Info("Pellix link failed: {0}", auth?.ErrorsString() ?? "");
            return;
        }
        Log.Info("Pellix link complete!");
        manager.HandleResult(auth);
        while (!manager.resultReceived) await loop.NextFrame(ct);
        ShowLoading(true);
        await SuccessTail(core, onDispatcher: true, logNameCheck: true, ct, PrefKeys.PellixAccessToken);
    }

    private async Task GuestFlow(CancellationToken ct)
    {
        if (ServiceClient() is not { } core) return;
        ShowLoading(true);
        IWSResponse? guest = null;
        await XUser.GuestRegister(core, r => guest = r, ct);
        if (guest is not { } answer || !answer.Success())
        {
            FailWithError("failed to signup guest account: {0}", guest);
            return;
        }
        Log.Info("[LoginControl] guest signed in as {0}", XUser.CurrentUser?.username ?? "");
        // Guest tail: no user check, nothing cleared, no stored alarms.
        await ClaimFreeItems(core, ct);
        var profile = await FetchProfile(core, onDispatcher: true, ct);
        HolderOf(Runtime!).SetProfile((profile as LumoUserProfileResult) is { success: true } p ? p.profile : null);
        SignInRecord.Save(Runtime!, XUser.CurrentUser, XSession.Current);
        Runtime!.Scenes.Load(mainPage);
    }

    /// <summary>The create-account form finished: the new account is signed in; the usual tail takes over.</summary>
    private void ContinueAfterRegistration()
    {
        if (ServiceClient() is not { } core) return;
        Prefs.SetInt(PrefKeys.isGuest, 0);
        StartStep(async ct =>
        {
            ShowLoading(true);
            await SuccessTail(core, onDispatcher: false, logNameCheck: false, ct);
        });
    }

    /// <summary>The common end of the e-mail, provider and new-account sign-ins.</summary>
    private async Task SuccessTail(XCore core, bool onDispatcher, bool logNameCheck, CancellationToken ct, params string[] keepSecrets)
    {
        var runtime = Runtime!;
        await ClaimFreeItems(core, ct);
        var profile = await FetchProfile(core, onDispatcher, ct);
        HolderOf(runtime).SetProfile((profile as LumoUserProfileResult) is { success: true } p ? p.profile : null);
        var user = XUser.CurrentUser;
        SignInRecord.ApplyUserCheck(runtime, user?.username ?? "", keepSecrets);
        SignInRecord.Save(runtime, user, XSession.Current);
        if (logNameCheck) Log.Info("Name Check" + (user?.name ?? ""));
        runtime.Scenes.Load(mainPage);
    }

    private static async Task ClaimFreeItems(XCore core, CancellationToken ct)
    {
        IWSResponse? claim = null;
        await LumoUserProfile.ClaimAllFreeItems(core, r => claim = r, ct);
        if (claim is ItemsResult { success: true, itemIDs: { } ids }) Log.Info("Get " + ids.Count + " items");
        else Log.Info("Free Item Not Found");
    }

    private async Task<IWSResponse?> FetchProfile(XCore core, bool onDispatcher, CancellationToken ct)
    {
        IWSResponse? profile = null;
        if (onDispatcher)
        {
            var handle = XCore.S(Runtime!, c => LumoUserProfile.Get(core, r => profile = r, c));
            await handle.Task;
            ct.ThrowIfCancellationRequested();
        }
        else
        {
            await LumoUserProfile.Get(core, r => profile = r, ct);
        }
        return profile;
    }

    private void FailWithError(string message, IWSResponse? response)
    {
        var text = response?.ErrorsString() ?? "";
        Log.Info(message, text);
        errorText.Text = StartupTexts.ErrorPrefix + text;
        ShowLoading(false);
    }

    private static ProfileHolder HolderOf(Runtime runtime) =>
        runtime.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder ?? runtime.Scenes.KeepAlive(new ProfileHolder());
}
