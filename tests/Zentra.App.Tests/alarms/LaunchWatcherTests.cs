/*
 * These tests follow an alarm into the app by its possible routes: launch extras read when the app
 * gains focus, the running agent, a stored list loaded late, and a remote notification.
 * LaunchExtras.Current and LumoAlarmManager's list, identifier map and event are static, so a test
 * makes its AlarmWorld first and then sets the state it needs. Extras set before the first frame
 * are consumed by that frame, while extras set after Initialize wait for RaiseFocusChanged(true).
 * Results are read from world.Received, which collects the raised entries, and from the log.
 */
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Platform;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// The start is 20 seconds into minute 07:30, so an entry at 7:30 is slightly late here but still
/// inside the accepted window.
/// </summary>
public class LaunchWatcherTests
{
    // Wednesday 2026-12-23 07:30:20 UTC.
    private static readonly DateTimeOffset At0730 = new(2026, 12, 23, 7, 30, 20, TimeSpan.Zero);

    /// <summary>
    /// Each row shows how far the check gets before it stops. A wrong reason uses up startReason
    /// but leaves alarmID; a missing alarmID still uses up startReason; an empty reason counts as
    /// missing and leaves both; "12abc" uses up both and raises nothing. The reason is matched
    /// without regard to case, and "--name=value" works like two separate arguments. An empty log
    /// list means no line is checked, not that none is written.
    /// </summary>
    public static TheoryData<string[], bool, string[], string[]> Extras => new()
    {
        // launch arguments → call raised?, log lines expected, extras left afterwards
        { ["--startReason", "receivedAlarm", "--alarmID", "{id}"], true,
            ["[AlarmAndroidAppBehavior] found and then remove extra: startReason", "[AlarmAndroidAppBehavior] found and then remove extra: alarmID",
             "[AlarmAndroidAppBehavior] app launched with extra \"alarmID\":{id}, \"startReason\":receivedAlarm"], [] },
        { ["--startReason", "RECEIVEDALARM", "--alarmID", "{id}"], true, ["[AlarmAndroidAppBehavior] app launched with extra \"alarmID\":{id}, \"startReason\":RECEIVEDALARM"], [] },
        { ["--startReason=receivedAlarm", "--alarmID={id}"], true, [], [] },
        { ["--startReason", "alarm", "--alarmID", "{id}"], false,
            ["[AlarmAndroidAppBehavior] app did not launched with reason: receivedAlarm, then do nothing..."], ["alarmID"] },
        { ["--startReason", "receivedAlarm"], false, ["[AlarmAndroidAppBehavior] app launched without extra: alarmID"], [] },
        { ["--alarmID", "{id}"], false, ["[AlarmAndroidAppBehavior] app launched without extra: startReason"], ["alarmID"] },
        { [], false, ["[AlarmAndroidAppBehavior] app launched without extra: startReason"], [] },
        { ["--startReason", "", "--alarmID", "{id}"], false, ["[AlarmAndroidAppBehavior] app launched without extra: startReason"], ["startReason", "alarmID"] },
        { ["--startReason", "receivedAlarm", "--alarmID", "12abc"], false, ["[AlarmAndroidAppBehavior] extra \"alarmID\" is not a decimal alarm identifier: 12abc"], [] },
    };

    [Theory]
    [MemberData(nameof(Extras))]
    public void LaunchExtrasAreConsumedAsTheyArrive(string[] args, bool raised, string[] logs, string[] left)
    {
        using var world = new AlarmWorld(At0730);
        var entry = world.AddEntry(7, 30);
        // The manager has to be ready and the entry enabled before any frame runs, because the
        // first frame already reads the extras and looks up the identifier.
        LumoAlarmManager.Initialize();
        LumoAlarmManager.Load(); // nothing stored yet: the entry below is added after
        LumoAlarmManager.alarmEntryList.Add(entry);
        LumoAlarmManager.EnableAlarmEntry(entry);
        // Enabling the entry assigns its identifier, so the number is known only now and replaces
        // {id} in the arguments, and later in the expected log lines. A one-time entry has its
        // identifier at index 0.
        var id = LumoAlarmManager.mAlarmIDMap[entry.id][0].ToString(System.Globalization.CultureInfo.InvariantCulture);
        LaunchExtras.Current = LaunchExtras.Parse(args.Select(a => a.Replace("{id}", id, StringComparison.Ordinal)).ToList());

        world.Runtime.RunUntilIdle(); // the watcher's first frame counts as a focus gain

        // Comparing two booleans lets one assertion serve rows that raise a call and rows that do
        // not; the collected log becomes the failure message.
        Assert.True(raised == (world.Received.Count == 1), string.Join("\n", world.Logs.Lines.Select(l => l.Text)));
        foreach (var line in logs) Assert.True(world.HasLog(line.Replace("{id}", id, StringComparison.Ordinal)), line);
        // Both keys are checked in every row, so a key missing from the row's last column must be
        // gone afterwards, whether it was consumed or never passed.
        foreach (var key in new[] { "startReason", "alarmID" }) Assert.Equal(left.Contains(key), LaunchExtras.Current!.HasExtra(key));
    }

