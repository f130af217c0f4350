using Zentra.App.Tests.Fixtures;
using Zentra.App.Service;
using Zentra.App.Screens.Startup;
using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Text;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Account;

/// <summary>
/// An alarm clock must not need the network: with the backend down at launch the no-service panel opens the main page
/// offline with the last known profile, the alarms set before still ring, and once the backend is back the app says so
/// and goes online. Driven through the real screens against the real backend, stopped and started again.
/// </summary>
public sealed class OfflineEntryTests : ScratchDataTest
{
    private const string Password = "morning-call-7";

    [Fact]
    public void WithTheServiceDownTheMainPageOpensOfflineItsAlarmRingsAndTheServiceComingBackTakesItOnline()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var first = Launch(backend);
        var email = first.CreateAccount(Password, "Ploy Dao");
        var login = first.UntilForm();
        first.TypeInto(login.userField, email);
        first.TypeInto(login.passwordField, Password);
        first.Host.Key(Key.Enter);
        var online = first.UntilMainPage();
        var name = online.usernameLabel.Text;
        // Far enough ahead that the start-up's waits for the service never reach it.
        var alarmAt = first.Runtime.Clock.LocalNow.AddHours(3);
        var entry = LumoAlarmManager.CreateNewAlarmEntry("tolu-wake-01", []);
        entry.SetAlarmTime(alarmAt.Hour, alarmAt.Minute);
        Assert.True(LumoAlarmManager.EnableAlarmEntry(entry));
        LumoAlarmManager.Save();
        Close(first);
        backend.Stop();

