/*
 * Follows a saved alarm from the app's store to the agent, back over the socket as a ring, and on
 * to what the user does with the call. Tests move the shared clock with Pulse, then use
 * SettleHandOff to wait for a ring that crosses the socket, since moving the clock alone does not
 * deliver it. Where no ring may come there is nothing to wait for, so they run the runtime until
 * idle and count what was received. Rung prepares the common start, a call that has just rung at
 * 07:00.
 */
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// Snooze, calls made again, rehearsal, skip next and dated alarms from the app's store through a real agent on a real
/// socket to the app's launch handling, on one manual clock.
/// </summary>
public class AlarmFollowUpTests
{
    // Wednesday 2026-12-23 06:59:50 UTC; the alarms ring at 07:00.
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 6, 59, 50, TimeSpan.Zero);

    /// <summary>
    /// Brings a world to the moment just after its first ring: 06:59:50 plus 11 seconds is
    /// 07:00:01. The entry must be enabled and saved before the clock moves, or the agent has
    /// nothing to ring. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (AlarmWorld World, LumoAlarmEntry Entry, AlarmStore Store) Rung(bool repeat = true)
    {
        var world = new AlarmWorld(Start);
        world.Initialize();
        var entry = repeat ? world.AddEntry(7, 0, true, RepeatDayEnum.Wednesday) : world.AddEntry(7, 0);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        world.Pulse(TimeSpan.FromSeconds(11));
        world.SettleHandOff(() => world.Received.Count > 0);
        Assert.Equal([entry], world.Received);
        return (world, entry, AlarmStore.Of(world.Runtime));
    }

    [Fact]
    public void ASnoozedCallRingsTheSameEntryAgainLongAfterItsTimeAndAtMostThreeTimesInARow()
    {
        var (world, entry, store) = Rung();
        using var _ = world;
        for (var snooze = 1; snooze <= 3; snooze++)
        {
            // Received holds the first ring plus one for each finished snooze, so in round 2 it
            // stays at 2 until the ten minutes are over and then becomes 3. The pulses stop one
            // second before the ten minutes and one second after.
            Assert.True(store.CanSnooze);
            Assert.NotNull(store.Snooze(entry));
            world.Pulse(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
            Assert.Equal(snooze, world.Received.Count);
            world.Pulse(TimeSpan.FromSeconds(2));
            world.SettleHandOff(() => world.Received.Count > snooze);
            Assert.Equal(snooze + 1, world.Received.Count);
            Assert.Same(entry, world.Received[^1]); // the same clip, minutes after the alarm's own time
            Assert.Equal((FollowUpKinds.Snooze, snooze), (store.CurrentRing!.Kind, store.CurrentRing.SnoozeCount));
        }
        // After three snoozes in a row the fourth is refused: CanSnooze is false and Snooze
        // returns null.
        Assert.False(store.CanSnooze);
        Assert.Null(store.Snooze(entry));
        // The weekly alarm was never touched: next Wednesday still rings.
        Assert.Equal("2026-12-30T07:00:00.000", Assert.Single(world.AgentAlarms).NextLocal);
    }

    [Fact]
    public void ADeclinedSnoozedCallRingsNoMore()
    {
        var (world, entry, store) = Rung();
        using var _ = world;
        store.Snooze(entry);
        // The main page says until when; the time is the wall clock's, 10 minutes on.
        Assert.Contains(new AlarmNotice(AlarmTexts.SnoozedUntil(world.Runtime.Clock.LocalNow.AddMinutes(10)), false), AlarmNotices.For(world.Runtime));
        // 10.1 minutes is 606 seconds, six past the end of the snooze.
        world.Pulse(TimeSpan.FromMinutes(10.1));
        world.SettleHandOff(() => world.Received.Count > 1);
        store.CallDeclined(entry);
        // Half an hour is longer than a ten-minute snooze or two five-minute repeat calls, so a
        // follow-up left behind would show up as a third ring.
        world.Pulse(TimeSpan.FromMinutes(30));
        world.Runtime.RunUntilIdle();
        Assert.Equal(2, world.Received.Count);
        Assert.Empty(world.Client.CallLog()!.FollowUps!);
    }

    [Fact]
    public void AMissedCallIsLoggedCalledAgainTwiceFiveMinutesApartAndAnsweredByTheSecond()
    {
        var (world, entry, store) = Rung();
        using var _ = world;
        // Timing out, unlike declining, logs the call as missed and has it made again.
        store.CallTimedOut(entry);
        var missed = Assert.Single(store.MissedCalls());
        Assert.Equal(("07:00", false), (missed.DueLocal, missed.Answered));
        Assert.Same(entry, store.EntryOf(missed));
        Assert.StartsWith("Missed call from ", AlarmNotices.MissedLine(store, missed));
        Assert.EndsWith(" at 07:00", AlarmNotices.MissedLine(store, missed));

        world.Pulse(TimeSpan.FromMinutes(5.1));
        world.SettleHandOff(() => world.Received.Count > 1);
        Assert.Equal(FollowUpKinds.ReRing, store.CurrentRing!.Kind);
        store.CallTimedOut(entry);
        world.Pulse(TimeSpan.FromMinutes(5.1));
        world.SettleHandOff(() => world.Received.Count > 2);
        store.CallAnswered(entry);
        // Twenty minutes would hold several more five-minute repeats; the answer must have ended
        // them.
        world.Pulse(TimeSpan.FromMinutes(20));
        world.Runtime.RunUntilIdle();

        Assert.Equal(3, world.Received.Count);
        // Three rings of one alarm make one entry in the log, and the late answer marks that same
        // entry.
        Assert.True(Assert.Single(store.MissedCalls()).Answered);
    }

    [Fact]
    public void ARehearsalRingsTheChosenClipInAMinuteAndLeavesAOneTimeAlarmSwitchedOn()
    {
        using var world = new AlarmWorld(Start);
        world.Initialize();
        var entry = world.AddEntry(9, 0);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        var store = AlarmStore.Of(world.Runtime);
        // An unsaved choice: it shares the stored entry's id but names another clip. The rehearsal
        // must ring this clip and not look the entry up by its id.
        var chosen = new LumoAlarmEntry { id = entry.id, voiceFileName = "zuvo-wake-02", hour = 9 };
        Assert.True(store.Rehearse(chosen));

        // 59 seconds is just short of the minute; 1.5 more make 60.5.
        world.Pulse(TimeSpan.FromSeconds(59));
        Assert.Empty(world.Received);
        world.Pulse(TimeSpan.FromSeconds(1.5));
        world.SettleHandOff(() => world.Received.Count > 0);
        var rang = Assert.Single(world.Received);
        Assert.Equal(("zuvo-wake-02", FollowUpKinds.Rehearsal), (rang.voiceFileName, store.CurrentRing!.Kind));
        Assert.NotSame(entry, rang);
        // The rehearsal is not the 09:00 ring, so the one-time alarm must remain enabled for it.
        Assert.True(entry.isEnabled);
    }

    [Fact]
    public void SkipNextSkipsTheNextWednesdayOnlyAndSurvivesTheStoredForm()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));
        world.Initialize();
        var entry = world.AddEntry(7, 0, true, RepeatDayEnum.Wednesday);
        LumoAlarmManager.EnableAlarmEntry(entry);
        var store = AlarmStore.Of(world.Runtime);

        // At noon on Tuesday the 22nd the next ring is Wednesday the 23rd at 07:00; SkipNext
        // returns the time it skips.
        Assert.Equal(new DateTime(2026, 12, 23, 7, 0, 0), store.SkipNext(entry));
        Assert.Equal("2026-12-23T07:00:00", Assert.Single(world.AgentAlarms).SkipLocal);
        // The list is stored with its quotes escaped, so the expected text has a backslash before
        // each quote.
        Assert.Contains("\\\"skipLocal\\\":\\\"2026-12-23T07:00:00\\\"", world.Preferences.GetString("alarmList"));
        Assert.Equal(new DateTime(2026, 12, 30, 7, 0, 0), EntryOccurrences.NextRing(entry, world.Clock.UtcNow, world.Clock.LocalZone));

        // The clock jumps to ten seconds before the skipped ring, and the pulse ends ten seconds
        // after it. The same steps a week later must ring.
        world.Clock.Set(new DateTimeOffset(2026, 12, 23, 6, 59, 50, TimeSpan.Zero));
        world.Pulse(TimeSpan.FromSeconds(20));
        world.Runtime.RunUntilIdle();
        Assert.Empty(world.Received);
        world.Clock.Set(new DateTimeOffset(2026, 12, 30, 6, 59, 50, TimeSpan.Zero));
        world.Pulse(TimeSpan.FromSeconds(20));
        world.SettleHandOff(() => world.Received.Count > 0);
        Assert.Single(world.Received);
    }

    [Fact]
    public void ADatedOneOffIsSetForItsDate()
    {
        using var world = new AlarmWorld(Start);
        world.Initialize();
        var entry = world.AddEntry(6, 45);
        // The date has to be set before the alarm is enabled. Without it the next 06:45 would be
        // 24 December, as the clock starts at 06:59:50.
        entry.date = new DateOnly(2027, 1, 15);
        LumoAlarmManager.EnableAlarmEntry(entry);
        Assert.Equal("2027-01-15T06:45:00.000", Assert.Single(world.AgentAlarms).NextLocal);
    }

    [Fact]
    public void SignOutLeavesNoSnoozeBehind()
    {
        var (world, entry, store) = Rung();
        using var _ = world;
        store.Snooze(entry);
        // Two things are pending here, next week's alarm and the snooze, and the agent must drop
        // both.
        store.CancelAllAndForget();
        Assert.Empty(world.AgentAlarms);
        Assert.Empty(world.Client.CallLog()!.FollowUps!);
    }
}
