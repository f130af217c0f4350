/*
 * Walks the app's screens in Thai and passes each state through Check, which saves a screenshot
 * and then looks for foreign or cut-off texts. The main page and alarm pages run against a test
 * backend and an alarm agent started in the test, the call screens run in a CallWorld, and the
 * tutorial needs only a client runtime. SignedIn chooses Thai through the stored preference before
 * launch, while the other tests call Texts.Use before their screens open. Each popup or page is
 * closed before the next step, so that clicks and keys reach the screen meant for them.
 */
using Zentra.AlarmAgent;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Platform;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Call;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Text;

/// <summary>
/// The main page, the alarm pages, the call screens and the shell rendered in Thai: every label is a Thai text of the
/// table, a text fixed for every language, or data; none is cut off. Screenshots go to "screenshots/thai" beside
/// the test assembly, or to $ZENTRA_SCREENSHOTS when set.
/// </summary>
public sealed class ThaiScreensTests : ScratchDataTest
{
    private const string Password = "morning-call-7";
    private const string UserName = "Ploy Dao";

    /// <summary>
    /// Serves both as the list of texts allowed on screen and as the source of the exact labels
    /// that some steps expect.
    /// </summary>
    private static readonly TextTable Thai = TextTable.For(AppLanguage.Thai);

    /// <summary>
    /// An empty variable counts as unset, so the folder beside the test assembly is used then.
    /// </summary>
    private static string ShotFolder =>
        Environment.GetEnvironmentVariable("ZENTRA_SCREENSHOTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "thai");

    // Texts the same in every language that these screens show: the brand, the fixed alarm-page texts.
    private static IEnumerable<string> FixedTexts =>
        ["Zentra", UserName, MainPageText.Guest, MainPageText.UnknownGems, AlarmDayNames.GetDayString([])];

    [Fact]
    public void TheMainPageTheMenuAndTheAlarmPagesSpeakThai()
    {
        var world = SignedIn();
        var main = world.MainPage;
        // The page checks the alarm agent as it opens; with the agent not started by the session, it warns.
        world.DriveUntil(() => main.runInBackgroundWarning.ChecksDone > 0, "the agent check");
        // The probe set in SignedIn answers reachable but not started with the session, which is
        // enough to bring up the warning.
        Assert.True(main.runInBackgroundWarning.popup.Visible);
        Check(world.Runtime, world.Host, "run-in-background");
        world.Host.Click(main.runInBackgroundWarning.okButton);
        Assert.False(main.runInBackgroundWarning.popup.Visible);

        Check(world.Runtime, world.Host, "main-page");
        // Check accepts any text of the table wherever it stands, so this makes sure that the
        // right one is on this label.
        Assert.Equal(Thai[TextKey.NextAlarmCaption], ((Zentra.Engine.UI.Label)world.Runtime.Scenes.Find("NextAlarmCaption")!).Text);
        Assert.StartsWith("วัน", main.dateLabel.Text);

        main.sideMenu.ShowMenu();
        // Gives the menu time to finish sliding, so that the screenshot and the overflow check see
        // it at rest.
        world.Host.Frames(30);
        Check(world.Runtime, world.Host, "side-menu");
        main.sideMenu.HideMenu();
        world.Host.Frames(30);

        // Shown directly, because this user signed in with an account and the popup concerns
        // guests.
        main.guestSignOutPopup.Visible = true;
        Check(world.Runtime, world.Host, "guest-sign-out");
        main.guestSignOutPopup.Visible = false;

        world.Host.Click(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.AlarmList));
        // The pattern fails both while the alarm list scene is not there yet and while its entries
        // are still being built.
        world.DriveUntil(() => world.Runtime.Scenes.Find<AlarmListControl>() is { Building.IsCompleted: true }, "the alarm list");
        var list = world.Runtime.Scenes.Find<AlarmListControl>()!;
        Check(world.Runtime, world.Host, "alarm-list-empty");

        world.Host.Click(list.addAlarmButton.button);
        var setup = list.setNewAlarm;
        Assert.True(setup.Visible);
        // The time left and the chosen member and clip are the fixed text and data, the same in every language.
        Check(world.Runtime, world.Host, "alarm-setup", setup.timeLeftText.Text, setup.optionList.currentMemberLabel.Text, setup.optionList.currentSoundLabel.Text);
        world.Host.Click(setup.timeCard);
        Check(world.Runtime, world.Host, "alarm-setup-time", setup.timeLeftText.Text, setup.optionList.currentMemberLabel.Text, setup.optionList.currentSoundLabel.Text);
        world.Host.Key(Key.Enter);
        world.Host.Click(setup.optionList.repeatButton);
        Check(world.Runtime, world.Host, "alarm-days", setup.timeLeftText.Text);
        // Closes the day choice first, so that the Enter that follows reaches the setup page and
        // saves the alarm.
        world.Host.Key(Key.Escape);

        world.Host.Key(Key.Enter);
        // Saving and rebuilding the list are separate steps. Counting the entries after the first
        // wait alone could still find the old, empty list.
        world.DriveUntil(() => setup.Saving is { IsCompleted: true } && !setup.Visible, "the save");
        world.DriveUntil(() => list.Building is { IsCompleted: true }, "the rebuilt list");
        Assert.Single(list.allAlarmList);
        Check(world.Runtime, world.Host, "alarm-list");
    }

