/*
 * Runs an AlarmChecker in a scene on a manually advanced clock, with no agent or socket, and
 * checks when it arms itself and when it opens the alarm call. A test builds an AlarmWorld, adds
 * and enables entries, and only then calls StartChecker, because the checker picks its alarm while
 * it loads. Pulses then carry the clock over the alarm second, and the results are read from the
 * world's call entries and log lines.
 */
using Zentra.App.Alarms;
using Zentra.Engine;

namespace Zentra.App.Tests.Alarms;

public class AlarmCheckerTests
{
    /// <summary>
    /// Needs a current scene in the world. Running until idle lets the checker load and arm, so
    /// callers can read alarmTime straight away.
    /// </summary>
    private static AlarmChecker StartChecker(AlarmWorld world)
    {
        var checker = new AlarmChecker();
        world.Runtime.Scenes.Current!.Root.Add(checker);
        world.Runtime.RunUntilIdle();
        return checker;
    }

    [Fact]
    public void WatchOpensTheCallAtTheAlarmSecondAndSurvivesSceneChanges()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 59, 0, TimeSpan.Zero), withAgent: false, listen: false);
        var entry = world.AddEntry(7, 0);
        entry.isEnabled = true;
        var checker = StartChecker(world);
        Assert.Same(checker, AlarmChecker.instance);
        Assert.Equal("070000", checker.alarmTime);
        Assert.True(world.HasLog("SET POINTER 7 : 0"));

        world.Runtime.Scenes.Load("2_1MainPage"); // a scene change keeps the watch
        // 06:59:00 plus 59.5 seconds is 06:59:59.5, half a second early; the next half second
        // lands exactly on 07:00:00.
        world.Pulse(TimeSpan.FromSeconds(59.5));
        Assert.Empty(world.CallEntries);
        world.Pulse(TimeSpan.FromSeconds(0.5));

        Assert.Equal([entry], world.CallEntries);
        Assert.True(world.HasLog("CallStart"));
        world.Runtime.RunUntilIdle();
        Assert.Equal("3_2AlarmCall", world.Runtime.Scenes.Current!.Name);
        Assert.Same(checker, world.Runtime.Scenes.Find<AlarmChecker>());
    }

    [Fact]
    public void SecondsAreNotSkippedWhenFramesJitter()
    {
        // From 06:58:00, 2.1 minutes end at 07:00:06, so roughly 7,000 uneven frames pass before
        // the alarm second.
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 58, 0, TimeSpan.Zero), withAgent: false, listen: false);
        world.AddEntry(7, 0).isEnabled = true;
        StartChecker(world);
        // Frames of 17 ms: a check that waited "one second" after each frame would drift past 07:00:00.
        world.Runtime.Pulse(TimeSpan.FromMinutes(2.1), TimeSpan.FromMilliseconds(17));
        Assert.Single(world.CallEntries);
    }

    [Fact]
    public void NoCallWhileTheGemShopIsOpen()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 59, 58, TimeSpan.Zero), withAgent: false, listen: false);
        world.AddEntry(7, 0).isEnabled = true;
        StartChecker(world);
        // The shop must be open before the pulse, which runs from 06:59:58 to 07:00:03 and so
        // crosses the alarm second.
        world.Runtime.Scenes.Load(AlarmWatch.kGemShopScene);
        world.Pulse(TimeSpan.FromSeconds(5));
        Assert.Empty(world.CallEntries);
    }

    [Theory]
    // now, entry time, repeat days → watched time ("00": never armed)
    [InlineData("2026-12-23 08:00", 7, 0, new int[0], "070000")]       // one-time passed: armed for tomorrow's 07:00
    [InlineData("2026-12-26 22:00", 6, 0, new[] { 0 }, "00")]          // Saturday, Sunday-only alarm: not today
    [InlineData("2026-12-23 06:00", 6, 30, new[] { 3 }, "063000")]     // Wednesday alarm on a Wednesday
    public void TheLoaderArmsOnlyForAnAlarmDueToday(string now, int hour, int minute, int[] days, string expected)
    {
        // The parsed time has no kind, so it can be paired with a zero offset whatever the
        // machine's own zone is.
        var start = new DateTimeOffset(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero);
        using var world = new AlarmWorld(start, withAgent: false, listen: false);
        // Day numbers count from Sunday as 0, so 3 is Wednesday; an empty array makes a one-time
        // alarm.
        var entry = world.AddEntry(hour, minute, days.Length > 0, days.Select(d => (RepeatDayEnum)d).ToArray());
        entry.isEnabled = true;
        var checker = StartChecker(world);
        Assert.Equal(expected, checker.alarmTime);
        Assert.Equal(expected != "00", world.HasLog("CKECK ENABLED"));
    }

    [Fact]
    public void AllDisabledLeavesTheWatchIdle()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 0, 0, TimeSpan.Zero), withAgent: false, listen: false);
        world.AddEntry(7, 0);
        var checker = StartChecker(world);
        // Arming again by hand must change nothing while the sole entry is disabled.
        checker.Watch.CreateTimeCheckerString();
        Assert.Equal("00", checker.alarmTime);
        Assert.Null(checker.alarmEntry);
        Assert.Equal(0, checker.Watch.RunningChecks);
    }

    [Fact]
    public void ALaterCheckerDestroysItselfAndRefreshAddsACheck()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 0, 0, TimeSpan.Zero), withAgent: false, listen: false);
        world.AddEntry(7, 0).isEnabled = true;
        var first = StartChecker(world);
        var second = StartChecker(world);
        // The first checker keeps the instance; the second has already left the scene by the time
        // the runtime is idle.
        Assert.False(second.IsLoaded);
        Assert.Same(first, AlarmChecker.instance);
        // Set before the refresh: a second check then runs beside the first, yet the pointer is
        // still logged just once.
        first.checkOnly = true;
        first.RefreshAlarm();
        Assert.True(world.HasLog("REFRESH ALARM"));
        Assert.Equal(2, first.Watch.RunningChecks);
        Assert.Single(world.Logs.Lines, l => l.Text.StartsWith("SET POINTER", StringComparison.Ordinal));
    }

    [Fact]
    public void TheArmedTimeMatchesAgainTheNextDay()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 59, 0, TimeSpan.Zero), withAgent: false, listen: false);
        world.AddEntry(7, 0).isEnabled = true;
        StartChecker(world);
        // 06:59 plus 24 hours and 2 minutes is 07:01 the next day, so 07:00:00 passes twice
        // without a new arming in between.
        world.Runtime.Pulse(TimeSpan.FromHours(24) + TimeSpan.FromMinutes(2), TimeSpan.FromMilliseconds(500));
        Assert.Equal(2, world.CallEntries.Count);
    }
}
