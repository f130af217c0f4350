using Zentra.App.Alarms;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// Alarms follow the account: a save reaches the real backend, a sign-out leaves nothing scheduled, and a sign-in,
/// here or in a second data folder with its own agent, brings the alarms back scheduled afresh.
/// </summary>
public sealed class AlarmAccountSyncTests(BackendServer server) : IClassFixture<BackendServer>
{
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void AlarmsComeBackAfterSignOutAndSignInAndOnASecondDataFolder()
    {
        var token = server.GuestOwning();
        using var first = new AlarmWorld(Start);
        XSession.SaveCurrentSession(token); // the session belongs to the runtime that is current
        first.Initialize();
        var core = XCore.New(server.Endpoint, first.Runtime);
        var sync = AlarmAccountSync.Of(first.Runtime);
        sync.Client = () => core;
        var weekly = first.AddEntry(7, 15, true, RepeatDayEnum.Monday, RepeatDayEnum.Friday);
        LumoAlarmManager.EnableAlarmEntry(weekly);
        var dated = first.AddEntry(6, 0);
        dated.date = new DateOnly(2027, 1, 15);
        dated.fadeInSeconds = 30;
        LumoAlarmManager.Save();
        first.SettleHandOff(() => sync.Sending is { IsCompleted: true });
        Assert.Equal(2, first.AgentAlarms.Count);

        // Sign-out: nothing of this machine rings, and the account keeps its list.
        AlarmStore.Of(first.Runtime).CancelAllAndForget();
        Assert.Empty(first.AgentAlarms);
        Assert.Empty(LumoAlarmManager.alarmEntryList);

        var back = sync.PullAtSignIn(core, CancellationToken.None);
        first.SettleHandOff(() => back.IsCompleted);
        Assert.Equal([weekly.id, dated.id], LumoAlarmManager.alarmEntryList.Select(e => e.id));
        Assert.Equal(2, first.AgentAlarms.Count); // the weekly one is switched on: Monday and Friday
        Assert.Equal((new DateOnly(2027, 1, 15), 30), (LumoAlarmManager.alarmEntryList[1].date, LumoAlarmManager.alarmEntryList[1].fadeInSeconds));

        using var second = new AlarmWorld(Start, listen: false);
        XSession.SaveCurrentSession(token);
        second.Initialize();
        var secondCore = XCore.New(server.Endpoint, second.Runtime);
        var there = AlarmAccountSync.Of(second.Runtime).PullAtSignIn(secondCore, CancellationToken.None);
        second.SettleHandOff(() => there.IsCompleted);
        Assert.Equal([weekly.id, dated.id], AlarmStore.Of(second.Runtime).Entries.Select(e => e.id));
        Assert.Equal(["2026-12-25T07:15:00.000", "2026-12-28T07:15:00.000"], second.AgentAlarms.Select(a => a.NextLocal).Order());
    }

    [Fact]
    public void ASaveTheBackendDidNotTakeIsSentAtTheNextSignInInsteadOfReadingTheOlderListBack()
    {
        var token = server.GuestOwning();
        using var world = new AlarmWorld(Start);
        XSession.SaveCurrentSession(token);
        world.Initialize();
        var core = XCore.New(server.Endpoint, world.Runtime);
        var sync = AlarmAccountSync.Of(world.Runtime);
        // A loopback port nobody listens on: the save cannot be sent.
        var unreachable = XCore.New("http://127.0.0.1:" + FreePort(), world.Runtime);
        sync.Client = () => unreachable;
        var entry = world.AddEntry(8, 0);
        LumoAlarmManager.Save();
        // The request engine retries a transport failure after delays on the app's clock: let the clock run.
        for (var i = 0; i < 3000 && sync.Sending is { IsCompleted: false }; i++)
        {
            world.Pulse(TimeSpan.FromMilliseconds(500));
            Thread.Sleep(2);
        }
        Assert.True(sync.Sending!.IsCompleted);
        Assert.Equal(1, world.Preferences.GetInt(AlarmAccountSync.kPendingKey));

        var signIn = sync.PullAtSignIn(core, CancellationToken.None);
        world.SettleHandOff(() => signIn.IsCompleted);
        Assert.Same(entry, Assert.Single(LumoAlarmManager.alarmEntryList));
        Assert.False(world.Preferences.HasKey(AlarmAccountSync.kPendingKey));
        // And the account now has it: a fresh read gives the same list.
        var read = sync.PullAtSignIn(core, CancellationToken.None);
        world.SettleHandOff(() => read.IsCompleted);
        Assert.Same(entry, Assert.Single(LumoAlarmManager.alarmEntryList));
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