    [Fact]
    public void TheIncomingCallTheCallAndTheSharePanelSpeakThai()
    {
        // The opener path names a file that does not exist, so that pressing share later leads to
        // the message about a missing opener.
        using var world = new CallWorld(realTime: true, recorded: true,
            share: () => new DesktopShare(new MemoryClipboard(), Path.Combine(mData, "no-such-opener")));
        Texts.Use(world.Runtime, AppLanguage.Thai);
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // Waits for the picture and the clip, so that the screenshot shows the finished call
        // screen.
        world.UntilFrames(() => world.Incoming.profilePic.Texture is not null && world.Calling.mediaAudioPlayer!.Clip is not null);
        // The member's name is the catalogue's, shown as it is in every language.
        var member = world.Incoming.nameLabel.Text;
        Check(world.Runtime, world.Host, "incoming-call", member);
        Assert.Equal(Thai[TextKey.IncomingCall], world.Incoming.statusLabel.Text);

        world.Host.Click(world.Incoming.answerButton);
        world.Frames(3);
        Check(world.Runtime, world.Host, "voice-call", member);

        var panel = world.Calling.sharePanel!;
        // Nothing hangs up here: the panel comes up by itself as real time runs on. The wait also
        // covers its loading and the play button, so that Check does not catch a half-filled
        // panel.
        world.RunRealTime(() => panel.IsShown && !panel.IsLoading && panel.playBtn.IsShown, 40);
        Check(world.Runtime, world.Host, "share-panel");
        world.Host.Click(panel.shareButton);
        world.Frames(2);
        // Checked by its exact text, since the table also holds other messages that Check would
        // accept here.
        Assert.Equal(Thai[TextKey.NoOpener], panel.statusLabel.Text);
        Check(world.Runtime, world.Host, "share-panel-no-opener");
        world.Host.Click(panel.saveAsButton);
        world.Frames(2);
        Assert.True(panel.saveAsDialog.IsShown);
        Check(world.Runtime, world.Host, "save-as");
    }

    [Fact]
    public void TheTutorialSpeaksThai()
    {
        using var client = new ClientRuntime();
        AppScenes.Register(client.Runtime);
        // The last press opens the sign-in scene, so an empty one is registered under that name.
        client.Runtime.Scenes.Register(SceneNames.Login, _ => { });
        Texts.Use(client.Runtime, AppLanguage.Thai);
        using var host = new HeadlessHost(client.Runtime);
        client.Runtime.Scenes.LoadNow(SceneNames.Tutorial);
        for (var i = 0; i < TutorialScene.Slides.Count; i++)
        {
            // Each slide is checked before the click that leaves it, so the first and the last
            // slide are both covered.
            Check(client.Runtime, host, "tutorial-" + i);
            host.Click((Zentra.Engine.UI.Button)client.Runtime.Scenes.Find(TutorialScene.NextButtonName)!);
        }
    }

    /// <summary>
    /// Settles the host first so that running changes do not blur the result. The data texts are
    /// allowed for this one shot only, in addition to the fixed ones.
    /// </summary>
    private void Check(Runtime runtime, HeadlessHost host, string shot, params string[] data)
    {
        host.Settle();
        Directory.CreateDirectory(ShotFolder);
        // Saved before the assertions, so that a failing check still leaves a picture to look at.
        host.SaveScreenshot(Path.Combine(ShotFolder, shot + ".png"));
        Assert.Empty(ShownTexts.Foreign(runtime, Thai, FixedTexts.Concat(data)));
        Assert.Empty(ShownTexts.Overflowing(runtime));
    }

    /// <summary>
    /// Prepares agent, probe and preferences before Launch, because the app reads them while it
    /// starts and opens its main page, and then signs in through the real form with a new account.
    /// </summary>
    private StartupWorld SignedIn()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        AlarmPagesScene.Register(world.Runtime);
        // The agent shares the app's data folder and the world's clock, so alarm times follow the
        // test's time. TryStart gives null when it cannot start, which is turned into an exception
        // here instead of failing later in some screen.
        var agent = AgentService.TryStart(new AgentOptions { DataDir = mData }, world.Clock, new SilentRingtonePlayer(),
            new AppLauncher(command: null, SocketPaths.App(mData), mData)) ?? throw new InvalidOperationException("agent did not start");
        mOwned.Add(agent);
        // Connects the app's alarm calls to the socket of the agent just started.
        NativeAlarmLibrary.Set(world.Runtime, new AlarmAgentClient(agent.SocketPath));
        // The warning's wording is under test, not the machine's service manager: the agent runs but not with the session.
        world.Runtime.Services.Set<IAlarmAgentProbe>(new NotWithSessionProbe());
        // With the tutorial marked as played, the launch leads to the sign-in form that UntilForm
        // waits for.
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Runtime.Preferences.SetString(Texts.LanguagePreference, AppLanguage.Thai.Code);
        world.Launch();
        // The account has to exist before the form is filled in, and its email is made up by this
        // call.
        var email = world.CreateAccount(Password, UserName);
        var login = world.UntilForm();
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, Password);
        world.Host.Key(Key.Enter);
        world.UntilMainPage();
        return world;
    }

    /// <summary>
    /// Fixes the one situation in which the agent runs now but would not come back with the next
    /// session.
    /// </summary>
    private sealed class NotWithSessionProbe : IAlarmAgentProbe
    {
        public bool IsReachable() => true;

        public bool StartsWithSession() => false;
    }
}
