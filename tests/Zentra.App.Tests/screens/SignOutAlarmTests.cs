using Zentra.App.Tests.Fixtures;
using Zentra.AlarmAgent;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;

namespace Zentra.App.Tests.Screens;

/// <summary>
/// Nothing of a user's alarms stays scheduled once they leave this device: driven through the real screens against
/// the real backend, with a real alarm agent on a real socket holding the schedule.
/// </summary>
public sealed class SignOutAlarmTests : ScratchDataTest
{
    private const string Password = "morning-call-7";

    private readonly AgentService mAgent;
    private readonly AlarmAgentClient mSchedule;
    private readonly ManualClock mAgentClock = new(new DateTimeOffset(2026, 12, 22, 6, 30, 0, TimeSpan.Zero));
    private readonly List<int> mRang = [];

    public SignOutAlarmTests()
    {
        // The agent outlives every launch of the app, as the background service does.
        mAgent = AgentService.TryStart(new AgentOptions { DataDir = mData },
            mAgentClock, new SilentRingtonePlayer(),
            new AppLauncher(command: null, SocketPaths.App(mData), mData)) ?? throw new InvalidOperationException("agent did not start");
        mOwned.Add(mAgent);
        mSchedule = new AlarmAgentClient(mAgent.SocketPath);
        mAgent.Scheduler.Fired += mRang.Add;
    }

    [Fact]
    public void SigningOutFromTheMainPageCancelsEveryScheduledAlarm()
    {
        var backend = Backend();
        var world = Launch(backend);
        var email = world.CreateAccount(Password, "Ploy Dao");
        SignIn(world, email);
        var ids = ScheduleThreeAlarms();

        world.Host.Click(world.MainPage.logoutButton);
        world.DriveUntil(() => world.Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.RestoreStarted, loadingScreen.Visible: false }, "the sign-in form again");

        Assert.DoesNotContain(mSchedule.ListAlarms(), a => ids.Contains(a.AlarmId));
        Assert.Empty(mSchedule.ListAlarms());
        Assert.Empty(LumoAlarmManager.alarmEntryList);
        Assert.Equal("[]", world.Runtime.Preferences.GetString(LumoAlarmManager.kAlarmListKey));
        Assert.Equal("{}", world.Runtime.Preferences.GetString(LumoAlarmManager.kAlarmIDMapKey));

        // A week of the agent's time passes every alarm's hour on every day: nothing rings.
        for (var step = 0; step < 7 * 24 * 4; step++)
        {
            mAgentClock.Advance(TimeSpan.FromMinutes(15));
            mAgent.Scheduler.Tick();
        }
        Assert.Empty(mRang);

