/*
 * Checks that the alarm store keeps three things in step: its list of entries, its map from entry
 * id to alarm identifiers, and the alarms a real agent holds. A test builds an AlarmWorld, which
 * starts a runtime and makes it the current one, and the static LumoAlarmManager then works on
 * that runtime's store. The usual path is Initialize, AddEntry, then EnableAlarmEntry, after which
 * the agent's list is compared with mAlarmIDMap; AddEntry alone schedules nothing. Tests of stored
 * state write the alarmList and alarmIDMap preferences first and then call Load. Time stands still
 * unless a test moves the clock with Pulse, so days, times and file names can be stated exactly.
 */
using Zentra.App.Alarms;
using Zentra.App.Platform;

namespace Zentra.App.Tests.Alarms;

public class AlarmStoreTests
{
    // Wednesday 2026-12-23 06:00 UTC.
    private static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 6, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// With neither preference stored, Load still reports success and leaves the counter at its
    /// start value. This differs from a stored but empty map, "{}", which moves the counter on to
    /// 280001.
    /// </summary>
    [Fact]
    public void FreshInstallLoadsNothingAndHandsOutIdentifiersFrom280000()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        Assert.True(LumoAlarmManager.Load());
        Assert.Empty(LumoAlarmManager.alarmEntryList);
        Assert.Empty(world.AgentAlarms);
        // GetNextAlarmID returns the current value and then steps it, so the first call gives
        // 280000 itself and the second 280001.
        Assert.Equal(280000, LumoAlarmManager.GetNextAlarmID());
        Assert.Equal(280001, LumoAlarmManager.GetNextAlarmID());
    }

    /// <summary>
    /// The static manager follows the current runtime, while each runtime owns its store. Building
    /// the second world switches the manager over to it, so the first store can afterwards be
    /// reached only through AlarmStore.Of.
    /// </summary>
    [Fact]
    public void TwoRunsSideBySideKeepStoresOfTheirOwn()
    {
        using var first = new AlarmWorld(Wednesday, listen: false);
        first.Initialize();
        var entry = first.AddEntry(7, 0);
        LumoAlarmManager.EnableAlarmEntry(entry);

        // The constructor makes the new runtime current. From here on LumoAlarmManager shows a
        // store that has no entries, an untouched counter and no initialization, although the
        // first run has all three.
        using var second = new AlarmWorld(Wednesday, withAgent: false, listen: false);
        Assert.Empty(LumoAlarmManager.alarmEntryList);
        Assert.Equal(280000, LumoAlarmManager.mCurrentAlarmID);
        Assert.False(LumoAlarmManager.wasInitialized);

        var firstStore = AlarmStore.Of(first.Runtime);
        // The first run's data is still whole: the same entry object, and the one identifier that
        // its one-time alarm took from a counter starting at 280000.
        Assert.Same(entry, Assert.Single(firstStore.Entries));
        Assert.Equal([280000], firstStore.AlarmIDMap[entry.id]);
        Assert.NotSame(firstStore, AlarmStore.Of(second.Runtime));
    }

    /// <summary>
    /// The counter must end above every identifier in the stored map, or a new alarm could reuse a
    /// number that the agent still holds. The highest value counts wherever it stands: with a at
    /// 280003 and 280017 and b at 280005, the next is 280018. Keys without a stored entry count
    /// too, so "gone" with 280020 gives 280021.
    /// </summary>
    [Theory]
    [InlineData("{}", 280001)]
    [InlineData("", 280001)]
    [InlineData("{\"a\":[280003,280017],\"b\":[280005]}", 280018)]
    [InlineData("{\"gone\":[280020],\"empty\":[]}", 280021)]
    public void LoadMovesTheCounterPastEveryStoredIdentifier(string map, int expectedNext)
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        world.Preferences.SetString("alarmList", "[]");
        world.Preferences.SetString("alarmIDMap", map);
        LumoAlarmManager.Load();
        Assert.Equal(expectedNext, LumoAlarmManager.mCurrentAlarmID);
    }

    /// <summary>
    /// Enabling an entry that is already enabled cancels its old alarms and schedules it again
    /// under new identifiers. Here the first call takes 280000 to 280004 and the second 280005 to
    /// 280009, so the agent ends with five alarms, not ten.
    /// </summary>
    [Fact]
    public void WeekdayEntrySchedulesOneWeeklyAlarmPerDayWithFreshIdentifiers()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var entry = world.AddEntry(7, 0, true, RepeatDayEnum.Monday, RepeatDayEnum.Tuesday, RepeatDayEnum.Wednesday, RepeatDayEnum.Thursday, RepeatDayEnum.Friday);
        LumoAlarmManager.EnableAlarmEntry(entry);
        // ToList takes a snapshot, because the second enable changes what the map holds for this
        // entry.
        var first = LumoAlarmManager.mAlarmIDMap[entry.id].ToList();

        Assert.True(LumoAlarmManager.EnableAlarmEntry(entry));

        var ids = LumoAlarmManager.mAlarmIDMap[entry.id];
        Assert.Equal(Enumerable.Range(first[^1] + 1, 5), ids);
        // Sorting by identifier puts the alarms in the order they were scheduled, so they line up
        // with the map's list and with Monday to Friday, whatever order the agent lists them in.
        var scheduled = world.AgentAlarms.OrderBy(a => a.AlarmId).ToList();
        Assert.Equal(ids, scheduled.Select(a => a.AlarmId));
        Assert.Equal([2, 3, 4, 5, 6], scheduled.Select(a => a.DayOfWeek)); // library days: Monday = 2
        Assert.All(scheduled, a => Assert.False(a.IsOneTime));
        Assert.All(scheduled, a => Assert.Equal((7, 0, 0, 0), (a.Hour, a.Minute, a.Second, a.MilliSecond)));
        Assert.True(world.HasLog("[LumoAlarmManager] cancelling all alarmIDs for alarmEntry id:[" + entry.id + "]"));
        // The third identifier belongs to Wednesday. The log writes the app's own day number, 3,
        // while the agent received 4 for the same alarm.
        Assert.True(world.HasLog("[HelloLibrary] called setAlarmAt with args alarmID:" + ids[2] + ", on day:3 at time:07:00:00:000 isOneTime: False and audioFileName: "));
    }

    /// <summary>
    /// An entry that does not repeat has no days of its own, so its day comes from the clock. At
    /// 06:00 on Wednesday, 07:30 is still ahead and the alarm falls on the same date, with library
    /// day 4.
    /// </summary>
    [Fact]
    public void OneTimeEntryOnAWednesdaySchedulesOneAlarmForToday()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var entry = world.AddEntry(7, 30);
        LumoAlarmManager.EnableAlarmEntry(entry);
        var alarm = Assert.Single(world.AgentAlarms);
        Assert.Equal((4, true), (alarm.DayOfWeek, alarm.IsOneTime));
        Assert.Equal("2026-12-23T07:30:00.000", alarm.NextLocal);
    }

    /// <summary>
    /// Library days run one ahead of the app's: Saturday is 6 in RepeatDayEnum and in the log, but
    /// 7 at the agent. Anyone comparing log lines with agent alarms has to allow for that step.
    /// </summary>
    [Fact]
    public void SaturdayGoesToTheLibraryAsSevenWhileTheLogShowsSix()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var entry = world.AddEntry(9, 0, true, RepeatDayEnum.Saturday);
        LumoAlarmManager.EnableAlarmEntry(entry);
        Assert.Equal(7, Assert.Single(world.AgentAlarms).DayOfWeek);
        Assert.True(world.HasLogContaining("on day:6 at time:09:00:00:000"));
    }

    /// <summary>
    /// Disabling does three things together: it clears the entry's switch, drops its key from the
    /// map and cancels its alarms at the agent. The other entry's alarm must survive, which shows
    /// that cancelling goes by the entry's own identifiers.
    /// </summary>
    [Fact]
    public void DisableCancelsEveryAlarmOfTheEntry()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var keep = world.AddEntry(8, 0);
        var entry = world.AddEntry(7, 0, true, RepeatDayEnum.Monday, RepeatDayEnum.Friday);
        LumoAlarmManager.EnableAlarmEntry(keep);
        LumoAlarmManager.EnableAlarmEntry(entry);
        // One alarm for the one-time entry and two for Monday and Friday.
        Assert.Equal(3, world.AgentAlarms.Count);

        Assert.True(LumoAlarmManager.DisableAlarmEntry(entry));

        Assert.False(entry.isEnabled);
        Assert.False(LumoAlarmManager.mAlarmIDMap.ContainsKey(entry.id));
        Assert.Equal(LumoAlarmManager.mAlarmIDMap[keep.id], world.AgentAlarms.Select(a => a.AlarmId));
    }

    /// <summary>
    /// Removing only takes the entry out of the list. Its identifiers stay in the map and its alarm
    /// stays live at the agent, so a caller who wants silence must disable the entry before
    /// removing it.
    /// </summary>
    [Fact]
    public void RemoveLeavesTheNativeAlarmsAndTheMapKey()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var entry = world.AddEntry(7, 0);
        LumoAlarmManager.EnableAlarmEntry(entry);
        Assert.True(LumoAlarmManager.RemoveAlarmEntry(entry));
        Assert.Empty(LumoAlarmManager.alarmEntryList);
        Assert.True(LumoAlarmManager.mAlarmIDMap.ContainsKey(entry.id));
        Assert.Single(world.AgentAlarms);
    }

    /// <summary>
    /// Clearing everything must reach further than the entry list, since an entry removed while
    /// enabled still has a map key and a live alarm. Both have to go as well.
    /// </summary>
    [Fact]
    public void DisableAndRemoveAllLeavesNothingScheduled()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var orphan = world.AddEntry(6, 0);
        LumoAlarmManager.EnableAlarmEntry(orphan);
        LumoAlarmManager.RemoveAlarmEntry(orphan); // an earlier removal without disabling left a ghost
        LumoAlarmManager.EnableAlarmEntry(world.AddEntry(7, 0, true, RepeatDayEnum.Monday, RepeatDayEnum.Tuesday));
        LumoAlarmManager.EnableAlarmEntry(world.AddEntry(8, 0));
        // One alarm from the removed entry, two from the weekly one and one from the last.
        Assert.Equal(4, world.AgentAlarms.Count);

        LumoAlarmManager.DisableAndRemoveAllAlarmEntries();
        // Save writes the emptied list and map to the preferences, which the last two checks read
        // back as "[]" and "{}".
        LumoAlarmManager.Save();

        Assert.Empty(LumoAlarmManager.alarmEntryList);
        Assert.Empty(LumoAlarmManager.mAlarmIDMap);
        Assert.Empty(world.AgentAlarms);
        Assert.Equal("[]", world.Preferences.GetString("alarmList"));
        Assert.Equal("{}", world.Preferences.GetString("alarmIDMap"));
    }

    /// <summary>
    /// An entry that was never added to the store is refused by all four operations with false, not
    /// with an exception.
    /// </summary>
    [Fact]
    public void EnableDisableRemoveOfAnUnknownEntryReturnFalseAndChangeNothing()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var known = world.AddEntry(7, 0);
        var stranger = new LumoAlarmEntry { isEnabled = true };
        Assert.False(LumoAlarmManager.EnableAlarmEntry(stranger));
        Assert.False(LumoAlarmManager.DisableAlarmEntry(stranger));
        Assert.False(LumoAlarmManager.RemoveAlarmEntry(stranger));
        Assert.False(LumoAlarmManager.UpdateAlarmEntry(stranger));
        // The stranger starts switched on so that this check means something: a disable that
        // cleared the switch before looking the entry up would show here.
        Assert.True(stranger.isEnabled);
        Assert.Equal([known], LumoAlarmManager.alarmEntryList);
        Assert.Empty(world.AgentAlarms);
    }

    /// <summary>
    /// Update writes the new values into the stored entry before it checks the days, and nothing is
    /// rolled back when the check throws. The caller gets an InvalidOperationException while the
    /// stored entry already has the new voice, 09:45 and the repeat flag. A missing list and an
    /// empty one give different messages.
    /// </summary>
    [Theory]
    [InlineData(true, false, "When isRepeat = true, repeatDays cannot be null")]
    [InlineData(true, true, "You have to set atleast a day for repeatDays")]
    public void UpdateOfARepeatingEntryWithoutDaysChangesTheStoredEntryThenFails(bool repeat, bool emptyList, string message)
    {
        using var world = new AlarmWorld(Wednesday, withAgent: false, listen: false);
        var stored = world.AddEntry(7, 0);
        var edit = new LumoAlarmEntry { id = stored.id, voiceFileName = "mina-rise-02", hour = 9, minute = 45, isRepeat = repeat, repeatDays = emptyList ? [] : null! };
        var error = Assert.Throws<InvalidOperationException>(() => LumoAlarmManager.UpdateAlarmEntry(edit));
        Assert.Equal(message, error.Message);
        Assert.Equal(("mina-rise-02", 9, 45, true), (stored.voiceFileName, stored.hour, stored.minute, stored.isRepeat));
        // Even in that half-updated state, with no usable days, the entry can still be turned into
        // JSON.
        Assert.NotNull(stored.ToJson());
    }

    /// <summary>
    /// Update finds the stored entry by id and copies the edit into it, but leaves isEnabled alone:
    /// the edit says true and the stored entry stays false. Switching goes through enable and
    /// disable, which also deal with the agent.
    /// </summary>
    [Fact]
    public void UpdateCopiesEverythingButTheIdAndTheSwitch()
    {
        using var world = new AlarmWorld(Wednesday, withAgent: false, listen: false);
        var stored = world.AddEntry(7, 0);
        var edit = new LumoAlarmEntry { id = stored.id, voiceFileName = "v2", hour = 5, minute = 1, isRepeat = true, isEnabled = true, repeatDays = [RepeatDayEnum.Sunday] };
        Assert.True(LumoAlarmManager.UpdateAlarmEntry(edit));
        Assert.Equal(("v2", 5, 1, true, false), (stored.voiceFileName, stored.hour, stored.minute, stored.isRepeat, stored.isEnabled));
        // The day list is copied rather than shared, so a later change to the edit must not reach
        // the stored entry.
        edit.repeatDays.Add(RepeatDayEnum.Monday);
        Assert.Equal([RepeatDayEnum.Sunday], stored.repeatDays);
    }

    /// <summary>
    /// Sync brings the agent in line with the switches: entries that are off lose their alarms and
    /// map keys, and entries that are on keep theirs scheduled.
    /// </summary>
    [Fact]
    public void SyncCancelsTheAlarmsOfEntriesSwitchedOffAndKeepsTheOthers()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var keep = world.AddEntry(8, 17);
        var off = world.AddEntry(7, 43, true, RepeatDayEnum.Monday, RepeatDayEnum.Friday);
        LumoAlarmManager.EnableAlarmEntry(keep);
        LumoAlarmManager.EnableAlarmEntry(off);
        Assert.Equal(3, world.AgentAlarms.Count);

        // Setting the field directly bypasses DisableAlarmEntry, so the two weekly alarms are
        // still live at the agent until the sync.
        off.isEnabled = false; // as a stored list read back with the switch off
        LumoAlarmManager.SyncAllAlarmEntryies();

        Assert.False(LumoAlarmManager.mAlarmIDMap.ContainsKey(off.id));
        // Both sides are sorted because only the set of identifiers matters here, not the order in
        // which the agent lists them.
        Assert.Equal(LumoAlarmManager.mAlarmIDMap[keep.id].Order(), world.AgentAlarms.Select(a => a.AlarmId).Order());
        Assert.Equal([(8, 17)], world.AgentAlarms.Select(a => (a.Hour, a.Minute)));
    }

    /// <summary>
    /// Load does not trust old identifiers to stay in use: it cancels the stored ones, schedules
    /// enabled entries under new ones and saves the new map itself. With 280000 and 280001 stored,
    /// the counter moves to 280002 and the entry gets 280002 and 280003.
    /// </summary>
    [Fact]
    public void LoadReschedulesAndSavesTheNewIdentifierMap()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var entry = world.AddEntry(7, 0, true, RepeatDayEnum.Monday, RepeatDayEnum.Friday);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        var before = LumoAlarmManager.mAlarmIDMap[entry.id].ToList();

        // A new process: same preferences and agent, fresh store.
        world.Restart();
        world.Initialize();
        LumoAlarmManager.Load();

        var live = LumoAlarmManager.mAlarmIDMap[entry.id];
        Assert.Equal(before.Max() + 1, live[0]);
        // The agent kept running through the restart, so an old alarm that was not cancelled would
        // appear here beside the new ones.
        Assert.Equal(live.OrderBy(i => i), world.AgentAlarms.Select(a => a.AlarmId).OrderBy(i => i));
        // No Save is called after Load, so this text can only have been written by Load.
        Assert.Equal("{\"" + entry.id + "\":[" + string.Join(",", live) + "]}", world.Preferences.GetString("alarmIDMap"));
    }

    /// <summary>
    /// Load drops map keys whose identifier list is empty but keeps a key that still has
    /// identifiers, even if no entry matches it. Looking up 280020 then finds the key "gone" but no
    /// entry, logs that and returns null; identifier 1 is in no list and also gives null.
    /// </summary>
    [Fact]
    public void AMapKeyOfARemovedEntryStaysAndItsIdentifiersLogTheBugLine()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        world.Preferences.SetString("alarmList", "[]");
        world.Preferences.SetString("alarmIDMap", "{\"gone\":[280020],\"empty\":[]}");
        LumoAlarmManager.Load();
        Assert.Equal(["gone"], LumoAlarmManager.mAlarmIDMap.Keys);
        Assert.Null(LumoAlarmManager.GetAlarmEntriesByAlarmID(280020));
        Assert.True(world.HasLog("[LumoAlarmManager::GetAlarmEntriesByAlarmID] reported as a BUG: cannot find alarmEntry that match with ID: gone"));
        Assert.Null(LumoAlarmManager.GetAlarmEntriesByAlarmID(1));
    }

    /// <summary>
    /// The first four rows spoil the list and the last two the map. Valid JSON of the wrong shape
    /// counts as unreadable too, such as an object where a list belongs, or a list whose element
    /// cannot be read as an entry. Load still returns true, copies the bad text to a file named
    /// after its key and logs an error.
    /// </summary>
    [Theory]
    [InlineData("not json", StoredFormatTests.AlarmIDMapFixture, true)]
    [InlineData("{\"a\":1}", StoredFormatTests.AlarmIDMapFixture, true)]
    [InlineData("[1,2]", "", true)]
    [InlineData("[\"{broken\"]", "", true)]
    [InlineData(StoredFormatTests.AlarmListFixture, "[1]", false)]
    [InlineData(StoredFormatTests.AlarmListFixture, "{\"a\":", false)]
    public void UnreadableStoredTextIsKeptAsideLoggedAndDoesNotCrash(string list, string map, bool listIsBad)
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var mapNamesALiveAlarm = map == StoredFormatTests.AlarmIDMapFixture;
        // Makes the stored map refer to an alarm that really exists, so the check for an empty
        // agent below proves a cancellation and not just that nothing was scheduled.
        if (mapNamesALiveAlarm) world.Client.SetAlarmAt(280016, 4, 7, 30, 0, 0, true, ""); // still live in the agent
        world.Preferences.SetString("alarmList", list);
        world.Preferences.SetString("alarmIDMap", map);

        Assert.True(LumoAlarmManager.Load());

        var badKey = listIsBad ? "alarmList" : "alarmIDMap";
        var copy = Assert.Single(Directory.GetFiles(world.DataDir, badKey + ".unreadable.*.txt"));
        Assert.Equal(listIsBad ? list : map, File.ReadAllText(copy));
        Assert.Contains(world.Logs.Lines, l => l.Type == Zentra.Engine.LogType.Error && l.Text.Contains("is not readable", StringComparison.Ordinal));
        // Without a list, a readable map is of no use, so its alarms are cancelled and its keys
        // dropped. Without a map, the entries are still good: both are kept and the enabled one is
        // scheduled anew.
        if (listIsBad)
        {
            Assert.Empty(LumoAlarmManager.alarmEntryList);
            Assert.Empty(LumoAlarmManager.mAlarmIDMap);
            Assert.Empty(world.AgentAlarms); // nothing rings for entries nobody can see
        }
        else
        {
            Assert.Equal(2, LumoAlarmManager.alarmEntryList.Count);
            Assert.Single(world.AgentAlarms); // the enabled one-time entry, scheduled again
        }
    }

    /// <summary>
    /// Initialize copies the ringtone asset into the data folder and hands that path to each alarm
    /// it schedules.
    /// </summary>
    [Fact]
    public void RingtoneCopyLandsInTheDataFolderAndReplacesALongerOldCopy()
    {
        using var world = new AlarmWorld(Wednesday);
        File.WriteAllBytes(Path.Combine(world.AssetsDir, "ringtone.mp3"), [1, 2, 3]);
        var copy = Path.Combine(world.DataDir, "data", "defaultringtone.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // The old copy is longer than the new one on purpose: writing 3 bytes over 100 without
        // cutting the file would leave 97 old bytes behind.
        File.WriteAllBytes(copy, new byte[100]);

        world.Initialize();

        Assert.Equal(copy, LumoAlarmManager.mRingtoneFilePath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(copy));
        Assert.True(world.HasLog("[LumoAlarmManager::Initialize] set mRingtoneFilePath: " + copy));
        var entry = world.AddEntry(7, 0);
        LumoAlarmManager.EnableAlarmEntry(entry);
        Assert.Equal(copy, Assert.Single(world.AgentAlarms).AudioFileName);
    }

    /// <summary>
    /// A missing asset must still end with a path that is not null, because null means that the
    /// copy has not called back yet, and world.Initialize would wait on it up to its ten-second
    /// limit.
    /// </summary>
    [Fact]
    public void MissingRingtoneLeavesAnEmptyPathAndAlarmsStillSchedule()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        Assert.Equal("", LumoAlarmManager.mRingtoneFilePath);
        LumoAlarmManager.EnableAlarmEntry(world.AddEntry(7, 0));
        Assert.Equal("", Assert.Single(world.AgentAlarms).AudioFileName);
    }

    /// <summary>
    /// A second Initialize in the same runtime must neither reset the entry list nor add another
    /// watcher object among the scene survivors, where a duplicate would handle the same events
    /// twice.
    /// </summary>
    [Fact]
    public void InitializeRunsOncePerProcess()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var entry = world.AddEntry(7, 0);
        LumoAlarmManager.Initialize();
        Assert.Equal([entry], LumoAlarmManager.alarmEntryList);
        Assert.Single(world.Runtime.Scenes.Survivors.Children, c => c.Name == "__alarmAppBehaviour__");
    }
    /// <summary>
    /// Covers the whole ringing path: the clock reaches 07:44:00 after ten seconds, the agent rings
    /// and passes the launch over the socket, and the handler loads the call scene. Adding the
    /// handler again must not open a second call.
    /// </summary>
    [Fact]
    public void TheCallHandlerAddedTwiceStillOpensOneCallPerAlarm()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 7, 43, 50, TimeSpan.Zero));
        world.Initialize();
        var store = AlarmStore.Of(world.Runtime);
        store.AddCallHandler();
        store.AddCallHandler(); // the sign-in screen shown a second time in one run
        var entry = world.AddEntry(7, 44);
        LumoAlarmManager.EnableAlarmEntry(entry);

        world.Pulse(TimeSpan.FromSeconds(10));
        // The launch arrives from a socket thread, so frames have to run until the call scene has
        // been loaded.
        world.SettleHandOff(() => world.CallEntries.Count > 0);

        Assert.Equal([entry], world.CallEntries);
        Assert.Single(world.Logs.Lines, l => l.Text.StartsWith("[LoginControl] receive alarm event", StringComparison.Ordinal));
    }

    public enum RingtoneTrouble { EmptySource, UnreadableSource, UnwritableCopy }

    /// <summary>
    /// Whichever side of the copy fails, the path falls back to the same value as with no asset,
    /// and alarms still schedule without an audio file.
    /// </summary>
    [Theory]
    [InlineData(RingtoneTrouble.EmptySource)]
    [InlineData(RingtoneTrouble.UnreadableSource)]
    [InlineData(RingtoneTrouble.UnwritableCopy)]
    public void ARingtoneThatCannotBeCopiedFallsBackToNoPathOnceAndAlarmsStillSchedule(RingtoneTrouble trouble)
    {
        using var world = new AlarmWorld(Wednesday);
        var source = Path.Combine(world.AssetsDir, "ringtone.mp3");
        var copy = Path.Combine(world.DataDir, "data", "defaultringtone.mp3");
        switch (trouble)
        {
            case RingtoneTrouble.EmptySource:
                File.WriteAllBytes(source, []);
                break;
            case RingtoneTrouble.UnreadableSource:
                // A file that exists and fails every read with an I/O error, even for the superuser.
                File.CreateSymbolicLink(source, "/proc/self/mem");
                break;
            case RingtoneTrouble.UnwritableCopy:
                File.WriteAllBytes(source, [5, 8, 13]);
                Directory.CreateDirectory(copy); // a folder where the copy goes
                break;
        }

        world.Initialize();

        Assert.Equal("", LumoAlarmManager.mRingtoneFilePath);
        // The path must be reported a single time, so a failed copy may not call back once for the
        // failure and again for the fallback.
        Assert.Single(world.Logs.Lines, l => l.Text.StartsWith("[LumoAlarmManager::Initialize] set mRingtoneFilePath:", StringComparison.Ordinal));
        // File.Exists is false for a folder, so this also holds in the case where a folder
        // occupies the copy's place.
        Assert.False(File.Exists(copy));
        LumoAlarmManager.EnableAlarmEntry(world.AddEntry(7, 12));
        Assert.Equal("", Assert.Single(world.AgentAlarms).AudioFileName);
    }

    /// <summary>
    /// Failing to keep the copy must not stop the load, and the log must not claim a copy that does
    /// not exist.
    /// </summary>
    [Fact]
    public void AnUnreadableListThatCannotBeKeptAsideStillLoadsEmptyAndSaysNoCopyWasKept()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 17, 41, TimeSpan.Zero));
        world.Initialize();
        world.Preferences.SetString("alarmList", "not json");
        world.Preferences.SetString("alarmIDMap", "");
        // The copy's name carries the clock's UTC time, so 06:17:41 on the test's date gives
        // 20261223T061741Z. A folder under that exact name makes the write fail.
        Directory.CreateDirectory(Path.Combine(world.DataDir, "alarmList.unreadable.20261223T061741Z.txt")); // the copy's name is taken

        Assert.True(LumoAlarmManager.Load());

        Assert.Empty(LumoAlarmManager.alarmEntryList);
        Assert.Contains(world.Logs.Lines, l => l.Type == Zentra.Engine.LogType.Error && l.Text.Contains("could not keep a copy of the unreadable \"alarmList\"", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Logs.Lines, l => l.Text.Contains("a copy is kept", StringComparison.Ordinal));
    }

    /// <summary>
    /// What happens to an unknown identifier depends on IsLoaded. Once the stored alarms are
    /// loaded, no later load could explain it, so it is logged and dropped instead of being held
    /// back. A load that finds nothing stored also counts as loaded.
    /// </summary>
    [Fact]
    public void AnUnknownAlarmAfterTheLoadRingsNothingAndIsNotKeptForTheNextLoad()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 7, 30, 25, TimeSpan.Zero));
        world.Initialize();
        LumoAlarmManager.Load();
        Assert.True(AlarmStore.Of(world.Runtime).IsLoaded);

        // Stands for a launch by the agent: the extras name the alarm, and regaining focus makes
        // the app look at them.
        LaunchExtras.Current = LaunchExtras.Parse(["--startReason", "receivedAlarm", "--alarmID", "280003"]);
        world.Runtime.RaiseFocusChanged(true);
        world.Runtime.RunUntilIdle();

        Assert.True(world.HasLog("[LumoAlarmManager] alarmID 280003 names no stored alarm; nothing rings"));
        Assert.False(world.HasLogContaining("arrived before the stored alarms were loaded"));
    }

    /// <summary>
    /// The removed entry objects are changed as well, not merely dropped from the list, because
    /// other code may still hold references to them.
    /// </summary>
    [Fact]
    public void DisableAndRemoveAllSwitchesOffTheEntriesItRemoves()
    {
        using var world = new AlarmWorld(Wednesday);
        world.Initialize();
        var morning = world.AddEntry(6, 47);
        var weekly = world.AddEntry(7, 13, true, RepeatDayEnum.Thursday);
        LumoAlarmManager.EnableAlarmEntry(morning);
        LumoAlarmManager.EnableAlarmEntry(weekly);

        LumoAlarmManager.DisableAndRemoveAllAlarmEntries();

        // A page still holding them must not show them switched on.
        Assert.False(morning.isEnabled);
        Assert.False(weekly.isEnabled);
        Assert.Empty(world.AgentAlarms);
    }
}