    [Fact]
    public void AFocusGainAfterAHandledLaunchFindsNoExtras()
    {
        using var world = new AlarmWorld(At0730);
        LaunchExtras.Current = LaunchExtras.Parse(["--startReason", "receivedAlarm", "--alarmID", "280001"]);
        // Initialize lets the watcher do its first check, which consumes these extras. Clearing
        // the log afterwards leaves only lines caused by the focus changes below.
        world.Initialize();
        world.Logs.Clear();
        world.Runtime.RaiseFocusChanged(false);
        world.Runtime.RaiseFocusChanged(true);
        world.Runtime.RunUntilIdle();
        Assert.True(world.HasLog("[AlarmAndroidAppBehavior] detect application focus changed focused: False"));
        Assert.True(world.HasLog("[AlarmAndroidAppBehavior] detect application focus changed focused: True"));
        // Exactly one line shows that only the gain runs the check: the loss is logged as a focus
        // change, but a check there would have written this line a second time.
        Assert.Single(world.Logs.Lines, l => l.Text == "[AlarmAndroidAppBehavior] app launched without extra: startReason");
    }

    [Fact]
    public void WithoutLaunchExtrasTheCheckFailsWithTheActivityError()
    {
        using var world = new AlarmWorld(At0730);
        // Null differs from an empty set of extras: here there is nothing to ask, so the check
        // logs an error instead of "app launched without extra".
        LaunchExtras.Current = null;
        world.Initialize();
        Assert.Contains(world.Logs.Lines, l => l.Type == Zentra.Engine.LogType.Error && l.Text == "failed to get current activity from Android java");
    }

