using LumoReminderServer.Models;
using SkiaSharp;
using Xunit.Abstractions;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Draw;
using Zentra.App.Gallery;
using Zentra.App.Platform.Store;
using Zentra.App.Redeem;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.Server.Admin;

namespace Zentra.Desktop.Tests;

/// <summary>
/// The pages behind the main page and the side menu in the real window at its default size, in each language, on
/// the embedded backend: the account forms of the sign-in screen, the gem shop and a purchase, the draw catalogue,
/// a box, a draw and its reveal, the draw history, the collection and a card's preview, the redeem page, the link-account
/// page, a reset link's new-password page, an alarm's call, the call itself and its share page, and the main page
/// offline. Each is reached by clicks and keys as a user would, and shot; on each the page has loaded, its key control
/// is where a click reaches it, and no text is cut or runs out of its box.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class BehindTheMainPageWindowShots : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-window-pages-").FullName;
    private readonly ITestOutputHelper mOutput;
    private readonly List<string> mProblems = [];

    public BehindTheMainPageWindowShots(ITestOutputHelper output) => mOutput = output;

    public void Dispose()
    {
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("th")]
    public void EveryPageBehindTheMainPageInTheWindow(string code)
    {
        var language = AppLanguage.FromCode(code)!;
        var data = Path.Combine(mFolder, "app-" + code);
        using (var run = AppWindowRun.Start(data, language: language))
        {
            run.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
            AccountForms(run, code);
            var main = run.SignInAsGuest();
            FirstRunGuide(run, main, code);
            GemShop(run, code);
            Draw(run, code);
            Collection(run, code);
            Redeem(run, code, data);
            LinkAccount(run, code);
            NewPassword(run, code);
            Call(run, code, video: false);
            Call(run, code, video: true);
        }
        // The service gone: the next start offers the way in offline, with the profile the guest had.
        using (var offline = AppWindowRun.Start(data, serverUrl: "http://127.0.0.1:" + ClosedPort(), language: language))
            Offline(offline, code);
        Assert.True(mProblems.Count == 0, string.Join("\n", mProblems));
    }

    private void AccountForms(AppWindowRun run, string code)
    {
        var login = run.WaitForSignIn();
        Look(run, "signin-" + code, login.view.guestLoginButton);
        run.Click(login.view.createAccountButton);
        var create = login.view.createAccount;
        Assert.True(create.IsShown);
        Look(run, "create-account-" + code, create.createButton);
        run.Click(create.backButton);
        Assert.False(create.IsShown);
        run.Click(login.view.forgotPasswordButton);
        var forgot = login.view.forgotPassword;
        Look(run, "forgot-password-" + code, forgot.submitButton);
        run.Click(forgot.backButton);
        Assert.False(forgot.IsShown);
    }

    private void FirstRunGuide(AppWindowRun run, MainPageControl main, string code)
    {
        var guide = main.firstRunGuide!;
        Assert.True(guide.IsShown);
        Look(run, "main-guide-" + code, guide);
        // The top bar's menu button is under the guide too: a click where it is turns the guide's page.
        var bar = run.Runtime.Scenes.Find<TopBarControl>(TopBarControl.ObjectName)!;
        run.ClickAt(bar.menuButton.ScreenCenter);
        Assert.False(main.sideMenu.isShown);
        Assert.Equal(1, guide.index);
        for (var i = 0; i < MainPageGuide.Captions.Count && guide.IsShown; i++) run.Click(guide);
        Assert.False(guide.IsShown);
        Look(run, "main-" + code, main.entryButtons[0]);
        run.ClickablePoint(bar.menuButton);
    }

    private void GemShop(AppWindowRun run, string code)
    {
        var main = run.WaitForMainPage();
        run.Click(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.BuyGem));
        var shop = run.WaitFor<BuyGemListControl>(SceneNames.BuyGem);
        run.Until(() => shop.listItem.Count > 0, "the gem packs");
        Look(run, "gem-shop-" + code, shop.listItem[0].BuyButton);
        // The second pack: enough for one draw of a box, not for ten.
        var before = shop.currentGemText.Text;
        run.Click(shop.listItem[1].BuyButton);
        run.Until(() => run.Runtime.Scenes.Find<StoreDialog>(StoreDialog.ObjectName) is not null, "the store's payment sheet");
        var sheet = run.Runtime.Scenes.Find<StoreDialog>(StoreDialog.ObjectName)!;
        Look(run, "gem-shop-pay-" + code, sheet.BuyButton);
        run.Click(sheet.BuyButton);
        run.Until(() => shop.LastOutcome is not null && shop.Message is not null, "the purchase's end");
        Look(run, "gem-shop-bought-" + code, shop.MessageOkButton);
        Assert.NotEqual(before, shop.currentGemText.Text);
        run.Click(shop.MessageOkButton);
        run.Click(shop.BackButton);
    }

    private void Draw(AppWindowRun run, string code)
    {
        var main = run.WaitForMainPage();
        run.Click(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.GachaList));
        var catalogue = run.WaitFor<GachaListControl>(SceneNames.GachaList);
        run.Until(() => catalogue.allCard.Count > 0, "the boxes");
        Look(run, "draw-catalogue-" + code, catalogue.allCard[0]);
        run.Click(catalogue.allCard[0]);
        var box = run.WaitFor<GachaBoxGroupControl>(SceneNames.GachaMain);
        CloseEventPopups(run, box);
        Look(run, "draw-box-" + code, box.thisBox!.btnOpen);
        run.Click(box.thisBox!.oddsButton);
        Look(run, "draw-odds-" + code, box.oddsPanel);
        run.Key(Key.Escape);
        Assert.False(box.oddsPanel.IsShown);
        run.Click(box.thisBox!.btnOpen10);
        Look(run, "draw-not-enough-" + code, box.notEnoughGemPopUp.closeButton);
        run.Key(Key.Escape);
        run.Click(box.thisBox!.btnOpen);
        var opening = box.boxControl;
        run.Until(() => opening.openBox.IsShown, "the opening show", settle: false);
        Look(run, "draw-opening-" + code, opening.openBox, settle: false);
        run.Until(() => !opening.IsDrawing && opening.gachaItem.Count > 0, "the drawn card");
        if (opening.convertPopUp.IsShown)
        {
            Look(run, "draw-duplicate-" + code, opening.convertPopUp.closeButton);
            run.Click(opening.convertPopUp.closeButton);
        }
        Look(run, "draw-covered-" + code, opening.gachaItem[0]);
        run.Click(opening.gachaItem[0]);
        run.Until(() => !opening.gachaItem[0].isCovered, "the card uncovered");
        Look(run, "draw-revealed-" + code, opening.closeButton);
        run.Click(opening.closeButton);
        run.Click(box.historyButton);
        var history = run.WaitFor<DrawHistoryControl>(SceneNames.DrawHistory);
        run.Until(() => history.Loaded.IsCompleted && history.entries.Count > 0, "the draw history");
        Look(run, "draw-history-" + code, history.backButton);
        run.Click(history.backButton);
        box = run.WaitFor<GachaBoxGroupControl>(SceneNames.GachaMain);
        CloseEventPopups(run, box);
        run.Click(box.backButton);
        catalogue = run.WaitFor<GachaListControl>(SceneNames.GachaList);
        run.Click(catalogue.backButton);
    }

    private static void CloseEventPopups(AppWindowRun run, GachaBoxGroupControl box)
    {
        foreach (var popup in new[] { box.gachaInfo, box.dailyInfo })
            if (popup is { IsShown: true }) run.Click(popup.closeButton);
    }

    private void Collection(AppWindowRun run, string code)
    {
        // This time through the side menu, opened from the top bar's button.
        var main = run.WaitForMainPage();
        // Each entry of the page can be clicked, the partner banner shown below them.
        run.Until(() => main.pellixBanner.StatusKnown, "the linked-status check");
        Assert.True(main.pellixBanner.bannerButton.IsShown);
        foreach (var entry in main.entryButtons) run.ClickablePoint(entry);
        AssertApart(main);
        var bar = run.Runtime.Scenes.Find<TopBarControl>(TopBarControl.ObjectName)!;
        run.Click(bar.menuButton);
        run.Until(() => main.sideMenu.Openness >= 1, "the side menu");
        Look(run, "side-menu-" + code, main.sideMenu.entryButtons[0]);
        run.Click(main.sideMenu.entryButtons.Single(b => b.Name == "menu_" + SceneNames.Gallery));
        var gallery = run.WaitFor<GalleryControl>(SceneNames.Gallery);
        run.Until(() => gallery.mediaGroupControl.Building.IsCompleted && gallery.mediaGroupControl.allCard.Count > 0, "the card grid");
        Look(run, "gallery-" + code, gallery.membersTab);
        var owned = gallery.mediaGroupControl.cardGroup.ShownCells.Select(c => c.Cell).First(c => c.isUnlocked);
        run.Click(owned);
        run.Until(() => gallery.bigImg.Loading.IsCompleted, "the card's preview");
        Assert.True(gallery.bigImg.IsReady, "the preview shows no photo and no play button");
        Assert.NotNull(gallery.bigImg.previewImg.Texture);
        Look(run, "gallery-preview-" + code, gallery.bigImg.playSoundBtn);
        run.Click(gallery.bigImg.closeBtn);
        run.Click(gallery.membersTab);
        Look(run, "gallery-members-" + code, gallery.cardsTab);
        run.Click(gallery.btnBackPage.IsShown ? gallery.btnBackPage : gallery.btnBackMember);
    }

    // A card with a video, handed out by a code made with the operator's command on the app's own backend.
    private const string VideoCard = "kaito-dawn-superrare-004";

    private void Redeem(AppWindowRun run, string code, string data)
    {
        var main = run.WaitForMainPage();
        run.Click(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.GachaByRedeem));
        var redeem = run.WaitFor<RedeemManager>(SceneNames.GachaByRedeem);
        Look(run, "redeem-" + code, redeem.selector.TextButton);
        run.Click(redeem.selector.TextButton);
        Look(run, "redeem-code-" + code, redeem.codeControl.SubmitButton);
        run.Type(redeem.codeControl.codeInput, "NOSUCHCODE");
        run.Click(redeem.codeControl.SubmitButton);
        run.Until(() => redeem.codeControl.Submitting.IsCompleted, "the code's answer");
        Look(run, "redeem-code-refused-" + code, redeem.codeControl.SubmitButton);

        var given = "WINDOW" + code.ToUpperInvariant() + "VIDEO";
        using (var error = new StringWriter())
        {
            var exit = AdminCommand.RunAsync(["redeem-create", "--data-dir", data, "--code", given, "--gems", "50", "--items", VideoCard],
                new StringWriter(), error).GetAwaiter().GetResult();
            Assert.True(exit == 0, error.ToString());
        }
        run.Key(Key.Escape);
        if (run.Runtime.Scenes.Current?.Name != SceneNames.GachaByRedeem || !redeem.codeControl.IsShown)
        {
            redeem = run.Runtime.Scenes.Find<RedeemManager>() ?? redeem;
            if (!redeem.codeControl.IsShown) run.Click(redeem.selector.TextButton);
        }
        redeem.codeControl.codeInput.Text = "";
        run.Type(redeem.codeControl.codeInput, given);
        run.Click(redeem.codeControl.SubmitButton);
        run.Until(() => redeem.codeControl.Submitting.IsCompleted && redeem.AnotherButton.IsShown, "the code's reward");
        Look(run, "redeem-received-" + code, redeem.AnotherButton);
        run.Click(redeem.BackButton);
    }

    private void LinkAccount(AppWindowRun run, string code)
    {
        var main = run.WaitForMainPage();
        run.Click(main.btnLinkAccount);
        var link = run.WaitFor<LinkAccountControl>(SceneNames.LinkAccount);
        Look(run, "link-account-" + code, link.linkByCreateAccountButton);
        Assert.Equal(MainPageText.Guest, link.userInfo.usernameLabel.Text);
        run.Click(link.linkByCreateAccountButton);
        Assert.NotEmpty(link.errorText.Text);
        Look(run, "link-account-error-" + code, link.errorText);
        run.Click(link.aboutButton);
        Look(run, "link-account-about-" + code, link.aboutPopup);
        run.Key(Key.Escape);
        Assert.False(link.aboutPopup.IsShown);
        run.Click(link.backButton);
    }

    private void NewPassword(AppWindowRun run, string code)
    {
        run.WaitForMainPage();
        run.OpenLink("zentra://resetpassword?token=window-walk-token&otp=123456");
        var form = run.WaitFor<SetNewPasswordControl>(SceneNames.SetNewPassword);
        Look(run, "new-password-" + code, form.submitButton);
        run.Type(form.passwordField, "short");
        run.Click(form.submitButton);
        Look(run, "new-password-error-" + code, form.errorText);
        run.Click(form.backButton);
    }

    private void Call(AppWindowRun run, string code, bool video)
    {
        var runtime = run.Runtime;
        if (runtime.Scenes.Current?.Name != SceneNames.MainPage) run.Load<MainPageControl>(SceneNames.MainPage);
        run.WaitForMainPage();
        var profile = (runtime.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder)!.profile!;
        var card = profile.ItemList().First(i => i.isVideo == video);
        code = (video ? "video-" : "") + code;
        // An alarm for the coming minute on a card the guest owns; the app's clock then walks to it.
        var at = runtime.Clock.LocalNow.AddMinutes(1);
        var entry = LumoAlarmManager.CreateNewAlarmEntry(card.key, []);
        entry.SetAlarmTime(at.Hour, at.Minute);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        AlarmChecker.Of(runtime)?.RefreshAlarm();
        run.Until(() => runtime.Scenes.Find<IncomingCallControl>() is { IsRinging: true }, "the alarm's call");
        var ringing = runtime.Scenes.Find<IncomingCallControl>()!;
        run.Until(() => ringing.profilePic.Texture is not null, "the caller's picture");
        Look(run, "call-ringing-" + code, ringing.answerButton);
        // The clip is short: the call is looked at while it runs.
        run.Click(ringing.answerButton, settle: false);
        var calling = runtime.Scenes.Find<CallingControl>()!;
        var panel = video ? calling.videoCallPanel : calling.callPanel;
        run.Until(() => panel.IsShown, "the call", settle: false);
        // A video call is looked at once its first frames are on the screen.
        if (video) run.Until(() => calling.videoSurface.Frame is not null, "the video", settle: false);
        var hangUp = panel.Find<Button>(video ? "videoCallEndButton" : "callEndButton")!;
        Look(run, "call-talking-" + code, hangUp, settle: false);
        run.Click(hangUp, settle: false);
        run.Until(() => UiTree.Widgets(runtime).OfType<CallShare>().Any(s => s.IsShown), "the share page");
        var share = UiTree.Widgets(runtime).OfType<CallShare>().Single(s => s.IsShown);
        run.Until(() => !share.IsLoading && (share.HasNoRecording || share.playBtn.IsShown || share.statusLabel.Text.Length > 0),
            "the recording's preview or what became of it");
        Look(run, "call-share-" + code, share.leaveButton);
        run.Click(share.leaveButton);
        run.WaitForMainPage();
    }

    private void Offline(AppWindowRun run, string code)
    {
        // A returning user's kept main page stays, and goes offline by itself when the service cannot be reached.
        var main = run.WaitForMainPage();
        run.Until(() => main.offlineMode.IsApplied, "the offline page");
        Assert.Equal(1, run.Runtime.Preferences.GetInt(PrefKeys.isOffline));
        Look(run, "offline-main-" + code, main.offlineWatch);
        AssertApart(main);
        // What needs the service is greyed and takes no click; the alarms stay open.
        foreach (var online in new[] { SceneNames.BuyGem, SceneNames.GachaList, SceneNames.GachaByRedeem })
            Assert.False(main.entryButtons.Single(b => b.Name == "entry_" + online).Interactable.Value, online + " offline");
        Assert.True(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.Gallery).Interactable.Value);
        run.Click(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.AlarmList));
        run.WaitFor<AlarmListControl>(SceneNames.AlarmList);
    }

    // Shoots the page (once all is still, unless told), then checks it: the key control is shown where a click
    // reaches it, no text is cut.
    private void Look(AppWindowRun run, string name, Widget key, bool settle = true)
    {
        using var frame = run.Shot(name, settle);
        run.ClickablePoint(key);
        var cut = ScreenCheck.CutTexts(run.Runtime);
        foreach (var line in cut) mOutput.WriteLine($"{name}: {line}");
        if (AppWindowRun.ShotFolder is { } folder) File.AppendAllLines(Path.Combine(folder, "cut-texts.txt"), cut.Select(line => $"{name}: {line}"));
        mProblems.AddRange(cut.Select(line => $"{name}: {line}"));
    }

    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The main page's entries, banners, notices and sign-out button, where shown, each clear of the others.</summary>
    private static void AssertApart(MainPageControl main)
    {
        var parts = main.entryButtons.Cast<Widget>()
            .Concat([main.pellixBanner.bannerButton, main.offlineWatch, main.logoutButton, main.btnLinkAccount])
            .Concat(main.alarmNotices.lines.Where(l => l.Text.Length > 0))
            .Where(w => w.IsShown).ToList();
        for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
                Assert.False(OnScreen(parts[i]).IntersectsWith(OnScreen(parts[j])), $"{parts[i].Name} overlaps {parts[j].Name}");
    }

    private static SKRect OnScreen(Widget widget) => widget.WorldMatrix.MapRect(widget.Rect);
}
