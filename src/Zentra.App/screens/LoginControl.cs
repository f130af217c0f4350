using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Startup;
using Zentra.App.Screens.Text;
using Zentra.App.Service.Providers;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The sign-in screen "1_1Login". On creation it readies the process-wide objects; on its first frame it runs the
/// <see cref="StartupSequence"/> and shows its progress and its end (the retry panel, the update popup), then the
/// <see cref="SessionRestore"/>. When that fails the form is usable: its buttons run the <see cref="SignInFlows"/>
/// (e-mail and password, a new account, a guest, or a provider) and show how they ended: the main page, or the error
/// on the form. Frame thread only.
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

    /// <summary>The request engine every step uses; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>How the last run of the startup sequence ended; null while it runs.</summary>
    public StartupEnd? LastEnd { get; private set; }

    /// <summary>How many times the startup sequence started on this screen (the first run, retries).</summary>
    public int SequenceRuns { get; private set; }

    private bool mStarted;
    private SignInFlows? mFlows;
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
        view.versionLabel.Text = Texts.Current.Format(TextKey.VersionLabel, appVersion);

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
        view.continueOfflineButton.Clicked += ContinueOfflineButtonAction;
        view.forgotPasswordButton.Clicked += () => view.forgotPassword.Show();
        userField.Submitted += _ => passwordField.Activate();
        passwordField.Submitted += _ => NormalLoginButtonAction();
        view.createAccount.loadingScreen = loadingScreen;
        view.createAccount.onFinished = ContinueAfterRegistration;
    }

    private Preferences Prefs => Runtime!.Preferences;

    private TextTable Words => Texts.Of(Runtime!);

    protected override void OnLoad()
    {
        base.OnLoad();
        view.createAccount.ServiceClient = ServiceClient;
        view.forgotPassword.ServiceClient = ServiceClient;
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
        // A call that started the app and ended before the start behind it: that start goes on, and no other runs.
        if (StartBehind.Of(Runtime!).IsRunning)
        {
            JoinStartBehind();
            return;
        }
        if (OpenMainPageAtOnce()) return;
        StartSequence();
    }

    /// <summary>
    /// A returning user sees the main page at once, drawn from what the app last knew (profile, alarms),
    /// marked as refreshing, while the start and the session restore run behind it. Once per run; false when there
    /// is no saved session or nothing usable was kept, and for a first start (tutorial).
    /// </summary>
    private bool OpenMainPageAtOnce()
    {
        var runtime = Runtime!;
        if (StartupRefresh.Of(runtime).OpenedAtOnce || StartupSequence.IsAlarmLaunch(runtime) || !StartupRefresh.HasKeptPage(runtime, mainPage)) return false;
        // The start's data clearing comes first, as in the sequence, so nothing it removes is shown.
        StartupSequence.ClearDataOnce(Prefs);
        // The page itself needs no catalogue: the kept one (megabytes for a large catalogue) is read by the start
        // behind it, and the restored profile brings the owned cards' list.
        if (KeptProfile.Load(runtime) is not { } kept) return false;
        ShowKeptMainPage(runtime, kept);
        StartSequence();
        return true;
    }

    /// <summary>Opens the main page from the kept profile, marked as refreshing; the start runs (or is about to run) behind it.</summary>
    private void ShowKeptMainPage(Runtime runtime, LumoUserProfile kept)
    {
        var refresh = StartupRefresh.Of(runtime);
        refresh.OpenedAtOnce = true;
        refresh.IsRefreshing = true;
        // The main page shows the next alarm: the stored alarms are read now rather than after the restore (an
        // alarm that started the app read them already; reading them again would schedule them anew).
        var alarms = AlarmStore.Of(runtime);
        if (!alarms.IsLoaded)
        {
            DataManager.CheckDirectory();
            LumoAlarmManager.Initialize();
            alarms.AddCallHandler();
            LumoAlarmManager.Load();
        }
        ProfileHolderAccess.Of(runtime).SetProfile(kept);
        Log.Info("[LoginControl] the main page opens from the kept state; the start goes on behind it");
        runtime.Scenes.Load(mainPage);
    }

    /// <summary>
    /// The start already runs behind the screens (a call that started the app ended before it): the kept main page
    /// is shown as a returning start would show it, or, with nothing kept, the loading view until that start ends,
    /// which this screen then shows as its own.
    /// </summary>
    private void JoinStartBehind()
    {
        var runtime = Runtime!;
        if (!StartupRefresh.Of(runtime).OpenedAtOnce && StartupRefresh.HasKeptPage(runtime, mainPage) && KeptProfile.Load(runtime) is { } kept)
        {
            ShowKeptMainPage(runtime, kept);
            return;
        }
        Log.Info("[LoginControl] the start runs behind the screen already; waiting for it");
        ShowLoading(true);
        var running = StartBehind.Of(runtime).Running!;
        StartStep(async ct =>
        {
            StartupRunEnd end;
            try
            {
                end = await running.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                // Stopped by a sign-out, which opens this screen anew.
                return;
            }
            LastEnd = end.Sequence.End;
            ShowSequenceEnd(end.Sequence);
            if (end.Restore is { } restore) ShowRestoreEnd(restore);
        });
    }

    /// <summary>Escape closes the topmost panel the user opened: the identity dialog, the guest popup, the new-account form.</summary>
    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key != Key.Escape) return;
        if (Runtime!.Scenes.Find<TestIdentityDialog>() is { } dialog) dialog.Cancel();
        else if (guestConfirmPopup.Visible) HideGuestPopup();
        else if (view.forgotPassword.Visible) view.forgotPassword.Hide();
        else if (view.createAccount is { Visible: true, finishBox.Visible: false }) view.createAccount.Hide();
    }

    // ---- startup sequence ----

    private void StartSequence()
    {
        SequenceRuns++;
        LastEnd = null;
        var runtime = Runtime!;
        // A due alarm that started the app takes the window for its call at once, and a returning user's main page is
        // drawn from the kept state; the rest of the start goes on behind them, on an object that outlives this scene.
        if (StartupSequence.IsAlarmLaunch(runtime) || StartupRefresh.Of(runtime).IsRefreshing)
        {
            StartBehind.Of(runtime).Begin(runtime, ct => RunStartBehind(runtime, ct), end => EndBehind(runtime, end));
            return;
        }
        StartStep(async ct => LastEnd = await RunStartupSequence(runtime, ct));
    }

    /// <summary>Runs the startup sequence and shows how it ended; a full run hands over to the session restore.</summary>
    private async Task<StartupEnd> RunStartupSequence(Runtime runtime, CancellationToken ct)
    {
        PlaceGuestButton();
        var result = await new StartupSequence(runtime, appVersion).Run(c => WaitForServiceClient(runtime, c), new LoadingProgress(this), ct);
        ShowSequenceEnd(result);
        // Step 24: the restore is a step of its own; the sequence ends here.
        if (result.End == StartupEnd.RestoreStarted && ServiceClient() is { } core) _ = StartStep(c => RestoreSession(core, runtime, c));
        return result.End;
    }

    /// <summary>The whole start behind the call or the kept main page: the sequence, then the restore.</summary>
    private async Task<StartupRunEnd> RunStartBehind(Runtime runtime, CancellationToken ct)
    {
        PlaceGuestButton();
        var result = await new StartupSequence(runtime, appVersion).Run(c => WaitForServiceClient(runtime, c), new LoadingProgress(this), ct);
        LastEnd = result.End;
        if (result.End != StartupEnd.RestoreStarted || ServiceClient() is not { } core) return new StartupRunEnd(result);
        var outcome = await new SessionRestore(runtime, mFlows?.Tail ?? new SignInTail(runtime)).Run(core, ct);
        return new StartupRunEnd(result, outcome);
    }

    /// <summary>
    /// The request engine once the service client exists: the backend the desktop brings along may still be starting
    /// when the kept main page shows, and the first request of the start waits for it.
    /// </summary>
    private async Task<XCore?> WaitForServiceClient(Runtime runtime, CancellationToken ct)
    {
        var hooks = AppServices.Of(runtime);
        if (!hooks.ServiceReady())
        {
            Log.Info("[LoginControl] waiting for the service client");
            await runtime.Loop.WaitUntil(hooks.ServiceReady, ct);
        }
        return ServiceClient();
    }

    // Step 2: where the platform offers no Apple sign-in, the guest button takes the Apple button's place.
    private void PlaceGuestButton()
    {
        if (offersAppleSignIn) return;
        guestLoginButton.Position = appleLoginButton.Position;
        guestLoginButton.AnchorMin = appleLoginButton.AnchorMin;
        guestLoginButton.AnchorMax = appleLoginButton.AnchorMax;
        guestLoginButton.Pivot = appleLoginButton.Pivot;
        guestLoginButton.Size = appleLoginButton.Size;
        appleLoginButton.Visible = false;
    }

    /// <summary>Shows how the sequence ended on this screen; the restore that follows a full run shows its own end.</summary>
    private void ShowSequenceEnd(StartupResult result)
    {
        switch (result.End)
        {
            case StartupEnd.DeviceWarning:
                rootPopupScreen.Visible = true;
                rootPopupScreen.BringToFront();
                break;
            case StartupEnd.NoNetwork:
                ShowOffline(Words[TextKey.NoServiceTitle], Words[TextKey.NoServiceBody]);
                break;
            case StartupEnd.VersionCheckFailed:
                ShowOffline(Words[TextKey.VersionCheckFailedTitle],
                    result.ErrorText.Length > 0 ? StartupTexts.ErrorPrefix + result.ErrorText : Words[TextKey.NoServiceBody]);
                break;
            case StartupEnd.UpdateRequired:
                ShowLoading(false);
                updatePopup.Visible = true;
                updatePopup.BringToFront();
                break;
        }
    }

    /// <summary>Shows the sequence's reports on the loading screen; called on the frame thread as the steps run.</summary>
    private sealed class LoadingProgress(LoginControl screen) : IProgress<StartupProgress>
    {
        public void Report(StartupProgress value)
        {
            // Behind a call or the kept main page the sign-in screen is gone; nothing of it is shown.
            if (!screen.IsLoaded || screen.Runtime is not { } runtime || StartupRefresh.Of(runtime).IsRefreshing) return;
            switch (value.Stage)
            {
                case StartupStage.TutorialDue:
                    if (runtime.Scenes.IsRegistered(SceneNames.Tutorial)) runtime.Scenes.Load(SceneNames.Tutorial);
                    break;
                case StartupStage.Loading:
                    screen.ShowLoading(true);
                    break;
                case StartupStage.DownloadsStarting:
                    screen.progressBar.FillAmount = 0;
                    screen.progressLabel.Visible = true;
                    break;
                case StartupStage.Downloading:
                    screen.progressLabel.Text = value.Label;
                    screen.progressBar.FillAmount = value.Fill;
                    break;
                case StartupStage.DownloadsDone:
                    screen.progressLabel.Visible = false;
                    break;
            }
        }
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

    /// <summary>
    /// Opens the main page without the service, with the profile last shown online; the alarms keep ringing. Without
    /// such a profile (never signed in here, or signed out) the panel says why and stays.
    /// </summary>
    public void ContinueOfflineButtonAction()
    {
        if (OfflineEntry.Enter(Runtime!))
        {
            mAutoRetry?.Cancel();
            mAutoRetry = null;
            return;
        }
        view.offlineBody.Text = Words[TextKey.NoProfileOffline];
    }

    /// <summary>Opens the app's page in the store so the user can update.</summary>
    public void ConfirmUpdateButtonAction()
    {
        Log.Info("[LoginControl] opening the store page {0}", appStorePageUrl);
        if (Runtime is { } runtime) AppServices.Of(runtime).OpenUrl?.Invoke(appStorePageUrl);
    }

    // ---- session restore ----

    private async Task RestoreSession(XCore core, Runtime runtime, CancellationToken ct) =>
        ShowRestoreEnd(await new SessionRestore(runtime, mFlows?.Tail ?? new SignInTail(runtime)).Run(core, ct));

    /// <summary>Signed in: the main page; otherwise the form is usable, with the notice of a failed restore behind the main page.</summary>
    private void ShowRestoreEnd(SignInOutcome outcome)
    {
        var runtime = Runtime!;
        if (outcome.End == SignInEnd.SignedIn)
        {
            runtime.Scenes.Load(mainPage);
            return;
        }
        ShowLoading(false);
        if (StartupRefresh.Of(runtime).FailureNotice is { } notice)
        {
            StartupRefresh.Of(runtime).FailureNotice = null;
            errorText.Text = notice;
        }
        Log.Info(kFormReadyLine);
    }

    /// <summary>
    /// The start behind the call or the kept main page ended. Behind the kept page: signed in, the page shows the
    /// fresh profile; with the service unreachable the page stays, offline, as "Continue offline" would open it; any
    /// other end (the session refused, an update required) brings the sign-in screen back, whose own start says what
    /// is wrong. Behind a call nothing is shown: the call's end leads on, and a sign-in screen that opened meanwhile
    /// shows this end itself.
    /// </summary>
    private static void EndBehind(Runtime runtime, StartupRunEnd end)
    {
        var refresh = StartupRefresh.Of(runtime);
        Log.Info("[LoginControl] the start finished behind the screen: {0}, {1}", end.Sequence.End, end.Restore?.End.ToString() ?? "no restore");
        if (!refresh.IsRefreshing) return;
        refresh.IsRefreshing = false;
        if (end.SignedIn)
        {
            Log.Info(kRefreshedLine);
            return;
        }
        if (end.ServiceUnreachable && OfflineEntry.StayOffline(runtime)) return;
        refresh.FailureNotice = end.Restore is null ? null : Texts.Of(runtime)[TextKey.SessionRestoreFailed];
        ProfileHolderAccess.Of(runtime).SetProfile(null);
        Log.Info("[LoginControl] the start behind the main page did not sign in; back to the sign-in screen");
        runtime.Scenes.Load(SceneNames.Login);
    }

    /// <summary>Logged when the main page drawn from the kept state has the restored session's profile.</summary>
    public const string kRefreshedLine = "[LoginControl] the main page is refreshed from the restored session";

    // ---- button actions ----

    public void NormalLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 0);
        var email = userField.Text.Trim();
        var password = passwordField.Text;
        StartFlow((core, busy, ct) => Flows.Email(core, email, password, busy, ct));
    }

    public void FacebookLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 0);
        StartFlow(Flows.Facebook);
    }

    public void AppleLoginButtonAction() => signInWithApple.Login(OnLogin);

    /// <summary>The Apple sign-in's completion.</summary>
    public void OnLogin(AppleUserInfo info)
    {
        Log.Info("Sign in with Apple login has completed.");
        if (info.idToken.Length == 0) return;
        StartFlow((core, busy, ct) => Flows.Apple(core, info.idToken, busy, ct));
    }

    public void PellixLoginButtonAction()
    {
        Prefs.SetInt(PrefKeys.isGuest, 0);
        StartFlow(Flows.Pellix);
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
        StartFlow(Flows.Guest);
    }

    /// <summary>The create-account form finished: the new account is signed in; the usual tail takes over.</summary>
    private void ContinueAfterRegistration()
    {
        if (ServiceClient() is null) return;
        Prefs.SetInt(PrefKeys.isGuest, 0);
        StartFlow(Flows.AfterRegistration);
    }

    // ---- flows ----

    private SignInFlows Flows => mFlows ??= new SignInFlows(Runtime!, new SignInTail(Runtime!));

    /// <summary>
    /// Runs a sign-in flow as a step of this screen and shows how it ended: the main page, the service's error on the
    /// form, or the form as it was. The loading screen the flow asked for goes away when it did not sign in.
    /// </summary>
    private void StartFlow(Func<XCore, Action, CancellationToken, Task<SignInOutcome>> flow)
    {
        StartStep(async ct =>
        {
            if (ServiceClient() is not { } core) return;
            var busy = false;
            var outcome = await flow(core, () =>
            {
                busy = true;
                ShowLoading(true);
            }, ct);
            switch (outcome.End)
            {
                case SignInEnd.SignedIn:
                    Runtime!.Scenes.Load(mainPage);
                    break;
                case SignInEnd.Failed:
                    errorText.Text = StartupTexts.ErrorPrefix + outcome.Error;
                    ShowLoading(false);
                    break;
                default:
                    if (busy) ShowLoading(false);
                    break;
            }
        });
    }
}
