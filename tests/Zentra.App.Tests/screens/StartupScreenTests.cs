/*
 * Runs whole app launches against a test backend and follows them through tutorial, sign-in, main
 * page and alarm call. A StartupWorld is one launch; its DriveUntil runs the app until a condition
 * holds, and the tests check widgets, preferences and log lines in between. Launches in one test
 * share the data folder, so closing one world and starting another acts as a restart of the app.
 * State that a later launch must find, such as a session, an alarm or a vault clip, has to be
 * written before the first one is closed.
 */
using Zentra.App.Tests.Fixtures;
using LumoReminderServer.Models;
using Zentra.App;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Tests.Screens;

/// <summary>The way from launch to the main page, driven through the real screens against the real backend.</summary>
public sealed class StartupScreenTests : ScratchDataTest
{
    private const string Password = "morning-call-7";

    private TestBackend Backend(bool start = true, Dictionary<string, string?>? configuration = null)
    {
        var backend = new TestBackend(start, configuration);
        mOwned.Add(backend);
        return backend;
    }

    /// <summary>
    /// The tutorial flag is written before the world launches, because the start decides from it
    /// whether to show the tutorial. The data folder is the same for each launch in a test.
    /// </summary>
    private StartupWorld Launch(TestBackend backend, bool tutorialSeen = true, int width = 1080, int height = 1920)
    {
        var world = new StartupWorld(backend, mData, width, height);
        mOwned.Add(world);
        if (tutorialSeen) world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        return world.Launch();
    }

    /// <summary>Ends a launch as closing the app would, keeping its data folder for the next one.</summary>
    private static MainPageControl SignInAsGuest(StartupWorld world)
    {
        // The order matters: the confirm button cannot be pressed until the toggle in the popup is
        // on.
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        return world.UntilMainPage();
    }

    /// <summary>A 06:30 alarm with <paramref name="card"/>'s clip, brought into the vault as a call or the gallery would.</summary>
    private static (LumoAlarmEntry Entry, int AlarmID) AlarmWithVaultClip(StartupWorld world, string card)
    {
        world.Run(async ct =>
        {
            await CardMediaFetch.Fetch(world.Core, card, CardMediaKinds.All, null, ct);
            return true;
        }, "the card's media fetch");
        // Confirms that the clip is in the vault, since tests that stop the backend afterwards
        // have no other source for it.
        Assert.True(Zentra.App.Media.DataManager.HasVaultFile(Zentra.App.Media.VaultKind.Sound, card));
        var entry = LumoAlarmManager.CreateNewAlarmEntry(card, null);
        entry.SetAlarmTime(6, 30);
        LumoAlarmManager.EnableAlarmEntry(entry);
        // Saving puts the alarm on disk, where the next launch finds it.
        LumoAlarmManager.Save();
        // An alarm can have several scheduled ids, one for each repeat day. This one has no repeat
        // days, so its id is the first in the list.
        return (entry, LumoAlarmManager.mAlarmIDMap[entry.id][0]);
    }