        // The account keeps its alarms: the same user signing in again gets them back, scheduled afresh here.
        SignIn(world, email);
        world.DriveUntil(() => LumoAlarmManager.alarmEntryList.Count == 3, "the account's alarms back");
        Assert.Equal([7, 8, 9], LumoAlarmManager.alarmEntryList.Select(e => e.hour).Order());
        world.DriveUntil(() => mSchedule.ListAlarms().Count == ids.Count, "the alarms scheduled again");
        Assert.DoesNotContain(mSchedule.ListAlarms(), a => ids.Contains(a.AlarmId));
    }

    [Fact]
    public void SigningOutWhileTheKeptMainPageRefreshesStopsTheRestoreAndCancelsEveryScheduledAlarm()
    {
        var backend = Backend();
        var first = Launch(backend);
        var email = first.CreateAccount(Password, "Ploy Dao");
        SignIn(first, email);
        var ids = ScheduleThreeAlarms();
        var token = first.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken);
        Close(first);

        // The service is slow to answer the restore: the kept main page is still refreshing when the user signs out.
        using var slowRestore = backend.Hold("/api/v1/auth/validatesession/" + token);
        var second = Launch(backend);
        var kept = second.UntilMainPage();
        second.DriveUntil(() => slowRestore.IsHolding, "the restore waiting for the service");
        Assert.True(kept.refreshingLabel.Visible);
        Assert.Null(XUserOf());
        var scenesBefore = SceneLoads(second).Count;
        second.Host.Click(kept.logoutButton);
        second.DriveUntil(() => second.Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.RestoreStarted, loadingScreen.Visible: false }, "the sign-in form");
        Assert.Equal([SceneNames.Login], SceneLoads(second).Skip(scenesBefore));
        Assert.Empty(mSchedule.ListAlarms());
        Assert.Empty(LumoAlarmManager.alarmEntryList);

        // The service answers the stopped restore at last: it signs no one in and opens nothing.
        slowRestore.Release();
        var frames = 0;
        second.DriveUntil(() => ++frames > 40, "two seconds of frames after the answer");
        Assert.Equal([SceneNames.Login], SceneLoads(second).Skip(scenesBefore));
        Assert.Null(XUserOf());
        Assert.Empty(second.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        Assert.False(Zentra.App.Screens.Account.OfflineEntry.IsPossible(second.Runtime));
        Assert.DoesNotContain(LoginControl.kRefreshedLine, second.Logs.Texts(LogType.Log));
        Assert.DoesNotContain("Restore Finish", second.Logs.Texts(LogType.Log));
        Assert.Empty(mSchedule.ListAlarms());
        Assert.Equal("[]", second.Runtime.Preferences.GetString(LumoAlarmManager.kAlarmListKey));
        // The session the restore never got to validate ended on the service too.
        using (var http = new HttpClient())
        {
            using var me = new HttpRequestMessage(HttpMethod.Get, backend.BaseUrl.TrimEnd('/') + "/api/v1/me");
            me.Headers.Add(Zentra.App.Service.XSession.kHeaderKeyXSessionToken, token);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, http.Send(me).StatusCode);
        }

        // The account keeps its alarms for the next sign-in, as after any sign-out.
        SignIn(second, email);
        second.DriveUntil(() => LumoAlarmManager.alarmEntryList.Count == 3, "the account's alarms back");
        Assert.DoesNotContain(mSchedule.ListAlarms(), a => ids.Contains(a.AlarmId));
    }

    private static Zentra.App.Service.XUser? XUserOf() => Zentra.App.Service.XUser.CurrentUser;

    private static List<string> SceneLoads(StartupWorld world) =>
        world.Logs.Texts(LogType.Log).Where(t => t.StartsWith("[SceneManager] loaded scene ", StringComparison.Ordinal))
            .Select(t => t["[SceneManager] loaded scene ".Length..]).ToList();

    [Fact]
    public void ADifferentUserSigningInCancelsThePreviousUsersAlarmsThisRunNeverLoaded()
    {
        var backend = Backend();
        var first = Launch(backend);
        var other = first.CreateAccount(Password, "Kan Jai");
        SignIn(first, first.CreateAccount(Password, "Ploy Dao"));
        var ids = ScheduleThreeAlarms();
        Close(first);

        // The next start finds no session to restore (as when it ran out), so the stored alarms are never loaded,
        // yet the agent still rings them.
        var second = Launch(backend, world => world.Runtime.ProtectedStorage.SetString(PrefKeys.currentSessionToken, ""));
        Assert.Equal(ids.Order(), mSchedule.ListAlarms().Select(a => a.AlarmId).Order());
        SignIn(second, other);

        Assert.Empty(mSchedule.ListAlarms());
        Assert.False(second.Runtime.Preferences.HasKey(LumoAlarmManager.kAlarmListKey));
    }

    // A one-time alarm, a weekday alarm and a weekend alarm, switched on and saved as the setup screen does.
    private List<int> ScheduleThreeAlarms()
    {
        (int Hour, bool Repeat, RepeatDayEnum[] Days)[] alarms =
        [
            (7, false, []),
            (8, true, [RepeatDayEnum.Monday, RepeatDayEnum.Tuesday, RepeatDayEnum.Wednesday, RepeatDayEnum.Thursday, RepeatDayEnum.Friday]),
            (9, true, [RepeatDayEnum.Saturday, RepeatDayEnum.Sunday]),
        ];
        foreach (var (hour, repeat, days) in alarms)
        {
            var entry = LumoAlarmManager.CreateNewAlarmEntry("tolu-wake-01", days);
            entry.SetAlarmTime(hour, 0);
            entry.isRepeat = repeat;
            Assert.True(LumoAlarmManager.EnableAlarmEntry(entry));
        }
        LumoAlarmManager.Save();
        var ids = LumoAlarmManager.mAlarmIDMap.Values.SelectMany(i => i).ToList();
        Assert.Equal(8, ids.Count);
        Assert.Equal(ids.Order(), mSchedule.ListAlarms().Select(a => a.AlarmId).Order());
        return ids;
    }

    private static void SignIn(StartupWorld world, string email)
    {
        var login = world.UntilForm();
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, Password);
        world.Host.Key(Zentra.Engine.Input.Key.Enter);
        world.UntilMainPage();
    }

    private TestBackend Backend()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        return backend;
    }

    private StartupWorld Launch(TestBackend backend, Action<StartupWorld>? beforeStart = null)
    {
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        NativeAlarmLibrary.Set(world.Runtime, new AlarmAgentClient(mAgent.SocketPath));
        beforeStart?.Invoke(world);
        return world.Launch();
    }

    private void Close(StartupWorld world)
    {
        mOwned.Remove(world);
        world.Dispose();
    }
}
