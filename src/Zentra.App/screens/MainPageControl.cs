using System.Globalization;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Draw;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The main page "2_1MainPage": who is signed in and their gems, the clock, the next alarm, the entries to the
/// pages that exist in this build, and the sign-out; a guest is warned first that signing out loses the account.
/// Without a profile it returns to the sign-in screen. Frame thread only.
/// </summary>
public sealed class MainPageControl : Widget
{
    /// <summary>An entry button: its text and the scene it opens; shown only when that scene is registered.</summary>
    public sealed record Entry(string Text, string Scene);

    /// <summary>The entries in the run's language, read anew by each page and menu that builds them.</summary>
    public static IReadOnlyList<Entry> DefaultEntries =>
    [
        new(Texts.Current[TextKey.Alarms], SceneNames.AlarmList),
        new(Texts.Current[TextKey.GemShopEntry], SceneNames.BuyGem),
        new(Texts.Current[TextKey.DrawCardsEntry], SceneNames.GachaList),
        new(Texts.Current[TextKey.RedeemEntry], SceneNames.GachaByRedeem),
        new(Texts.Current[TextKey.GalleryEntry], SceneNames.Gallery),
    ];

    /// <summary>The guest's sign-out warning: what signing out loses for good.</summary>
    public static string kGuestSignOutTitle => Texts.Current[TextKey.GuestSignOutTitle];
    public static string kGuestSignOutBody => Texts.Current[TextKey.GuestSignOutBody];

    /// <summary>Logged when the page shows a signed-in user (the start-up benchmark waits for it).</summary>
    public const string kShownLine = "[MainPageControl] the main page is shown";

    public readonly Label usernameLabel;
    public readonly Label avatarInitial;
    public readonly Label gemLabel;

    /// <summary>Shown while the page is drawn from what the app last knew and the start runs behind it.</summary>
    public readonly Label refreshingLabel;

    private bool mShownRefreshing;
    public readonly Label clockLabel;
    public readonly Label dateLabel;
    public readonly Label nextAlarmLabel;
    public readonly Label nextAlarmDayLabel;
    public readonly Label alarmCountLabel;

    /// <summary>Missed and snoozed calls, alarm problems and whether the next alarm is ready.</summary>
    public readonly AlarmNoticeControl alarmNotices;
    public readonly List<Button> entryButtons = [];
    public readonly Button logoutButton;
    public readonly Button btnLinkAccount;
    public readonly Panel loadingScreen;
    public readonly Panel guestSignOutPopup;
    public readonly Button guestSignOutConfirmButton;
    public readonly Button guestSignOutCancelButton;
    public readonly SideMenuControl sideMenu;
    public readonly RunInBackgroundWarningControl runInBackgroundWarning;
    public readonly OfflineModeControl offlineMode;
    public readonly PellixBanner pellixBanner;
    public readonly OfflineServiceWatch offlineWatch;

    /// <summary>The first-run guide over the page, made when a signed-in user is shown; it shows on the first visit only.</summary>
    public GuideSlideShow? firstRunGuide;

    private readonly IReadOnlyList<Entry> mEntries;
    private readonly Panel mEntryArea;
    private readonly Label mEntryCaption;
    private int mShownMinute = -1;
    private List<Texture> mGuidePictures = [];