    /// <summary>
    /// The entry is due at 07:00 and the clock starts 0, 2 or 3 minutes later. At 07:02 it is still
    /// accepted; at 07:03 it is rejected with a log line and no event.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TheStoreAcceptsAnAlarmUpToTwoMinutesLate(int minutesLate, bool accepted)
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 7, 0, 0, TimeSpan.Zero).AddMinutes(minutesLate));
        world.Initialize();
        var entry = world.AddEntry(7, 0);
        // The identifier is tied to the entry directly, without enabling it, so the number in the
        // extras can be fixed. The extras are set after Initialize so that its first check cannot
        // consume them before the entry has its identifier.
        LumoAlarmManager.AddAlarmIDFor(entry, 280005);
        LaunchExtras.Current = LaunchExtras.Parse(["--startReason", "receivedAlarm", "--alarmID", "280005"]);
        world.Runtime.RaiseFocusChanged(true);
        world.Runtime.RunUntilIdle();
        Assert.Equal(accepted ? [entry] : [], world.Received);
        Assert.Equal(!accepted, world.HasLog("[LumoAlarmManager] received an alarm but not in time, so reject it!!"));
    }

    [Fact]
    public void AnAlarmThatRingsReachesTheRunningAppStopsTheRingtoneAndRaisesTheEvent()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 7, 29, 55, TimeSpan.Zero));
        world.Initialize();
        var entry = world.AddEntry(7, 30);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();

        // Five seconds take the clock from 07:29:55 to exactly 07:30:00, when the agent finds the
        // alarm due. The hand-off to the app is then awaited by its result, a received entry,
        // before anything is asserted.
        world.Pulse(TimeSpan.FromSeconds(5));
        world.SettleHandOff(() => world.Received.Count > 0);

        Assert.Equal([entry], world.Received);
        Assert.True(world.HasLog("[AlarmAgent] alarmID " + LumoAlarmManager.mAlarmIDMap.Values.Single()[0] + " is due"));
        // The ringtone belongs to the agent's scheduler, so its silence shows that the app's
        // receipt reached back to the agent.
        Assert.False(world.Agent!.Scheduler.Ringtone.Ringing);
        Assert.True(world.HasLog("[LumoAlarmManager] received an alarm with alarmEntry.ID:" + entry.id + ", and fired an event [onAlarmReceived]..."));
    }

    [Fact]
    public void AnAlarmThatStartedTheAppBeforeTheStoreLoadedIsMatchedByTheFirstLoad()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 7, 30, 10, TimeSpan.Zero));
        // What an earlier run stored: one enabled one-time entry at 07:30 under identifier 280009.
        world.Preferences.SetString("alarmList", "[\"{\\\"id\\\":\\\"e1\\\",\\\"voiceFileName\\\":\\\"tolu-wake-01\\\",\\\"isRepeat\\\":false,\\\"hour\\\":7,\\\"minute\\\":30,\\\"isEnable\\\":true,\\\"repeatDays\\\":[]}\"]");
        // Both texts go straight into the preferences, bypassing the manager, so its list in
        // memory knows nothing of e1 until Load runs.
        world.Preferences.SetString("alarmIDMap", "{\"e1\":[280009]}");
        LaunchExtras.Current = LaunchExtras.Parse(["--startReason", "receivedAlarm", "--alarmID", "280009"]);

        world.Initialize(); // the watcher consumes the extras on its first frame; nothing is loaded yet
        Assert.Empty(world.Received);
        // The clock moves from 07:30:10 to 07:30:30, still within the two minutes allowed for a
        // late alarm. The identifier must outlast this wait, since its extras are already
        // consumed.
        world.Pulse(TimeSpan.FromSeconds(20)); // the session is restored a little later
        LumoAlarmManager.Load();

        Assert.Equal("e1", Assert.Single(world.Received).id);
        // After that first load, an identifier nobody owns is dropped as before.
        LaunchExtras.Current = LaunchExtras.Parse(["--startReason", "receivedAlarm", "--alarmID", "280009"]);
        // The same identifier arrives again and raises nothing, neither at this focus gain nor at
        // the next Load, so the count stays at one.
        world.Runtime.RaiseFocusChanged(true);
        world.Runtime.RunUntilIdle();
        LumoAlarmManager.Load();
        Assert.Single(world.Received);
    }

    [Fact]
    public void RemoteNotificationRaisesTheEventWithoutChecks()
    {
        using var world = new AlarmWorld(At0730, withAgent: false, listen: false);
        // The entry is in no list, has no identifier and is set for hour 3 while the clock says
        // 07:30, so either a lookup or a lateness check would stop it.
        var entry = new LumoAlarmEntry { voiceFileName = "noti-tolu-07", hour = 3 };
        LumoAlarmManager.ReceiveAlarmFromRemoteNotification(entry);
        Assert.Equal([entry], world.Received);
    }

    [Fact]
    public void AHandlerTakenOffIsNotCalledAgain()
    {
        using var world = new AlarmWorld(At0730, withAgent: false, listen: false);
        var heard = new List<LumoAlarmEntry>();
        // Removing a handler works by delegate equality: both uses of this local function give the
        // same method and target, so -= finds what += added.
        void Listener(LumoAlarmEntry e) => heard.Add(e);
        LumoAlarmManager.onAlarmReceived += Listener;
        var first = new LumoAlarmEntry { voiceFileName = "noti-mina-03", hour = 7, minute = 31 };
        LumoAlarmManager.ReceiveAlarmFromRemoteNotification(first);

        LumoAlarmManager.onAlarmReceived -= Listener; // the screen that listened closed
        var second = new LumoAlarmEntry { voiceFileName = "noti-tolu-07", hour = 7, minute = 32 };
        LumoAlarmManager.ReceiveAlarmFromRemoteNotification(second);

        Assert.Equal([first], heard);
        // The world's own listener still hears both entries, which shows that the second event was
        // raised and only the removed handler missed it.
        Assert.Equal([first, second], world.Received);
    }

    [Fact]
    public void TheAgentStartedReachesTheSocketThroughTheClient()
    {
        using var world = new AlarmWorld(At0730);
        // Client and agent must derive the same socket path from the data folder, or the greeting
        // below finds nobody listening.
        Assert.Equal(SocketPaths.Agent(world.DataDir), world.Client.SocketPath);
        Assert.True(world.Client.HelloAndroid());
    }
}