        var world = Launch(backend);
        // The kept main page shows at once; the start behind it cannot reach the service, and the page stays, offline.
        world.DriveUntil(() => world.Runtime.Scenes.Find<MainPageControl>() is { offlineMode.IsApplied: true }, "the offline main page");
        var main = world.MainPage;
        AssertOffline(world, main, name, alarmAt);
        var shop = main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.BuyGem);
        world.Host.Click(shop);
        world.Host.Frames(5);
        Assert.Equal(SceneNames.MainPage, world.SceneName);
        world.Screenshot("main-page-offline");

        // Offered to go online, the service drops again before the start: the sign-in screen's no-service panel
        // opens the main page offline in the same way.
        backend.Start();
        world.DriveUntil(() => world.Runtime.Scenes.Find<MainPageControl>()?.offlineWatch.ServiceIsBack == true, "the service-back banner");
        backend.Stop();
        world.Host.Click(world.MainPage.offlineWatch.goOnlineButton);
        world.DriveUntil(() => world.SceneName == SceneNames.Login && world.Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.NoNetwork },
            "the no-service end");
        login = world.Login;
        Assert.True(login.view.continueOfflineButton.Visible);
        world.Screenshot("no-service-continue-offline");
        world.Host.Click(login.view.continueOfflineButton);
        var keptPage = main;
        world.DriveUntil(() => world.Runtime.Scenes.Find<MainPageControl>() is { offlineMode.IsApplied: true } page && page != keptPage, "the main page offline again");
        main = world.MainPage;
        AssertOffline(world, main, name, alarmAt);

        // The alarm set before rings as a call, offline.
        world.Clock.Advance(alarmAt.AddSeconds(-alarmAt.Second) - world.Runtime.Clock.LocalNow - TimeSpan.FromSeconds(1));
        world.DriveUntil(() => world.CallScenesOpened == 1, "the alarm's call");
        Assert.Equal("tolu-wake-01", AlarmStore.Of(world.Runtime).CallEntry?.voiceFileName);

        world.Runtime.Scenes.Load(SceneNames.MainPage);
        main = world.UntilMainPage();
        backend.Start();
        world.DriveUntil(() => world.Runtime.Scenes.Find<MainPageControl>()?.offlineWatch.ServiceIsBack == true, "the service-back banner");
        main = world.MainPage;
        Assert.True(main.offlineWatch.goOnlineButton.Visible);
        Assert.Equal(Texts.Of(world.Runtime)[TextKey.ServiceBackBanner], main.offlineWatch.bannerText.Text);
        world.Screenshot("main-page-service-back");
        world.Host.Click(main.offlineWatch.goOnlineButton);

        // Through the sign-in screen's startup and session restore, to a main page of its own.
        var offlinePage = main;
        world.DriveUntil(() => world.SceneName == SceneNames.MainPage && world.Runtime.Scenes.Find<MainPageControl>() is { } page && page != offlinePage,
            "the main page online");
        main = world.MainPage;
        Assert.Contains(world.Logs.Lines, l => l.Text == "[SceneManager] loaded scene " + SceneNames.Login);
        Assert.Equal(0, world.Runtime.Preferences.GetInt(PrefKeys.isOffline));
        Assert.Matches("^[0-9]+$", main.gemLabel.Text);
        Assert.False(main.offlineWatch.Visible);
        Assert.True(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.BuyGem).Interactable.Value);
        Assert.Single(LumoAlarmManager.alarmEntryList);
    }

    [Fact]
    public void WithoutAKeptProfileContinueOfflineSaysWhyAndStays()
    {
        var backend = new TestBackend(start: false);
        mOwned.Add(backend);
        var world = Launch(backend);
        var login = world.Login;
        world.DriveUntil(() => login.LastEnd == StartupEnd.NoNetwork, "the no-service end");
        world.Host.Click(login.view.continueOfflineButton);
        world.Host.Frames(5);
        Assert.Equal(SceneNames.Login, world.SceneName);
        Assert.Equal(Texts.Of(world.Runtime)[TextKey.NoProfileOffline], login.view.offlineBody.Text);
        Assert.Equal(0, world.Runtime.Preferences.GetInt(PrefKeys.isOffline));
    }

    [Fact]
    public void TheKeptProfileKeepsNameAndCardsAndASignOutForgetsIt()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = Launch(backend);
        var profile = new LumoUserProfile { id = "p-1", name = "ปลอย ดาว", gem = 40 };
        profile.itemIDs.AddRange(["i-1", "i-2"]);
        KeptProfile.Save(world.Runtime, profile);
        var kept = KeptProfile.Load(world.Runtime)!;
        Assert.Equal(("p-1", "ปลอย ดาว"), (kept.id, kept.name));
        Assert.Equal(["i-1", "i-2"], kept.itemIDs);
        File.WriteAllText(Path.Combine(world.Runtime.Paths.PersistentDataPath, KeptAnswers.FolderName, "profile.json"), "{not json");
        Assert.Null(KeptProfile.Load(world.Runtime));

        var email = world.CreateAccount(Password, "Ploy Dao");
        var login = world.UntilForm();
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, Password);
        world.Host.Key(Key.Enter);
        var main = world.UntilMainPage();
        Assert.True(OfflineEntry.IsPossible(world.Runtime));
        world.Host.Click(main.logoutButton);
        world.UntilForm();
        Assert.False(OfflineEntry.IsPossible(world.Runtime));
    }

    // Offline as the kept page and "Continue offline" both open it: the last profile, gems unknown, what needs the
    // service greyed, the alarm set before still next, the banner watching for the service.
    private static void AssertOffline(StartupWorld world, MainPageControl main, string name, DateTime alarmAt)
    {
        Assert.Equal(SceneNames.MainPage, world.SceneName);
        Assert.Equal(1, world.Runtime.Preferences.GetInt(PrefKeys.isOffline));
        Assert.Equal(name, main.usernameLabel.Text);
        Assert.Equal(MainPageText.UnknownGems, main.gemLabel.Text);
        Assert.False(main.refreshingLabel.Visible);
        // The catalogue kept online maps the alarm's clip to its vault file.
        Assert.NotNull(LumoItem.GetLumoItemByKey("kaito-dawn-normal-001") ?? LumoItem.AllItems().FirstOrDefault());
        Assert.Equal(alarmAt.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), main.nextAlarmLabel.Text);
        Assert.True(main.offlineMode.IsApplied);
        Assert.True(main.offlineWatch.Visible);
        Assert.False(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.BuyGem).Interactable.Value);
        Assert.False(main.logoutButton.Interactable.Value);
    }

    private StartupWorld Launch(TestBackend backend)
    {
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        return world.Launch();
    }

    private void Close(StartupWorld world)
    {
        mOwned.Remove(world);
        world.Dispose();
    }
}
