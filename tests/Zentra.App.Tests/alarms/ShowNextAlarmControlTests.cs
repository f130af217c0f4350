/*
 * These tests put a ShowNextAlarmControl into a small scene and move the clock past an alarm to
 * see when it raises a call. The control keeps the next alarm as text in alarmTime and compares it
 * with the time about once a second while its screen is shown. Calls are read from
 * world.CallEntries and checks from the log.
 */
using Zentra.App.Alarms;
using Zentra.Engine;

namespace Zentra.App.Tests.Alarms;

public class ShowNextAlarmControlTests
{
    /// <summary>
    /// Two seconds before 07:00, so a pulse of three seconds crosses the alarm time.
    /// </summary>
    private static readonly DateTimeOffset Before0700 = new(2026, 12, 23, 6, 59, 58, TimeSpan.Zero);

    /// <summary>
    /// The scene must be loaded and run until idle before the control is looked up, so that its
    /// start-up has already filled alarmTime.
    /// </summary>
    private static ShowNextAlarmControl ShowIn(AlarmWorld world, string scene)
    {
        world.Runtime.Scenes.Register("screen " + scene, s => s.Root.Add(new ShowNextAlarmControl()));
        world.Runtime.Scenes.LoadNow("screen " + scene);
        world.Runtime.RunUntilIdle();
        return world.Runtime.Scenes.Find<ShowNextAlarmControl>()!;
    }

    [Fact]
    public void RingsInAnyScreenAndLogsEveryCheck()
    {
        using var world = new AlarmWorld(Before0700, withAgent: false, listen: false);
        var entry = world.AddEntry(7, 0);
        entry.isEnabled = true;
        var control = ShowIn(world, AlarmWatch.kGemShopScene);
        Assert.Equal("070000", control.alarmTime);
        world.Pulse(TimeSpan.FromSeconds(3));
        Assert.Equal([entry], world.CallEntries);
        Assert.True(world.Logs.Lines.Count(l => l.Text == "CHECK CALL TIME") >= 3);
    }

    [Fact]
    public void StartsOneOnceASecondCheckHoweverManyFramesRun()
    {
        using var world = new AlarmWorld(Before0700, withAgent: false, listen: false);
        world.AddEntry(7, 31).isEnabled = true; // not due during the test, so the screen stays
        var control = ShowIn(world, "setup");
        world.Pulse(TimeSpan.FromSeconds(4.5)); // 45 frames
        Assert.Equal(1, control.Watch.RunningChecks);
        // A check on each of the 45 frames would log 45 lines; one a second over 4.5 seconds gives
        // about five.
        Assert.InRange(world.Logs.Lines.Count(l => l.Text == "CHECK CALL TIME"), 4, 6);
    }

    [Fact]
    public void StopsWithItsScreen()
    {
        using var world = new AlarmWorld(Before0700, withAgent: false, listen: false);
        world.AddEntry(7, 0).isEnabled = true;
        ShowIn(world, "setup");
        // The screen changes while the alarm is still two seconds away, so a check left running
        // would raise the call within the pulse.
        world.Runtime.Scenes.LoadNow("2_1MainPage");
        world.Pulse(TimeSpan.FromSeconds(5));
        Assert.Empty(world.CallEntries);
    }

    [Fact]
    public void RefreshAfterAChangeWatchesTheNewNextAlarm()
    {
        using var world = new AlarmWorld(new DateTimeOffset(2026, 12, 23, 6, 0, 0, TimeSpan.Zero), withAgent: false, listen: false);
        var control = ShowIn(world, "setup");
        // With no enabled entry the text is "00", which matches no six-digit time.
        Assert.Equal("00", control.alarmTime);
        var entry = world.AddEntry(6, 1);
        entry.isEnabled = true;
        control.checkOnly = true;
        // The new time text is built before the checker restarts, so the checker watches 060100
        // rather than the old "00".
        control.CreateTimeCheckerString();
        control.RefreshChecker();
        Assert.Equal("060100", control.alarmTime);
        Assert.DoesNotContain(world.Logs.Lines, l => l.Text.StartsWith("SET POINTER", StringComparison.Ordinal));
        world.Pulse(TimeSpan.FromSeconds(61));
        Assert.Equal([entry], world.CallEntries);
    }
}
