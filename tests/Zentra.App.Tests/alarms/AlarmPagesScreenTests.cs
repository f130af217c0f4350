/*
 * Drives the alarm list, full setup and quick alarm screens by clicks, keys and wheel turns, then
 * checks the result twice: in the app's own entries and in the schedule the agent reports.
 * SignedIn builds the setting for a test (backend, app world, agent, single-instance lock,
 * signed-in account), and OpenList then goes from the main page to a built list. All of these
 * parts share one temporary data folder, through which the app and agent also find each other's
 * sockets. Saves, checks and list rebuilds run as tasks, so tests drive frames until they finish
 * before reading results. Dispose takes the setting down again.
 */
using Zentra.AlarmAgent;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Tests.Screens;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// The alarm pages driven through their controls against the real backend, with a real alarm agent holding the
/// schedule and handing rings to the app's single-instance socket: in this process on the app's clock, or as the
/// separate process the app starts, on the wall clock.
/// </summary>
public sealed class AlarmPagesScreenTests : IDisposable
{
    private const string Password = "morning-call-7";
    private static readonly string ShotFolder = "/tmp/alarmpages-shots";

    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each case gets its own folder
    /// and with it its own schedule, sockets, log and app lock.
    /// </summary>
    private readonly string mData = Directory.CreateTempSubdirectory("zentra-alarm-pages-").FullName;
    /// <summary>
    /// Holds what SignedIn creates, in order of creation. Tests also look up the in-process
    /// AgentService here by type, so it must hold exactly one when they do.
    /// </summary>
    private readonly List<IDisposable> mOwned = [];

    /// <summary>
    /// Set only when SignedIn was asked for a separate agent process; StopAgentProcess takes null
    /// to mean that there is no process to end.
    /// </summary>
    private AlarmAgentLauncher? mLauncher;