    public MainPageControl(IReadOnlyList<Entry>? entries = null) : base(nameof(MainPageControl))
    {
        mEntries = entries ?? DefaultEntries;
        this.Stretch();
        Add(new Backdrop());

        // Below the shell's top bar with the menu button.
        var top = Add(new Panel(AppLook.Card, "TopBar") { CornerRadius = 40 }.Center(1000, 170, 0.5f, 0, 0, 215));
        var avatar = top.Add(new Panel(AppLook.Accent, "Avatar") { CornerRadius = 55 }.Place(30, 30, 110, 110));
        avatarInitial = avatar.Add(Ui.Text("", "avatarInitial", 60, AppLook.Text, bold: true).Stretch());
        usernameLabel = top.Add(Ui.Text("", "usernameLabel", 52, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(170, 30, 520, 110));
        usernameLabel.ShrinkToFit = true;
        usernameLabel.MinFontSize = 34;
        var gems = top.Add(new Panel(new SKColor(0x1B, 0x12, 0x3D, 0xE0), "GemPill") { CornerRadius = 44 }.Place(710, 40, 260, 90));
        gems.Add(new GemIcon().Place(18, 15, 60, 60));
        gemLabel = gems.Add(Ui.Text("", "gemLabel", 46, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(92, 0, 150, 90));
        gemLabel.ShrinkToFit = true;
        refreshingLabel = top.Add(Ui.Text(Texts.Current[TextKey.Refreshing], "refreshingLabel", 30, AppLook.TextMuted, align: HorizontalAlignment.Left).Place(170, 124, 520, 40));
        refreshingLabel.Visible = false;

        clockLabel = Add(Ui.Text("", "clockLabel", 200, AppLook.Text, bold: true).Center(1000, 240, 0.5f, 0, 0, 460));
        dateLabel = Add(Ui.Text("", "dateLabel", 48, AppLook.TextMuted).Center(1000, 80, 0.5f, 0, 0, 610));

        var alarm = Add(new Panel(AppLook.Card, "NextAlarmCard") { CornerRadius = 40 }.Center(1000, 330, 0.5f, 0, 0, 835));
        alarm.Add(Ui.Text(Texts.Current[TextKey.NextAlarmCaption], "NextAlarmCaption", 44, AppLook.AccentSoft, align: HorizontalAlignment.Left).Place(60, 30, 600, 70));
        nextAlarmDayLabel = alarm.Add(Ui.Text("", "nextAlarmDayLabel", 44, AppLook.TextMuted, align: HorizontalAlignment.Right).Place(560, 30, 380, 70));
        nextAlarmLabel = alarm.Add(Ui.Text("", "nextAlarmLabel", 110, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, 100, 880, 140));
        nextAlarmLabel.ShrinkToFit = true;
        alarmCountLabel = alarm.Add(Ui.Text("", "alarmCountLabel", 38, AppLook.TextMuted, align: HorizontalAlignment.Left).Place(60, 246, 880, 60));

        mEntryCaption = Add(Ui.Text(Texts.Current[TextKey.ExploreCaption], "EntryCaption", 44, AppLook.AccentSoft, align: HorizontalAlignment.Left).Center(960, 70, 0.5f, 0, 0, 1040));
        mEntryArea = Add(new Panel(SKColors.Transparent, "EntryArea") { BlocksInput = false }.Center(1000, 420, 0.5f, 0, 0, 1300));
        alarmNotices = Add(new AlarmNoticeControl().Center(1000, 144, 0.5f, 0, 0, 1620));
        logoutButton = Add(Ui.SecondaryButton(Texts.Current[TextKey.SignOut], "logoutButton").Center(600, 110, 0.5f, 1, 0, -150));
        btnLinkAccount = Add(Ui.SecondaryButton(Texts.Current[TextKey.LinkAccount], "btnLinkAccount").Center(600, 110, 0.5f, 1, 0, -150));
        logoutButton.Clicked += SignOutRequested;
        btnLinkAccount.Clicked += () => Runtime!.Scenes.Load(SceneNames.LinkAccount);
        sideMenu = Add(new SideMenuControl([new SideMenuEntry(Texts.Current[TextKey.SignOut], Action: SignOutRequested)]));

        // Below the entries (two rows at most), the partner banner or, offline, the service watch in its place;
        // the alarm notices under them.
        pellixBanner = Add(new PellixBanner().Center(1000, 110, 0.5f, 0, 0, 1440));
        offlineWatch = Add(new OfflineServiceWatch().Center(1000, 150, 0.5f, 0, 0, 1460));
        offlineMode = Add(new OfflineModeControl());
        // Offline, what needs the service is greyed; the alarms and their pages stay as they are.
        offlineMode.textToDisable = () => [gemLabel];
        offlineMode.buttonToDisable = () => entryButtons.Concat(sideMenu.entryButtons)
            .Where(b => OfflineEntry.NeedsService(b.Name) || b.Name == "menu_" + Texts.Current[TextKey.SignOut])
            .Append(logoutButton).Append(btnLinkAccount);
        runInBackgroundWarning = Add(new RunInBackgroundWarningControl());
        loadingScreen = Add(new Panel(Ui.Dim, "loadingScreen") { Visible = false }.Stretch());
        loadingScreen.Add(Ui.Text(StartupTexts.Loading, "LoadingText", 52, AppLook.Text).Center(900, 90));

        (guestSignOutPopup, var card) = Ui.Popup("guestSignOutPopup", 900, 700);
        Add(guestSignOutPopup);
        card.Add(Ui.Text(kGuestSignOutTitle, "GuestSignOutTitle", 54, AppLook.Text, bold: true, wrap: true).Place(50, 50, 800, 150));
        card.Add(Ui.Text(kGuestSignOutBody, "GuestSignOutBody", 40, AppLook.TextMuted, wrap: true).Place(60, 210, 780, 250));
        guestSignOutCancelButton = card.Add(Ui.SecondaryButton(Texts.Current[TextKey.Cancel], "guestSignOutCancelButton").Place(60, 520, 380, 124));
        guestSignOutConfirmButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.SignOut], "guestSignOutConfirmButton").Place(460, 520, 380, 124));
        guestSignOutCancelButton.Clicked += () => guestSignOutPopup.Visible = false;
        guestSignOutConfirmButton.Clicked += () =>
        {
            guestSignOutPopup.Visible = false;
            LogoutButtonClicked();
        };
    }

    /// <summary>The request engine; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    private Preferences Prefs => Runtime!.Preferences;

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        var holder = runtime.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder;
        if (holder?.profile is null)
        {
            Log.Info("[MainPageControl] no profile; back to the sign-in screen");
            runtime.Scenes.Load(SceneNames.Login);
            return;
        }
        ShowProfile(holder.profile);
        mShownRefreshing = refreshingLabel.Visible = Startup.StartupRefresh.Of(runtime).IsRefreshing;
        // A guest can link the account where that page exists; otherwise the sign-out stays.
        var canLink = Prefs.GetInt(PrefKeys.isGuest) == 1 && runtime.Scenes.IsRegistered(SceneNames.LinkAccount);
        btnLinkAccount.Visible = canLink;
        logoutButton.Visible = !canLink;
        BuildEntries(runtime);
        TopBarControl.Ensure(runtime);
        RefreshAlarm();
        InputSystem.For(runtime).UnhandledKey += OnUnhandledKey;
        if (!runtime.Preferences.HasKey(GuideSlideShow.ShownKey))
        {
            mGuidePictures = MainPageGuide.CreatePictures();
            firstRunGuide = Add(MainPageGuide.Create(mGuidePictures));
        }
        Log.Info(kShownLine);
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
        foreach (var picture in mGuidePictures) picture.Dispose();
        mGuidePictures = [];
    }

    private void ShowProfile(LumoUserProfile profile)
    {
        var isGuest = Prefs.GetInt(PrefKeys.isGuest) == 1;
        usernameLabel.Text = MainPageText.UserName(isGuest, profile, Prefs.GetString(PrefKeys.userDisplayName));
        gemLabel.Text = MainPageText.Gems(Prefs.GetInt(PrefKeys.isOffline), profile);
        avatarInitial.Text = MainPageText.Initial(usernameLabel.Text);
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        // The start behind a page drawn from the kept state has ended: the restored profile replaces the kept one.
        if (mShownRefreshing && !Startup.StartupRefresh.Of(Runtime!).IsRefreshing)
        {
            mShownRefreshing = refreshingLabel.Visible = false;
            if (Runtime!.Scenes.Find(ProfileHolder.ObjectName) is ProfileHolder { profile: { } fresh }) ShowProfile(fresh);
        }
        var now = Runtime!.Clock.LocalNow;
        if (now.Minute == mShownMinute && clockLabel.Text.Length > 0) return;
        mShownMinute = now.Minute;
        clockLabel.Text = now.ToString("HH:mm", CultureInfo.InvariantCulture);
        dateLabel.Text = MainPageText.Date(now, Texts.Of(Runtime!));
        RefreshAlarm();
        if (Runtime.Scenes.Find(ProfileHolder.ObjectName) is ProfileHolder { profile: { } profile })
            gemLabel.Text = MainPageText.Gems(Prefs.GetInt(PrefKeys.isOffline), profile);
    }

    /// <summary>Shows the next alarm of the store and how many alarms there are.</summary>
    public void RefreshAlarm()
    {
        var now = Runtime!.Clock.LocalNow;
        var next = NextAlarmFinder.FindNextAlarm(LumoAlarmManager.alarmEntryList, now);
        nextAlarmLabel.Text = MainPageText.NextAlarmTime(next);
        nextAlarmDayLabel.Text = MainPageText.NextAlarmDay(next, now);
        var count = LumoAlarmManager.alarmEntryList.Count;
        alarmCountLabel.Text = MainPageText.AlarmCount(count, Texts.Of(Runtime!));
        alarmNotices.Refresh();
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key == Key.Escape && guestSignOutPopup.Visible) guestSignOutPopup.Visible = false;
    }

    private const int EntriesPerRow = 3;
    private const float EntryGap = 20;

    private void BuildEntries(Runtime runtime)
    {
        var shown = mEntries.Where(e => runtime.Scenes.IsRegistered(e.Scene)).ToList();
        mEntryCaption.Visible = shown.Count > 0;
        for (var i = 0; i < shown.Count; i++)
        {
            var entry = shown[i];
            // Three to a row, so that five entries take two rows and leave room for the banner and the notices
            // below; the last row's entries share its width.
            var inRow = Math.Min(EntriesPerRow, shown.Count - i / EntriesPerRow * EntriesPerRow);
            var width = (mEntryArea.Size.Width - (inRow - 1) * EntryGap) / inRow;
            var button = mEntryArea.Add(Ui.PrimaryButton(entry.Text, "entry_" + entry.Scene)
                .Place(i % EntriesPerRow * (width + EntryGap), i / EntriesPerRow * 150, width, 130));
            button.Label.ShrinkToFit = true;
            button.Label.MinFontSize = 34;
            button.Clicked += () => runtime.Scenes.Load(entry.Scene);
            entryButtons.Add(button);
        }
    }

    /// <summary>
    /// The sign-out button: a guest first sees what signing out loses (nothing can bring a guest account back once its
    /// session ends) and signs out only on confirming; anyone else signs out at once.
    /// </summary>
    public void SignOutRequested()
    {
        if (Prefs.GetInt(PrefKeys.isGuest) != 1)
        {
            LogoutButtonClicked();
            return;
        }
        guestSignOutPopup.Visible = true;
        guestSignOutPopup.BringToFront();
    }

    /// <summary>The sign-out: every alarm goes, the service session ends, and the sign-in screen opens.</summary>
    public void LogoutButtonClicked()
    {
        // Drawn from the kept state, the restore behind the page may not have signed in yet: the sign-out stops it.
        if (Startup.StartupRefresh.Of(Runtime!).IsRefreshing)
        {
            loadingScreen.Visible = true;
            loadingScreen.BringToFront();
            StartStep(ct => Startup.RefreshingSignOut.Run(Runtime!, ServiceClient(), ct));
            return;
        }
        if (ServiceClient() is not { } core) return;
        StartStep(async ct =>
        {
            loadingScreen.Visible = true;
            loadingScreen.BringToFront();
            Prefs.SetInt(PrefKeys.tutorialPlayed, 1);
            // Through the alarm store, so the signed-out user's alarms are cancelled, not only forgotten.
            AlarmStore.Of(Runtime!).CancelAllAndForget();
            Startup.KeptProfile.Save(Runtime!, null);
            IWSResponse? logout = null;
            try
            {
                await XUser.Logout(core, r => logout = r, ct);
            }
            catch (InvalidOperationException e)
            {
                Log.Info("logout failed: {0}", e.Message);
                loadingScreen.Visible = false;
                return;
            }
            if (logout is not { } answer || !answer.Success())
            {
                Log.Info("logout failed: {0}", logout?.ErrorsString() ?? "");
                loadingScreen.Visible = false;
                return;
            }
            if (Runtime!.ProtectedStorage.HasKey(PrefKeys.PellixAccessToken)) PellixLoginManager.ins?.LogoutAndroid();
            Log.Info("logout success");
            Prefs.SetInt(PrefKeys.isGuest, 0);
            Runtime.Scenes.Load(SceneNames.Login);
        });
    }
}