    /// <summary>A new run started by the agent for <paramref name="alarmID"/>, once its call rings.</summary>
    private StartupWorld LaunchedByAlarm(TestBackend backend, int alarmID)
    {
        // Asks for the real call instead of just its scene, so callers can use the ring, the
        // answer button and the clip. The tutorial flag is not set here: an earlier launch on the
        // same folder has left it.
        var world = new StartupWorld(backend, mData, realCall: true);
        mOwned.Add(world);
        Zentra.App.Platform.LaunchExtras.Current = Zentra.App.Platform.LaunchExtras.Parse(
            ["--startReason", "receivedAlarm", "--alarmID", alarmID.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // The launch extras are static and are read by the start, so they must be in place before
        // this call.
        world.Launch();
        world.DriveUntil(() => world.Runtime.Scenes.Find<Zentra.App.Call.IncomingCallControl>() is { IsRinging: true }, "the ringing call");
        return world;
    }

    /// <summary>
    /// The world leaves mOwned before it is disposed, so the list no longer holds a launch that has
    /// ended. The data folder is left alone.
    /// </summary>
    private void Close(StartupWorld world)
    {
        mOwned.Remove(world);
        world.Dispose();
    }

    [Fact]
    public void FirstLaunchShowsTheTutorialThenTheFormAndARegistrationReachesTheMainPage()
    {
        var backend = Backend();
        var world = Launch(backend, tutorialSeen: false);
        world.DriveUntil(() => world.SceneName == SceneNames.Tutorial, "the tutorial");
        world.Screenshot("tutorial");
        var next = (Zentra.Engine.UI.Widget)world.Runtime.Scenes.Find(Zentra.App.Screens.Shell.TutorialScene.NextButtonName)!;
        // One click for each slide; the click on the last slide ends the tutorial and sets its
        // flag.
        for (var i = 0; i < Zentra.App.Screens.Shell.TutorialScene.Slides.Count; i++) world.Host.Click(next);
        Assert.Equal(1, world.Runtime.Preferences.GetInt(PrefKeys.tutorialPlayed));

        // Waits for text as well as visibility, because the label's wording is checked right
        // after.
        world.DriveUntil(() => world.Runtime.Scenes.Find<LoginControl>() is { progressLabel.Visible: true } l && l.progressLabel.Text.Length > 0,
            "the download progress");
        Assert.True(world.Login.loadingScreen.Visible);
        Assert.StartsWith("กำลังดาวน์โหลดไฟล์ (", world.Login.progressLabel.Text);
        world.Screenshot("loading");
        var login = world.UntilForm();
        world.Screenshot("sign-in");
        Assert.Equal("", login.errorText.Text);
        // Both keys are written by the start before the form appears: one marks the vault wipe as
        // done, the other comes with the item catalogue.
        Assert.True(world.Runtime.Preferences.HasKey(PrefKeys.dataIsCleared01));
        Assert.True(world.Runtime.Preferences.HasKey(PrefKeys.totalItem));

        var form = login.view.createAccount;
        world.Host.Click(login.view.createAccountButton);
        Assert.True(form.Visible);
        // Before an account exists Escape closes the form, so it has to be opened again. The same
        // key is tried once more after the account is made.
        world.Host.Key(Zentra.Engine.Input.Key.Escape);
        Assert.False(form.Visible);
        world.Host.Click(login.view.createAccountButton);
        // Eight random hex digits make the address new for each run, so the registration cannot
        // meet an existing account.
        var email = "new" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        world.TypeInto(form.userField, email);
        world.TypeInto(form.passwordField, Password);
        world.TypeInto(form.confirmPasswordField, Password);
        world.TypeInto(form.nameField, "Mali");
        world.TypeInto(form.surnameField, "Sukjai");
        world.Screenshot("create-account");
        world.Host.Click(form.createButton);
        world.DriveUntil(() => form.finishBox.Visible, "the finish panel");
        // Escape no longer leaves the form once the account exists.
        world.Host.Key(Zentra.Engine.Input.Key.Escape);
        Assert.True(form.Visible);
        world.Screenshot("create-account-done");
        world.Host.Click(form.finishButton);

        var main = world.UntilMainPage();
        world.Screenshot("main-page");
        // The shown name is the first name and surname joined with a space.
        Assert.Equal("Mali Sukjai", main.usernameLabel.Text);
        Assert.Equal("0", main.gemLabel.Text);
        Assert.Equal("No alarm set", main.nextAlarmLabel.Text);
        var prefs = world.Runtime.Preferences;
        Assert.Equal("Mali Sukjai", prefs.GetString(PrefKeys.currentUserName));
        Assert.Equal(0, prefs.GetInt(PrefKeys.isGuest));
        // The first sign-in on this device cleared the store: the vault wipe runs again at the next start.
        Assert.False(prefs.HasKey(PrefKeys.dataIsCleared01));
        Assert.Equal(1, prefs.GetInt(PrefKeys.tutorialPlayed));
        // The token must be found in protected storage and must not appear in the text of the
        // preferences file.
        Assert.Equal(XSession.Current!.Token, world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        Assert.DoesNotContain(XSession.Current.Token!, File.ReadAllText(prefs.FilePath));
    }

    [Fact]
    public void ARestartRestoresTheSessionAndOpensTheMainPageWithoutTheForm()
    {
        var backend = Backend();
        var first = Launch(backend);
        var login = first.UntilForm();
        var email = first.CreateAccount(Password, "Ploy Dao");
        first.TypeInto(login.userField, email);
        first.TypeInto(login.passwordField, Password);
        first.Host.Key(Zentra.Engine.Input.Key.Enter);
        first.UntilMainPage();
        // The session, the profile and the preferences stay in the data folder, and the second
        // launch lives on them.
        Close(first);

        var second = Launch(backend);
        second.DriveUntil(() => second.SceneName == SceneNames.MainPage, "the main page");
        // Drawn at once from the kept profile, marked as refreshing, while the restore runs behind it.
        Assert.Equal("Ploy Dao", second.MainPage.usernameLabel.Text);
        Assert.True(second.MainPage.refreshingLabel.Visible);
        // The log line marks the end of the restore. Waiting for it first gives weight to the
        // check below that no "cannot restore login" line was written.
        second.DriveUntil(() => second.Logs.Texts(LogType.Log).Contains(LoginControl.kRefreshedLine), "the refresh behind the main page");
        second.DriveUntil(() => !second.MainPage.refreshingLabel.Visible, "the refreshing mark gone");
        Assert.Contains("Restore Finish", second.Logs.Texts(LogType.Log));
        Assert.DoesNotContain(second.Logs.Texts(LogType.Log), l => l.StartsWith("cannot restore login", StringComparison.Ordinal));
        Assert.Equal("Ploy Dao", second.MainPage.usernameLabel.Text);
        Assert.Equal("Ploy Dao", XUser.CurrentUser!.username);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReturningUserSeesTheKeptMainPageAndIsToldWhenTheStartBehindItFails(bool serviceUp)
    {
        var backend = Backend();
        var first = Launch(backend);
        var main = SignInAsGuest(first);
        var entry = LumoAlarmManager.CreateNewAlarmEntry("mira-dawn-normal-001", null);
        entry.SetAlarmTime(7, 45);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        // Taken as text now, because the second launch has to show the same values from what was
        // kept on disk.
        string gems = main.gemLabel.Text, name = main.usernameLabel.Text;
        // The saved session no longer signs in (service up), or the service cannot be reached at all.
        if (serviceUp) first.Runtime.ProtectedStorage.SetString(PrefKeys.currentSessionToken, "revoked-session-token");
        else backend.Stop();
        Close(first);

        var second = Launch(backend);
        second.UntilMainPage();
        Assert.Contains("[LoginControl] the main page opens from the kept state; the start goes on behind it", second.Logs.Texts(LogType.Log));
        if (serviceUp)
        {
            // Held in a variable because the sign-in scene replaces this page as soon as the
            // service turns the session down. What the kept page shows is checked before that
            // happens.
            var kept = second.MainPage;
            Assert.True(kept.refreshingLabel.Visible);
            Assert.Equal((name, gems, "07:45"), (kept.usernameLabel.Text, kept.gemLabel.Text, kept.nextAlarmLabel.Text));
            second.Screenshot("main-page-refreshing");
            second.DriveUntil(() => second.SceneName == SceneNames.Login, "the sign-in screen again");
            var form = second.UntilForm();
            Assert.Equal("Your saved sign-in could not be restored. Please sign in again.", form.errorText.Text);
            // The kept profile must be dropped along with the failed session, so the form does not
            // open with the former user still loaded.
            Assert.Null(second.Runtime.Scenes.Find<ProfileHolder>()!.profile);
        }
        else
        {
            // No service: the page stays, offline, as "Continue offline" opens it; the alarms ring from the vault.
            second.DriveUntil(() => second.Runtime.Scenes.Find<MainPageControl>() is { offlineMode.IsApplied: true }, "the offline main page");
            // The page is looked up again once offline mode has been applied, so the checks do not
            // rest on the control found earlier.
            var offline = second.MainPage;
            Assert.Equal(SceneNames.MainPage, second.SceneName);
            Assert.Equal(1, second.Runtime.Preferences.GetInt(PrefKeys.isOffline));
            Assert.Equal((name, MainPageText.UnknownGems, "07:45"), (offline.usernameLabel.Text, offline.gemLabel.Text, offline.nextAlarmLabel.Text));
            Assert.False(offline.refreshingLabel.Visible);
            Assert.True(offline.offlineWatch.Visible);
            // Buying needs the service, so its entry is still on the page but cannot be pressed.
            Assert.False(offline.entryButtons.Single(b => b.Name == "entry_" + SceneNames.BuyGem).Interactable.Value);
            Assert.Contains(Zentra.App.Screens.Account.OfflineEntry.kEnteredLine, second.Logs.Texts(LogType.Log));
            // The sign-in screen never came back after the kept page.
            Assert.DoesNotContain("[SceneManager] loaded scene " + SceneNames.Login,
                second.Logs.Texts(LogType.Log).SkipWhile(t => t != "[SceneManager] loaded scene " + SceneNames.MainPage));
            // The alarm made in the first launch must still be loaded, though no service confirmed
            // the session.
            Assert.Single(LumoAlarmManager.alarmEntryList);
            second.Screenshot("main-page-kept-offline");
            // Nobody clicks anything here: the page has to notice the returned service by itself
            // and offer to go online.
            backend.Start();
            second.DriveUntil(() => second.Runtime.Scenes.Find<MainPageControl>()?.offlineWatch.goOnlineButton.Visible == true, "the offer to go online");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSplashLeavesBeforeTheServiceClientExistsOnlyForTheKeptMainPage(bool returning)
    {
        var backend = Backend();
        if (returning)
        {
            var first = Launch(backend);
            SignInAsGuest(first);
            Close(first);
        }
        // Built by hand instead of through Launch, because ServiceReady has to be replaced before
        // the start and this start begins at the splash.
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        // The backend the desktop brings along is still starting: no service client yet.
        var ready = false;
        AppServices.Of(world.Runtime).ServiceReady = () => ready;
        world.LaunchFromSplash();
        if (returning)
        {
            var kept = world.UntilMainPage();
            Assert.True(kept.refreshingLabel.Visible);
            Assert.Equal(MainPageText.Guest, kept.usernameLabel.Text);
            // The start behind the page waits for the client before its first request.
            world.DriveUntil(() => world.Logs.Texts(LogType.Log).Contains("[LoginControl] waiting for the service client"), "the wait for the client");
            // Gives the start twenty frames in which it could wrongly go on, so that the missing
            // "Restore Finish" line means something.
            world.Host.Frames(20);
            Assert.DoesNotContain("Restore Finish", world.Logs.Texts(LogType.Log));
            Assert.True(world.MainPage.refreshingLabel.Visible);
        }
        else
        {
            // Nothing to show without the service: the splash plays on.
            var frames = 0;
            // The condition counts its own checks, which lets the app run on for a while with
            // nothing to wait for.
            world.DriveUntil(() => ++frames > 60, "three seconds of splash");
            Assert.Equal(SceneNames.Splash, world.SceneName);
        }
        // ServiceReady reads this variable, so from here on the waiting start finds its client.
        ready = true;
        if (returning)
        {
            world.DriveUntil(() => world.Logs.Texts(LogType.Log).Contains(LoginControl.kRefreshedLine), "the refresh behind the main page");
            Assert.Equal(SceneNames.MainPage, world.SceneName);
        }
        else
        {
            world.UntilForm();
        }
    }

    [Fact]
    public void AWrongPasswordLeavesTheUserOnTheFormWithTheServicesError()
    {
        var backend = Backend();
        var world = Launch(backend);
        var login = world.UntilForm();
        // The account really exists, so what the service refuses is the password and not an
        // unknown user.
        var email = world.CreateAccount(Password, "Kan Jai");
        world.TypeInto(login.userField, email);
        // Tab moves on to the password field.
        world.Host.Key(Zentra.Engine.Input.Key.Tab);
        Assert.True(login.passwordField.IsFocused);
        world.Host.Type("not-the-password");
        // The field shows one dot for each character typed, 16 here, and never the password
        // itself.
        Assert.Equal(new string('•', "not-the-password".Length), login.passwordField.DisplayText);
        world.Host.Click(login.view.loginButton);
        world.DriveUntil(() => login.errorText.Text.Length > 0, "the error text");
        world.Screenshot("sign-in-error");

        Assert.StartsWith(StartupTexts.ErrorPrefix, login.errorText.Text);
        // The prefix alone would not help the user; something must follow it that says what went
        // wrong.
        Assert.True(login.errorText.Text.Length > StartupTexts.ErrorPrefix.Length);
        Assert.False(login.loadingScreen.Visible);
        Assert.Equal(SceneNames.Login, world.SceneName);
        Assert.Null(XUser.CurrentUser);
    }

    [Fact]
    public void AGuestConfirmsThePopupAndLandsOnTheMainPageAsAGuest()
    {
        var backend = Backend();
        var world = Launch(backend);
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        Assert.True(login.guestConfirmPopup.Visible);
        // The popup opens with the toggle off, and the confirm button stays locked until it is
        // switched on.
        Assert.False(login.guestConfirmToggle.IsOn.Value);
        Assert.False(login.view.guestConfirmButton.Interactable.Value);
        world.Screenshot("guest-confirm");

        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        var main = world.UntilMainPage();
        world.Screenshot("main-page-guest");
        Assert.Equal(1, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));
        Assert.Equal(MainPageText.Guest, main.usernameLabel.Text);
        // The page reads "Guest", while the preferences hold the user name of the account that the
        // service made.
        Assert.Equal(XUser.CurrentUser!.username, world.Runtime.Preferences.GetString(PrefKeys.currentUserName));

        // The gem shop is an entry of the main page once its scene exists.
        var shop = Assert.Single(main.entryButtons);
        world.Host.Click(shop);
        world.DriveUntil(() => world.SceneName == SceneNames.BuyGem, "the gem shop");
    }

    [Theory]
    [InlineData(DevIdentityProvider.Facebook)]
    [InlineData(DevIdentityProvider.Apple)]
    [InlineData(DevIdentityProvider.Pellix)]
    public void AProviderSignInWithANewTestIdentityReachesTheMainPage(string provider)
    {
        var backend = Backend();
        var world = Launch(backend);
        var login = world.UntilForm();
        var email = provider + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        // The answer must be queued before the button is clicked, since the chooser gives null
        // when its queue is empty, and null counts as a cancelled choice. The subject is left
        // empty for the sign-in to fill in.
        world.Chooser.Answers.Enqueue(new TestIdentity(provider, "", "Nok", "Fah", email));
        var button = provider switch
        {
            DevIdentityProvider.Facebook => login.view.facebookLoginButton,
            DevIdentityProvider.Apple => login.appleLoginButton,
            _ => login.view.pellixLoginButton,
        };
        world.Host.Click(button);
        world.UntilMainPage();

        // Exactly one question, and for the provider whose button was pressed.
        Assert.Equal([provider], world.Chooser.Asked);
        Assert.Equal(0, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));
        Assert.NotEmpty(world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        // The identity is remembered for the next sign-in with this provider.
        var known = Assert.Single(TestIdentityStore.ForCurrentRuntime().All(provider));
        Assert.Equal(email, known.email);
        // The identity went in without a subject, so one was given to it during the sign-in and
        // remembered with it.
        Assert.NotEmpty(known.subject);
        if (provider == DevIdentityProvider.Pellix)
            Assert.NotEmpty(world.Runtime.ProtectedStorage.GetString(PrefKeys.PellixAccessToken));
    }

    [Fact]
    public void TheTestIdentityDialogMakesAnIdentityAndListsItAtTheNextSignIn()
    {
        var backend = Backend();
        var world = Launch(backend);
        // Puts the real dialog in place of the scripted answers that the other provider tests use.
        DevIdentityProvider.Chooser = new TestIdentityChooser();
        var login = world.UntilForm();
        world.Host.Click(login.appleLoginButton);
        var dialog = world.Runtime.Scenes.Find<TestIdentityDialog>()!;
        Assert.Empty(dialog.identityButtons);
        // A click with the fields still empty must keep the dialog open and show an error, so the
        // same dialog can be filled in afterwards.
        world.Host.Click(dialog.createButton);
        Assert.Equal("The first name is empty. Enter a first name to continue.", dialog.errorText.Text);
        world.TypeInto(dialog.nameField, "Dao");
        world.TypeInto(dialog.lastNameField, "Rung");
        world.TypeInto(dialog.emailField, "dao.rung@example.com");
        world.Screenshot("identity-dialog");
        world.Host.Key(Zentra.Engine.Input.Key.Enter);
        world.UntilMainPage();
        Assert.Equal("Dao Rung", world.MainPage.usernameLabel.Text);
        var main = world.MainPage;
        world.Host.Click(main.logoutButton);
        // Being back on the sign-in scene is not enough: the start sequence runs again there, and
        // the form can be used when that run has ended and the loading view is gone.
        world.DriveUntil(() => world.SceneName == SceneNames.Login && world.Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.RestoreStarted, loadingScreen.Visible: false }, "the sign-in form again");

        world.Host.Click(world.Login.appleLoginButton);
        // This is a new dialog, so it is looked up again. It lists the identity from the first
        // sign-in, and one click on it signs in without typing.
        var again = world.Runtime.Scenes.Find<TestIdentityDialog>()!;
        var listed = Assert.Single(again.identityButtons);
        world.Screenshot("identity-dialog-listed");
        world.Host.Click(listed);
        world.UntilMainPage();
        Assert.Equal("Dao Rung", world.MainPage.usernameLabel.Text);
    }

    [Fact]
    public void ACancelledFacebookDialogLeavesTheFormUsable()
    {
        var backend = Backend();
        var world = Launch(backend);
        var login = world.UntilForm();
        // A null answer is what the chooser gives when the user closes the provider's page without
        // choosing.
        world.Chooser.Answers.Enqueue(null);
        world.Host.Click(login.view.facebookLoginButton);
        // A cancelled sign-in puts the app on no other scene, so the log line is the sign that the
        // attempt is over.
        world.DriveUntil(() => world.Logs.Texts(LogType.Log).Any(l => l.StartsWith("facebook login failed", StringComparison.Ordinal)), "the failure line");
        Assert.False(login.loadingScreen.Visible);
        Assert.Equal(SceneNames.Login, world.SceneName);
    }

    [Fact]
    public void WithTheBackendDownTheAppSaysSoOffersRetryAndGoesOnWhenItComesBack()
    {
        var backend = Backend(start: false);
        var world = Launch(backend);
        // The same control is kept through the retries, so its SequenceRuns counts the start
        // attempts of this launch.
        var login = world.Login;
        world.DriveUntil(() => login.LastEnd == StartupEnd.NoNetwork, "the no-service end");
        Assert.True(login.view.offlinePanel.Visible);
        Assert.Equal("Cannot reach the Zentra service", login.view.offlineTitle.Text);
        world.Screenshot("no-service");

        world.Host.Click(login.view.retryButton);
        world.DriveUntil(() => login.LastEnd == StartupEnd.NoNetwork, "the second no-service end");
        // LastEnd holds the same value after both attempts, so the run count is what proves that
        // the click started a second one.
        Assert.Equal(2, login.SequenceRuns);
        Assert.True(login.view.offlinePanel.Visible);

        backend.Start();
        // No click: the panel's watch notices the service and runs the sequence again.
        world.UntilForm();
        Assert.False(login.view.offlinePanel.Visible);
        // Two runs have failed already and at least one more led to the form. The watch may have
        // tried more than once, so no exact count is asked for.
        Assert.True(login.SequenceRuns >= 3);
    }

    [Fact]
    public void AnAppVersionTheServiceRefusesShowsTheUpdatePopupAndDownloadsNothing()
    {
        // Sets the lowest version the service accepts far above the app's own, so the version
        // check fails on an otherwise healthy backend.
        var backend = Backend(configuration: new() { ["Zentra:MinimumAppVersion"] = "9.0.0" });
        var world = Launch(backend);
        var login = world.Login;
        world.DriveUntil(() => login.LastEnd == StartupEnd.UpdateRequired, "the update popup");
        world.Screenshot("update-popup");
        Assert.True(login.updatePopup.Visible);
        Assert.False(login.loadingScreen.Visible);
        // A normal start writes this key before the form appears. Its absence, with an empty
        // catalogue, shows that the start stopped at the version check.
        Assert.False(world.Runtime.Preferences.HasKey(PrefKeys.totalItem));
        Assert.Equal(0, LumoItem.CountItems());
    }

    [Fact]
    public void AnAlarmThatStartedTheClosedAppOpensItsCallAndTheSessionIsRestoredBehindIt()
    {
        var backend = Backend();
        var first = Launch(backend);
        SignInAsGuest(first);
        // A guest's session is restored at the next start like any other; its alarm is set for now.
        var entry = LumoAlarmManager.CreateNewAlarmEntry("mira-s1-normal-1", null);
        entry.SetAlarmTime(6, 30);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        // The agent names an alarm by its scheduled id and not by the entry's own id, so the id is
        // read while the first launch still has the map loaded.
        var alarmID = LumoAlarmManager.mAlarmIDMap[entry.id][0];
        Close(first);

        // Built without Launch so that the launch extras can be set between creating the world and
        // starting it.
        var second = new StartupWorld(backend, mData);
        mOwned.Add(second);
        // As the agent starts the app for the alarm: the launch extras arrive before anything is loaded.
        Zentra.App.Platform.LaunchExtras.Current = Zentra.App.Platform.LaunchExtras.Parse(
            ["--startReason", "receivedAlarm", "--alarmID", alarmID.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        second.Launch();
        second.DriveUntil(() => second.SceneName == SceneNames.AlarmCall, "the call scene");
        Assert.Equal(entry.id, Zentra.App.Call.IncomingCallControl.currentAlarmEntry!.id);
        // The call opens first; the version check, the catalogue and the restore go on behind it.
        second.DriveUntil(() => second.Logs.Texts(LogType.Log).Contains("Restore Finish"), "the restore behind the call");
        second.DriveUntil(() => second.Runtime.Scenes.Find(ProfileHolder.ObjectName) is ProfileHolder { profile: not null }, "the restored profile");
        // The restore has finished by now, and it must not pull the user away from the call or
        // open a second call scene.
        Assert.Equal(SceneNames.AlarmCall, second.SceneName);
        Assert.Equal(1, second.CallScenesOpened);
    }

    [Fact]
    public void AnAlarmThatStartsTheAppWithTheServiceUnreachableRingsAndPlaysTheVaultClip()
    {
        const string card = "mira-dawn-normal-001";
        var backend = Backend();
        var first = Launch(backend);
        SignInAsGuest(first);
        // The guest owns the free card; its media comes into the vault as a call or the gallery would bring it.
        var (entry, alarmID) = AlarmWithVaultClip(first, card);
        Close(first);
        // The clip was fetched while the service was up. From here on, whatever plays can only
        // come from the data folder.
        backend.Stop();

        var second = LaunchedByAlarm(backend, alarmID);
        var incoming = second.Runtime.Scenes.Find<Zentra.App.Call.IncomingCallControl>()!;
        Assert.Equal(entry.id, incoming.Entry!.id);
        Assert.True(incoming.RingSource!.IsPlaying);
        var calling = second.Runtime.Scenes.Find<Zentra.App.Call.CallingControl>()!;
        // The clip is loaded while the phone still rings. Waiting for it before answering keeps
        // the click from coming ahead of the sound.
        second.DriveUntil(() => calling.mediaAudioPlayer!.Clip is not null, "the vault clip decoded");
        second.Host.Click(incoming.answerButton);
        second.DriveUntil(() => calling.mediaAudioPlayer!.IsPlaying, "the vault clip playing");
        Assert.False(backend.IsRunning);
        // With the service down the restore cannot have finished, so the call did not depend on
        // it.
        Assert.DoesNotContain("Restore Finish", second.Logs.Texts(LogType.Log));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACallThatEndsBeforeTheStartBehindItLeadsToThatStartAndNoSecondOne(bool profileKept)
    {
        const string card = "mira-dawn-normal-001";
        var backend = Backend();
        var first = Launch(backend);
        var main = SignInAsGuest(first);
        var name = main.usernameLabel.Text;
        var (_, alarmID) = AlarmWithVaultClip(first, card);
        // The address of the restore request contains the token, so it is read before the launch
        // is closed and used to choose the request to hold.
        var token = first.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken);
        // Saving null removes the kept profile, which leaves the next launch with nothing to draw
        // the main page from.
        if (!profileKept) Zentra.App.Screens.Startup.KeptProfile.Save(first.Runtime, null);
        Close(first);

        // The restore behind the call waits for a slow service while the user declines the call.
        using var slowRestore = backend.Hold("/api/v1/auth/validatesession/" + token);
        var second = LaunchedByAlarm(backend, alarmID);
        // The call is declined only after the restore has reached the service, so the start is
        // certain to be unfinished when the call ends.
        second.DriveUntil(() => slowRestore.IsHolding, "the restore waiting for the service");
        second.Host.Click(second.Runtime.Scenes.Find<Zentra.App.Call.IncomingCallControl>()!.declineButton);

        // The log is read afresh at each call. A start writes one such line, so the number of
        // lines is the number of starts.
        string[] VersionChecks() => second.Logs.Texts(LogType.Log).Where(l => l.StartsWith("Check Version ", StringComparison.Ordinal)).ToArray();
        if (profileKept)
        {
            // As a returning start shows it: the kept main page, refreshing, with the start behind it.
            var kept = second.UntilMainPage();
            second.DriveUntil(() => second.Runtime.Scenes.Find<MainPageControl>() is { refreshingLabel.Visible: true }, "the refreshing mark");
            Assert.Equal(name, second.MainPage.usernameLabel.Text);
        }
        else
        {
            // Nothing to draw the page from: the sign-in screen's loading view waits for the start behind the call.
            second.DriveUntil(() => second.Runtime.Scenes.Find<LoginControl>() is { loadingScreen.Visible: true }, "the loading view");
            second.Host.Frames(5);
            Assert.Equal(SceneNames.Login, second.SceneName);
            // The sign-in screen has run no sequence of its own: it waits for the start that began
            // behind the call.
            Assert.Equal(0, second.Login.SequenceRuns);
            Assert.True(second.Login.loadingScreen.Visible);
        }
        Assert.Single(VersionChecks());

        slowRestore.Release();
        if (profileKept)
        {
            second.DriveUntil(() => second.Logs.Texts(LogType.Log).Contains(LoginControl.kRefreshedLine), "the refresh behind the main page");
            second.DriveUntil(() => !second.MainPage.refreshingLabel.Visible, "the refreshing mark gone");
        }
        else
        {
            second.UntilMainPage();
        }
        Assert.Equal(name, second.MainPage.usernameLabel.Text);
        Assert.NotNull(XUser.CurrentUser);
        // Counted again after the release, because a second start could also begin once the held
        // answer arrives. One version check and one finished restore mean that the first start
        // served both the call and the page.
        Assert.Single(VersionChecks());
        Assert.Single(second.Logs.Texts(LogType.Log), l => l == "Restore Finish");
    }

    [Fact]
    public void TheScreensFitTheDefaultWindowSize()
    {
        var backend = Backend();
        // Half the size of the other launches in each direction. The clicks below still have to
        // reach their buttons at this size.
        var world = Launch(backend, width: 540, height: 960);
        var login = world.UntilForm();
        world.Screenshot("sign-in-540");
        Assert.Equal(540, world.Host.Renderer.Width);
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        world.UntilMainPage();
        world.Screenshot("main-page-540");
    }

    [Fact]
    public void AnAlarmReceivedDuringStartupOpensTheCallScene()
    {
        var backend = Backend();
        var world = Launch(backend);
        // The alarm is handed over as soon as the store is ready, without waiting for the form, so
        // the rest of the start may still be under way.
        world.DriveUntil(() => LumoAlarmManager.wasInitialized, "the alarm store");
        var entry = new LumoAlarmEntry { voiceFileName = "mira-s1-normal-1" };
        LumoAlarmManager.ReceiveAlarmFromRemoteNotification(entry);
        world.DriveUntil(() => world.SceneName == SceneNames.AlarmCall, "the call scene");
        Assert.Equal(1, world.CallScenesOpened);
        // The call must use the very object that was received. This entry was never created in the
        // store or scheduled, so it could not be looked up there.
        Assert.Same(entry, Zentra.App.Call.IncomingCallControl.currentAlarmEntry);
    }
}