    public void Dispose()
    {
        // Goes backwards so that later objects go before those they were built on: the app lock
        // first, then the in-process agent if there is one, then the world, then its backend.
        for (var i = mOwned.Count - 1; i >= 0; i--) mOwned[i].Dispose();
        // The separate agent is not in mOwned. It has to end before the folder is deleted, because
        // its socket is needed to ask for its process id and its files live there.
        StopAgentProcess();
        // A file still held open leaves the folder behind instead of failing a test that has
        // already finished.
        try { Directory.Delete(mData, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Follows one alarm from the wheels to the call scene with the agent in this process, so app
    /// and agent share a clock the test can push forward without waiting a real minute.
    /// </summary>
    [Fact]
    public void AnAlarmSetThroughTheScreensIsScheduledAndRingsWithItsClip()
    {
        var (world, schedule) = SignedIn();
        var list = OpenList(world);
        Shot(world, "list-empty");

        var setup = list.setNewAlarm;
        world.Host.Click(list.addAlarmButton.button);
        Assert.True(setup.Visible);

        // One minute ahead, on the wheels: arrow keys for the hour, the mouse wheel for the minute.
        var target = world.Runtime.Clock.LocalNow.AddMinutes(1);
        world.Host.Click(setup.timeCard);
        Assert.True(setup.timePanel.Visible);
        // Both loops count from zero and so rely on the wheels opening at 00:00. For a target of
        // 14:05 that is 14 presses of Down and 5 wheel notches.
        for (var i = 0; i < target.Hour; i++) world.Host.Key(Key.Down);
        for (var i = 0; i < target.Minute; i++) world.Host.Wheel(setup.timePicker.minuteGroup.ScreenCenter, -1);
        world.Host.Settle();
        Shot(world, "setup-wheel");
        world.Host.Key(Key.Enter);
        Assert.False(setup.timePanel.Visible);
        Assert.Equal((target.Hour, target.Minute), (setup.timeCard.GetHour(), setup.timeCard.GetMinute()));
        Assert.Equal("The alarm will play in 0 hours 1 minutes", setup.timeLeftText.Text);

        // The member, then that member's clip.
        var options = setup.optionList;
        world.Host.Click(options.soundButton);
        Shot(world, "options-filters");
        world.Host.Click(options.listItem[1]);
        Assert.Equal(OptionCardType.Member, options.ShownList);
        Shot(world, "options-members");
        world.Host.Click(options.listItem.Single(r => r.thisIdol == "kaito"));
        Assert.Equal(OptionCardType.Sound, options.ShownList);
        Shot(world, "options-clips");
        // Single throws unless the chosen member has exactly one clip, so adding a clip for this
        // member to the test backend would break the step.
        var clipRow = options.listItem.Single();
        world.Host.Click(clipRow);
        Assert.Equal("kaito-dawn-normal-001", options.currentSoundName);
        world.DriveUntil(() => options.Preview is { IsCompleted: true }, "the clip preview");
        // Escape backs out of the option list and leaves the setup screen open, which is why the
        // repeat button can be clicked next and Enter can still save further down.
        world.Host.Key(Key.Escape);
        world.Host.Click(options.repeatButton);
        Shot(world, "options-days");
        world.Host.Key(Key.Escape);
        Assert.False(options.listPage.Visible);
        Shot(world, "setup");

        // The same key that confirmed the wheels earlier now saves, because no panel lies over the
        // setup screen any more.
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => setup.Saving is { IsCompleted: true } && !setup.Visible, "the save");
        var entry = Assert.Single(LumoAlarmManager.alarmEntryList);
        Assert.Equal(("kaito-dawn-normal-001", target.Hour, target.Minute, true), (entry.voiceFileName, entry.hour, entry.minute, entry.isEnabled));
        // The entry above comes from the app's own list; this one is asked of the agent, so it
        // shows that the save crossed the bridge.
        var scheduled = Assert.Single(schedule.ListAlarms());
        Assert.Equal((target.Hour, target.Minute), (scheduled.Hour, scheduled.Minute));
        Assert.Single(list.allAlarmList);

        // Read before the clock moves, so that a scene opened earlier is not taken for the ring.
        var opened = world.CallScenesOpened;
        var agent = mOwned.OfType<AgentService>().Single();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // At most 1200 steps of 100 ms give 120 seconds of app time, ample for an alarm one minute
        // ahead. The 60 second limit on real time ends the loop on a slow machine.
        for (var i = 0; i < 1200 && world.CallScenesOpened == opened && DateTime.UtcNow < deadline; i++)
        {
            world.Clock.Advance(TimeSpan.FromMilliseconds(100));
            // The tick comes after the clock has moved, so the scheduler sees the new time, and
            // before the frame, in which the app can take up a ring handed over the socket. The
            // short sleep leaves other threads time to deliver it.
            agent.Scheduler.Tick();
            world.Runtime.Loop.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(world.CallScenesOpened > opened, "the call scene did not open");
        Assert.Equal("kaito-dawn-normal-001", AlarmStore.Of(world.Runtime).CallEntry?.voiceFileName);
    }

    /// <summary>
    /// The agent here keeps its own time, which the test cannot push, so this case really waits for
    /// the alarm, up to about a minute and a half after the time is chosen.
    /// </summary>
    [Fact]
    public void AnAlarmSetThroughTheScreensRingsFromTheAgentProcessOnTheWallClock()
    {
        var (world, schedule) = SignedIn(agentProcess: true);
        var list = OpenList(world);
        var setup = list.setNewAlarm;
        world.Host.Click(list.addAlarmButton.button);

        // The frames so far moved the app's clock faster than the wall clock: back to it, as a user setting the
        // system clock would. The wheels set whole minutes: the next minute that leaves time for the steps below.
        world.Clock.Set(DateTimeOffset.UtcNow);
        var now = world.Runtime.Clock.LocalNow;
        // Cuts the time to the whole minute, then adds one or two, which leaves between 30 and 90
        // seconds. At 10:20:12 the target is 10:21:00, 48 seconds off; at 10:20:45 it is 10:22:00,
        // 75 seconds off.
        var target = now.AddSeconds(-now.Second - now.Millisecond / 1000.0).AddMinutes(now.Second < 30 ? 1 : 2);
        world.Host.Click(setup.timeCard);
        for (var i = 0; i < target.Hour; i++) world.Host.Key(Key.Down);
        for (var i = 0; i < target.Minute; i++) world.Host.Wheel(setup.timePicker.minuteGroup.ScreenCenter, -1);
        world.Host.Key(Key.Enter);
        var options = setup.optionList;
        world.Host.Click(options.soundButton);
        world.Host.Click(options.listItem[1]);
        world.Host.Click(options.listItem.Single(r => r.thisIdol == "kaito"));
        world.Host.Click(options.listItem.Single());
        world.Host.Key(Key.Escape);
        Assert.Equal("kaito-dawn-normal-001", options.currentSoundName);
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => setup.Saving is { IsCompleted: true } && !setup.Visible, "the save");

        var entry = Assert.Single(LumoAlarmManager.alarmEntryList);
        // The map leads from an app entry to the identifiers the agent knows it by. This alarm has
        // no repeat days and therefore one identifier.
        var ids = LumoAlarmManager.mAlarmIDMap[entry.id];
        // The agent answers a ping with its process id; an id other than the test's own proves
        // that the schedule is held outside this process.
        var agentPid = LineClient.Send(mLauncher!.SocketPath, new AgentRequest { Op = AgentOps.Ping }).Pid;
        Assert.NotEqual(Environment.ProcessId, agentPid);
        var scheduled = Assert.Single(schedule.ListAlarms());
        Assert.Equal((ids[0], target.Hour, target.Minute, 0), (scheduled.AlarmId, scheduled.Hour, scheduled.Minute, scheduled.Second));
        // Reads the schedule file directly, with the path derived from the same data folder, to
        // show that the agent has stored the alarm and does not merely hold it in memory.
        var onDisk = new ScheduleFile(new AgentOptions { DataDir = mData }.SchedulePath).Load();
        Assert.Equal([ids[0]], onDisk.Select(a => a.AlarmId));

        // The agent rings on its own clock; the app's frames follow the wall clock, never ahead of it.
        var opened = world.CallScenesOpened;
        // The target is local time in the app's zone, so it is converted before being compared
        // with UtcNow. The extra 30 seconds allow for the hand-over and the opening of the scene.
        var deadline = TimeZoneInfo.ConvertTimeToUtc(target, world.Clock.LocalZone) + TimeSpan.FromSeconds(30);
        while (world.CallScenesOpened == opened && DateTime.UtcNow < deadline)
        {
            var behind = DateTimeOffset.UtcNow - world.Clock.UtcNow;
            // Driving the save may have put the app's clock ahead of real time. The difference is
            // then negative and nothing is added until the wall clock has caught up.
            if (behind > TimeSpan.Zero) world.Clock.Advance(behind);
            world.Runtime.Loop.RunFrame();
            Thread.Sleep(20);
        }
        Assert.True(world.CallScenesOpened > opened, "the call scene did not open; agent log:\n" + AgentLog());
        Assert.Equal("kaito-dawn-normal-001", AlarmStore.Of(world.Runtime).CallEntry?.voiceFileName);
        // The log line ties the ring to this identifier and shows that it went to the app already
        // running.
        Assert.Contains($"handed alarmID {ids[0]} to the running app", AgentLog(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the same steps against both kinds of agent. Nothing has to ring, so the separate
    /// process needs no waiting for the wall clock.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EditingSwitchingDeletingAndTheLimitChangeTheAgentsSchedule(bool agentProcess)
    {
        var (world, schedule) = SignedIn(agentProcess);
        var list = OpenList(world);
        // Gives alarms at 07:00, 08:00 and 09:00, since AddThroughScreen leaves the minute at
        // zero.
        for (var n = 0; n < 3; n++) AddThroughScreen(world, list, 7 + n);
        Assert.Equal(3, schedule.ListAlarms().Count);
        Shot(world, "list-3");

        // Edit: the first alarm moves to 05:00.
        var card = list.allAlarmList[0];
        // ToList keeps a snapshot, because the edit replaces the identifiers in the map and the
        // old ones are needed for comparison.
        var before = LumoAlarmManager.mAlarmIDMap[card.alarmData!.id].ToList();
        world.Host.Click(card.timeLabel);
        Assert.True(list.setNewAlarm.Visible);
        world.Host.Click(list.setNewAlarm.timeCard);
        // The wheel opens on the alarm's own hour, so two steps up from 7 give 5. The first Enter
        // then confirms the wheels and the second saves.
        for (var i = 0; i < 2; i++) world.Host.Key(Key.Up);
        world.Host.Key(Key.Enter);
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => list.setNewAlarm.Saving is { IsCompleted: true } && !list.setNewAlarm.Visible, "the edit");
        var ids = LumoAlarmManager.mAlarmIDMap[LumoAlarmManager.alarmEntryList[0].id];
        Assert.DoesNotContain(ids[0], before);
        Assert.Contains(schedule.ListAlarms(), a => a.AlarmId == ids[0] && a.Hour == 5);
        // An old identifier left in the schedule would still ring at 07:00 beside the new one at
        // 05:00.
        Assert.DoesNotContain(schedule.ListAlarms(), a => before.Contains(a.AlarmId));

        // Off, then on: fresh identifiers each time.
        card = list.allAlarmList[1];
        var id = card.alarmData!.id;
        var onIds = LumoAlarmManager.mAlarmIDMap[id].ToList();
        world.Host.Click(card.alarmSwitch);
        // Switching off removes the key itself rather than leaving an empty list. The switch takes
        // effect within the click, so no frames are driven before the checks.
        Assert.False(LumoAlarmManager.mAlarmIDMap.ContainsKey(id));
        Assert.DoesNotContain(schedule.ListAlarms(), a => onIds.Contains(a.AlarmId));
        world.Host.Click(card.alarmSwitch);
        var again = LumoAlarmManager.mAlarmIDMap[id];
        Assert.Empty(again.Intersect(onIds));
        Assert.Contains(schedule.ListAlarms(), a => a.AlarmId == again[0]);

        // Delete after the confirmation; cancelling first keeps it.
        var third = list.allAlarmList[2].alarmData!;
        var thirdIds = LumoAlarmManager.mAlarmIDMap[third.id].ToList();
        world.Host.Click(list.allAlarmList[2].deleteButton);
        Assert.True(list.confirmDeletePopup.Visible);
        world.Host.Key(Key.Escape);
        Assert.False(list.confirmDeletePopup.Visible);
        Assert.Equal(3, schedule.ListAlarms().Count);
        world.Host.Click(list.allAlarmList[2].deleteButton);
        world.Host.Click(list.confirmDeleteButton);
        // The cards are rebuilt in a task after a deletion; counting them before it completes
        // could see the old list.
        world.DriveUntil(() => list.Building is { IsCompleted: true }, "the rebuilt list");
        Assert.Equal(2, list.allAlarmList.Count);
        Assert.DoesNotContain(schedule.ListAlarms(), a => thirdIds.Contains(a.AlarmId));

        // The limit: full, the add button is grey with its reason, and nothing more is scheduled.
        list.alarmLimit = 2;
        // Lowering the limit to the two alarms left reaches the full state without adding more.
        // The button is then brought up to date by this call.
        list.CheckAddAlarmButton();
        Assert.False(list.addAlarmButton.button.Interactable.Value);
        Assert.Equal(AlarmListControl.LimitReason(2), list.addAlarmButton.reasonLabel.Text);
        world.Host.Click(list.addAlarmButton.button);
        Assert.False(list.setNewAlarm.Visible);
        Assert.Equal(2, schedule.ListAlarms().Count);
    }

    /// <summary>
    /// Covers the one-step screen both for a new repeating alarm and for editing an existing one,
    /// where saving also switches the alarm on.
    /// </summary>
    [Fact]
    public void AQuickAlarmIsSetOnTheWheelsInOneStepAndIsScheduledSwitchedOn()
    {
        var (world, schedule) = SignedIn();
        var list = OpenList(world);
        var quick = list.quickAlarm;
        world.Host.Click(list.addAlarmButton.quickButton);
        Assert.True(quick.Visible);
        Assert.False(list.listPage.Visible);
        // The wheels are brought to their starting row after a delay, so twice that delay is let
        // pass before their values are read.
        world.Runtime.Pulse(SetNewAlarmControl.CentreDelay * 2);
        Assert.Equal((0, 0), (quick.timePicker.GetHour(), quick.timePicker.GetMinute()));

        // 06:47 on Tuesdays and Saturdays: the hour wheel has the focus when the screen opens.
        for (var i = 0; i < 6; i++) world.Host.Key(Key.Down);
        for (var i = 0; i < 47; i++) world.Host.Wheel(quick.timePicker.minuteGroup.ScreenCenter, -1);
        var options = quick.optionList;
        world.Host.Click(options.repeatButton);
        // The rows of the day list stand in the order of RepeatDayEnum, so the enum value serves
        // as the row index.
        world.Host.Click(options.listItem[(int)RepeatDayEnum.Tuesday]);
        world.Host.Click(options.listItem[(int)RepeatDayEnum.Saturday]);
        world.Host.Key(Key.Escape);
        Assert.True(quick.Visible);
        Shot(world, "quick-alarm");
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => quick.Saving is { IsCompleted: true } && !quick.Visible, "the quick save");
        world.DriveUntil(() => list.Building is { IsCompleted: true }, "the rebuilt list");

        var entry = Assert.Single(LumoAlarmManager.alarmEntryList);
        Assert.Equal((6, 47, true, true), (entry.hour, entry.minute, entry.isRepeat, entry.isEnabled));
        Assert.Equal([RepeatDayEnum.Tuesday, RepeatDayEnum.Saturday], entry.repeatDays);
        Assert.Equal(options.currentSoundName, entry.voiceFileName);
        var ids = LumoAlarmManager.mAlarmIDMap[entry.id];
        // Both sides are sorted because the order in which the agent lists its alarms does not
        // matter, only that it holds exactly the identifiers mapped to this entry.
        Assert.Equal(ids.Order(), schedule.ListAlarms().Select(a => a.AlarmId).Order());
        Assert.All(schedule.ListAlarms(), a => Assert.Equal((6, 47), (a.Hour, a.Minute)));
        Assert.True(list.listPage.Visible);
        Assert.Single(list.allAlarmList);

        // Editing on the same screen: a switched-off alarm moved to 07:47 comes back on, with fresh identifiers;
        // Escape first closes without saving anything.
        LumoAlarmManager.DisableAlarmEntry(entry);
        LumoAlarmManager.Save();
        quick.LoadAlarmData(entry);
        Assert.Equal((6, 47, true), (quick.timePicker.GetHour(), quick.timePicker.GetMinute(), quick.isLoaded));
        world.Host.Key(Key.Down);
        world.Host.Key(Key.Escape);
        Assert.False(quick.Visible);
        // The step down changed the wheel alone; the entry is written on saving, so it still has
        // hour 6 and stays off.
        Assert.Equal((6, false), (entry.hour, entry.isEnabled));
        // Loading again puts the wheel back on 6, so the single step that follows gives 7 and not
        // 8.
        quick.LoadAlarmData(entry);
        world.Host.Key(Key.Down);
        world.Host.Click(quick.doneButton);
        world.DriveUntil(() => quick.Saving is { IsCompleted: true } && !quick.Visible, "the quick edit");
        var edited = Assert.Single(LumoAlarmManager.alarmEntryList);
        Assert.Equal((7, 47, true), (edited.hour, edited.minute, edited.isEnabled));
        var again = LumoAlarmManager.mAlarmIDMap[edited.id];
        Assert.Empty(again.Intersect(ids));
        Assert.All(schedule.ListAlarms(), a => Assert.Equal((7, 47), (a.Hour, a.Minute)));
        // Equal counts together with the fresh identifiers above mean that nothing of the earlier
        // schedule remains.
        Assert.Equal(again.Count, schedule.ListAlarms().Count);
    }

    /// <summary>
    /// Fills the list through the manager instead of the screens, so the page has to be told to
    /// reload before its buttons and cards reflect the entries.
    /// </summary>
    [Fact]
    public void TheListAtTheLimitOfTwentyAlarms()
    {
        var (world, schedule) = SignedIn();
        var list = OpenList(world);
        for (var n = 0; n < 20; n++)
        {
            var entry = LumoAlarmManager.CreateNewAlarmEntry("mira-dawn-normal-001", []);
            // Gives distinct valid times, from 00:00 and 01:02 up to 19:38 for the last entry.
            entry.SetAlarmTime(n, n * 2);
            LumoAlarmManager.EnableAlarmEntry(entry);
        }
        LumoAlarmManager.Save();
        list.ReloadPage();
        world.DriveUntil(() => list.Building is { IsCompleted: true }, "the rebuilt list");
        Assert.Equal(20, list.alarmLimit);
        Assert.False(list.addAlarmButton.button.Interactable.Value);
        Assert.False(list.addAlarmButton.quickButton.Interactable.Value);
        Assert.Equal("You can set up to 20 alarms. Delete one to add another.", list.addAlarmButton.reasonLabel.Text);
        Assert.Equal(20, schedule.ListAlarms().Count);
        Shot(world, "list-limit");
    }

    /// <summary>
    /// An unreachable agent must not stop a save: the alarm is still scheduled, and the user is
    /// warned on top of the list.
    /// </summary>
    [Fact]
    public void ASaveWhileTheAgentIsUnreachableWarnsOverTheListAndEscapeClosesTheWarningFirst()
    {
        var (world, schedule) = SignedIn();
        // Replaces the reachability probe alone. Scheduling goes through the client set up in
        // SignedIn, which still reaches the real agent.
        world.Runtime.Services.Set<IAlarmAgentProbe>(new UnreachableAgent());
        var list = OpenList(world);
        world.Host.Settle();
        Assert.False(list.warningControl.IsWarning);
        // Both screens share one warning control, so a warning raised by a save is still there
        // once the setup screen has closed.
        Assert.Same(list.warningControl, list.setNewAlarm.warningControl);

        AddThroughScreen(world, list, 6);
        world.DriveUntil(() => list.warningControl.ChecksDone > 0, "the agent check");
        Assert.True(list.warningControl.IsWarning);
        Assert.Contains("will not ring", list.warningControl.messageLabel.Text, StringComparison.Ordinal);
        Assert.Single(schedule.ListAlarms());

        // The warning takes the first Escape, so the scene stays the same; the second one leaves
        // the list.
        world.Host.Key(Key.Escape);
        Assert.False(list.warningControl.IsWarning);
        Assert.Equal(SceneNames.AlarmList, world.SceneName);
        world.Host.Key(Key.Escape);
        world.UntilMainPage();
    }

    [Fact]
    public void EscapeGoesBackToTheMainPage()
    {
        var (world, _) = SignedIn();
        OpenList(world);
        world.Host.Key(Key.Escape);
        world.UntilMainPage();
    }

    /// <summary>
    /// Adds an alarm at the given full hour with the options the setup screen offers by itself. The
    /// add button must be enabled, so the list has to be below its limit. On return the save is
    /// done and the cards are rebuilt, so callers may index allAlarmList at once.
    /// </summary>
    private void AddThroughScreen(StartupWorld world, AlarmListControl list, int hour)
    {
        world.Host.Click(list.addAlarmButton.button);
        world.Host.Click(list.setNewAlarm.timeCard);
        for (var i = 0; i < hour; i++) world.Host.Key(Key.Down);
        world.Host.Key(Key.Enter);
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => list.setNewAlarm.Saving is { IsCompleted: true } && !list.setNewAlarm.Visible, "the save");
        world.DriveUntil(() => list.Building is { IsCompleted: true }, "the rebuilt list");
    }

    /// <summary>
    /// Takes one alarm through the date picker, repeat days, fade-in, both readiness checks and a
    /// skipped ring, then follows a missed call to the main page.
    /// </summary>
    [Fact]
    public void CheckMyAlarmSkipNextAndTheMissedCallLineThroughTheScreens()
    {
        var (world, schedule) = SignedIn();
        var list = OpenList(world);
        var setup = list.setNewAlarm;
        world.Host.Click(list.addAlarmButton.button);
        var options = setup.optionList;
        world.Host.Click(options.soundButton);
        world.Host.Click(options.listItem[1]);
        world.Host.Click(options.listItem.Single(r => r.thisIdol == "kaito"));
        world.Host.Click(options.listItem.Single());
        world.Host.Key(Key.Escape);

        // A one-time alarm on a chosen date: the picker steps from tomorrow.
        world.Host.Click(setup.extrasRow.dateChip);
        Assert.True(setup.extrasRow.datePanel.Visible);
        // The picker opens on tomorrow, so one step forward makes it today plus two days.
        world.Host.Click(setup.extrasRow.dateNextButton);
        Shot(world, "date-picker");
        world.Host.Click(setup.extrasRow.dateOkButton);
        var today = DateOnly.FromDateTime(world.Runtime.Clock.LocalNow);
        Assert.Equal(today.AddDays(2), setup.extrasRow.Date);
        Assert.Equal(AlarmTexts.OnDay(today.AddDays(2)), setup.extrasRow.dateChip.Text);
        // Tuesday 06:30 to Thursday 00:00; the screen clock moves on with the frames a loaded machine needs.
        Assert.Matches("^The alarm will play in 1 days 17 hours (29|30) minutes$", setup.timeLeftText.Text);
        Shot(world, "setup-extras");

        world.Host.Click(options.repeatButton);
        world.Host.Click(options.selectAllToggle);
        world.Host.Key(Key.Escape);
        world.Host.Click(setup.extrasRow.fadeChip);
        Assert.Equal(30, setup.extrasRow.FadeInSeconds);

        // The check fetches the clip now, so a missing one shows before bed; this machine has no sound device and its
        // in-process agent cannot start the app: both fail, each saying what to do.
        world.Host.Click(setup.checkButton);
        // The check reports through the same Saving task as a save, but the setup screen stays
        // open, so its visibility is not part of the condition.
        world.DriveUntil(() => setup.Saving is { IsCompleted: true }, "the check");
        var lines = setup.readinessPanel.itemLabels.Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.StartsWith("✗") && l.Contains(AlarmTexts.AgentCannotStartApp));
        Assert.Contains(lines, l => l.StartsWith("✓") && l.Contains(AlarmTexts.ClipReady));
        Assert.Contains(lines, l => l.StartsWith("✗") && l.Contains(AlarmTexts.NoSoundOutput));
        Shot(world, "readiness");
        world.Host.Click(setup.readinessPanel.closeButton);

        // Without the clip and with no way to fetch it, the clip item fails.
        var clip = options.currentSoundName;
        File.Delete(Zentra.App.Media.DataManager.VaultPath(Zentra.App.Media.VaultKind.Sound, clip)!);
        // Deleting the file is not enough, since the check would fetch the clip again; a null
        // client closes that way too. The real client is put back before the save.
        setup.ServiceClient = () => null;
        world.Host.Click(setup.checkButton);
        world.DriveUntil(() => setup.Saving is { IsCompleted: true }, "the second check");
        Assert.Contains(setup.readinessPanel.itemLabels, l => l.Text.StartsWith("✗") && l.Text.Contains(AlarmTexts.ClipMissing));
        world.Host.Click(setup.readinessPanel.closeButton);
        setup.ServiceClient = () => Zentra.App.Service.XCoreManager.instance?.mXCoreInstance;

        world.Host.Key(Key.Enter);
        world.DriveUntil(() => setup.Saving is { IsCompleted: true } && !setup.Visible, "the save");
        var entry = Assert.Single(LumoAlarmManager.alarmEntryList);
        Assert.Equal(30, entry.fadeInSeconds);
        world.DriveUntil(() => list.Building is { IsCompleted: true }, "the rebuilt list");
        var card = Assert.Single(list.allAlarmList);
        Assert.True(card.skipButton.IsShown);
        world.Host.Click(card.skipButton);
        Assert.StartsWith("skipped until ", card.statusLabel.Text);
        // Single with a condition also proves that just one of the agent's entries carries a skip,
        // so the alarm's other days are left alone.
        Assert.NotNull(Assert.Single(schedule.ListAlarms(), a => a.SkipLocal is not null));
        Shot(world, "card-skipped");

        // A missed call of this alarm shows on the main page.
        Assert.True(schedule.ReportMissed(LumoAlarmManager.mAlarmIDMap[entry.id][0], entry.id, entry.voiceFileName, entry.hour, entry.minute, 0, 5));
        world.Host.Click(list.backButton);
        var main = world.UntilMainPage();
        world.Host.Settle();
        // The expected line is built from the agent's call log with the app's own formatter, so
        // this checks which call is shown and in which place, not the wording.
        Assert.Equal(AlarmNotices.MissedLine(AlarmStore.Of(world.Runtime), schedule.CallLog()!.Missed![0]), main.alarmNotices.lines[0].Text);
        Assert.Equal(AlarmTexts.NoSoundOutput, main.alarmNotices.lines[1].Text);
        Shot(world, "main-notices");

        // With the agent stopped, the check says so.
        mOwned.OfType<AgentService>().Single().Dispose();
        var readiness = new AlarmReadiness(world.Runtime).QuickCheck(entry);
        Assert.Equal(AlarmTexts.AgentNotRunning, readiness[0].Text);
    }

    /// <summary>
    /// Builds the whole setting and returns with the main page showing. The alarm bridge and the
    /// app's socket are set up before Launch, so they are in place when the app first runs. The
    /// returned client lets a test question the agent directly, apart from what the app believes.
    /// </summary>
    private (StartupWorld World, AlarmAgentClient Schedule) SignedIn(bool agentProcess = false)
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        AlarmPagesScene.Register(world.Runtime);
        AlarmAgentClient schedule;
        if (agentProcess)
        {
            // As the app starts it: the agent built beside the app, started on the first bridge call that finds none.
            // The app's clock starts on the wall clock in the machine's zone, which the agent process uses.
            world.Clock.Set(DateTimeOffset.UtcNow);
            world.Clock.LocalZone = TimeZoneInfo.Local;
            var agentPath = AlarmAgentLauncher.FindAgent() ?? throw new InvalidOperationException("no alarm agent beside the tests");
            mLauncher = new AlarmAgentLauncher(mData, agentPath, appCommand: null, ["--silent"]);
            schedule = new AlarmAgentClient(mLauncher.SocketPath, mLauncher);
        }
        else
        {
            // The agent runs on the world's clock, so advancing that clock brings alarms due. With
            // no launch command it can hand a ring to a running app but cannot start one.
            var agent = AgentService.TryStart(new AgentOptions { DataDir = mData }, world.Clock, new SilentRingtonePlayer(),
                new AppLauncher(command: null, SocketPaths.App(mData), mData)) ?? throw new InvalidOperationException("agent did not start");
            mOwned.Add(agent);
            schedule = new AlarmAgentClient(agent.SocketPath);
        }
        NativeAlarmLibrary.Set(world.Runtime, schedule);
        // Takes the app lock for the data folder and listens on its socket, which is where the
        // agent delivers rings.
        var instance = SingleInstance.TryAcquire(mData) ?? throw new InvalidOperationException("app lock taken");
        mOwned.Add(instance);
        instance.Listen(world.Runtime);
        // Marks the tutorial as played, so that signing in leads to the main page the helper waits
        // for.
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Launch();
        var email = world.CreateAccount(Password, "Ploy Dao");
        var login = world.UntilForm();
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, Password);
        world.Host.Key(Key.Enter);
        world.UntilMainPage();
        return (world, schedule);
    }

    /// <summary>
    /// A missing file gives a placeholder instead of an exception, because the text is built for an
    /// assertion message even when that assertion passes.
    /// </summary>
    private string AgentLog()
    {
        var path = Path.Combine(mData, "alarm-agent.log");
        return File.Exists(path) ? File.ReadAllText(path) : "(no agent log)";
    }

    private void StopAgentProcess()
    {
        if (mLauncher is null) return;
        // The process id comes from whoever answers on this test's own socket, so another test's
        // agent is not hit. No id in the answer means there is nothing to kill.
        var ping = LineClient.Send(mLauncher.SocketPath, new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1));
        if (ping.Pid is not { } pid) return;
        using var agent = System.Diagnostics.Process.GetProcessById(pid);
        agent.Kill();
        // Waits up to five seconds for the process to be gone, so that it no longer holds files
        // when the folder is deleted.
        agent.WaitForExit(5000);
    }

    /// <summary>
    /// Must be called with the main page showing. While the scene is not there yet Find gives null,
    /// the pattern fails and frames go on; it matches once the first build of the cards is
    /// complete.
    /// </summary>
    private static AlarmListControl OpenList(StartupWorld world)
    {
        var entry = world.MainPage.entryButtons.Single(b => b.Name == "entry_" + SceneNames.AlarmList);
        world.Host.Click(entry);
        world.DriveUntil(() => world.Runtime.Scenes.Find<AlarmListControl>() is { Building.IsCompleted: true }, "the alarm list");
        return world.Runtime.Scenes.Find<AlarmListControl>()!;
    }

    /// <summary>
    /// Saves the screen at 1080 and at 540 pixels wide for viewing and compares nothing. The size
    /// is put back to 1080 by 1920 and settled, so that later clicks meet the usual layout.
    /// </summary>
    private static void Shot(StartupWorld world, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        world.Host.Settle();
        world.Host.SaveScreenshot(Path.Combine(ShotFolder, name + "-1080.png"));
        world.Host.Resize(540, 960);
        world.Host.Settle();
        world.Host.SaveScreenshot(Path.Combine(ShotFolder, name + "-540.png"));
        world.Host.Resize(1080, 1920);
        world.Host.Settle();
    }

    /// <summary>An agent the desktop cannot reach; the real agent in these tests answers the app all the same.</summary>
    private sealed class UnreachableAgent : IAlarmAgentProbe
    {
        public bool IsReachable() => false;

        /// <summary>
        /// Answers yes so that the failed reachability is the one cause of the warning.
        /// </summary>
        public bool StartsWithSession() => true;
    }
}
