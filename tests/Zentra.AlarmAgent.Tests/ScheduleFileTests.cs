/*
 * Starts an agent on schedule files written by hand and checks what it keeps, rejects and rings. A
 * bad entry must go to a file beside the schedule with its reason, without stopping the good ones,
 * and a one-time alarm must stay stored until its ring has started. Restarting the agent shows
 * what really reached the disk. The last test calls ScheduleReconciler directly for weekly times
 * far from the clock.
 */
using System.Text.Json;

namespace Zentra.AlarmAgent.Tests;

public class ScheduleFileTests
{
    // Tuesday 2026-12-22 06:59:50 on the wall; the good entry rings ten seconds later.
    private static readonly DateTime StartLocal = new(2026, 12, 22, 6, 59, 50);
    /// <summary>
    /// Put in front of each bad entry, so it is read first; that is why the row that repeats
    /// alarmID 1 is the one rejected.
    /// </summary>
    private const string Good = """{"alarmID":1,"dayOfWeek":3,"hour":7,"minute":0,"isOneTime":false,"audioFileName":"","nextLocal":"2026-12-22T07:00:00"}""";

    /// <summary>
    /// Midnight on 0001-01-01 in Bangkok, ahead of UTC, would be an instant before year 1; the same
    /// instant given as atUtc has no local time in New York, behind UTC. The mismatch rows rely on
    /// 2026-12-22 being a Tuesday, day 3.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // stored entry, zone, part of the reason
        { "null", "UTC", "null, not an object" },
        { "5", "UTC", "number, not an object" },
        { """{"alarmID":"x"}""", "UTC", "alarmID" },
        { """{"alarmID":2,"dayOfWeek":2,"hour":0,"minute":0,"isOneTime":false,"nextLocal":"0001-01-01T00:00:00"}""", "Asia/Bangkok", "outside the calendar" },
        { """{"alarmID":2,"dayOfWeek":6,"hour":0,"minute":0,"isOneTime":false,"nextLocal":"9999-12-31T00:00:00"}""", "America/New_York", "outside the calendar" },
        { """{"alarmID":2,"dayOfWeek":0,"hour":0,"minute":0,"isOneTime":true,"nextLocal":"2026-12-23T00:00:00","atUtc":"0001-01-01T00:00:00+00:00"}""", "America/New_York", "atUtc" },
        { """{"alarmID":2,"dayOfWeek":3,"hour":25,"minute":0,"isOneTime":false,"nextLocal":"2026-12-22T07:00:00"}""", "UTC", "hour must be 0 to 23, not 25" },
        { """{"alarmID":2,"dayOfWeek":4,"hour":7,"minute":0,"isOneTime":false,"nextLocal":"2026-12-22T07:00:00"}""", "UTC", "not on the alarm's day 4" },
        { """{"alarmID":2,"dayOfWeek":3,"hour":8,"minute":0,"isOneTime":false,"nextLocal":"2026-12-22T07:00:00"}""", "UTC", "not at the alarm's time 08:00:00.000" },
        { """{"alarmID":2,"dayOfWeek":3,"hour":7,"minute":0,"isOneTime":false,"nextLocal":"2026-12-22T07:00:00","atUtc":"2026-12-22T07:00:00+00:00"}""", "UTC", "weekly alarm cannot have a fixed atUtc" },
        { """{"alarmID":1,"dayOfWeek":4,"hour":7,"minute":0,"isOneTime":false,"nextLocal":"2026-12-23T07:00:00"}""", "UTC", "alarmID 1 is stored twice" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadEntryIsSetAsideAndTheGoodOnesStillRing(string bad, string zoneId, string reason)
    {
        var zone = Zones.ById(zoneId);
        var folder = Directory.CreateTempSubdirectory("zagent-").FullName;
        File.WriteAllText(Path.Combine(folder, "alarm-agent-schedule.json"), $$"""{"version":1,"alarms":[{{Good}},{{bad}}]}""");

        // The start is converted through the row's zone, so the wall clock there reads 06:59:50
        // and the good entry is ten seconds away in each row.
        using var agent = new AgentHarness(Zentra.AlarmProtocol.WallClock.ToInstant(StartLocal, zone), zone, folder);
        var rejectedPath = agent.Options.SchedulePath + ".rejected";
        Assert.Equal([1], agent.List().Select(a => a.AlarmId));
        // The rejected file holds one JSON object per line, with the reason and the entry. A
        // single line also shows that the good entry was not rejected.
        var rejected = JsonDocument.Parse(Assert.Single(File.ReadAllLines(rejectedPath))).RootElement;
        Assert.Contains(reason, rejected.GetProperty("reason").GetString(), StringComparison.Ordinal);
        // Compares JSON values, not text, so spacing may differ but no field may be lost or
        // changed.
        Assert.True(JsonElement.DeepEquals(JsonDocument.Parse(bad).RootElement, rejected.GetProperty("entry")), "the entry was not kept as stored");

        agent.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal([1], agent.Launched);

        // Set aside once: the schedule no longer holds it, so a restart finds nothing more to reject.
        agent.Restart();
        Assert.Single(File.ReadAllLines(rejectedPath));
        // The weekly alarm rang on the 22nd, so its next time, a week later, must have been saved
        // before the restart.
        Assert.Equal("2026-12-29T07:00:00.000", Assert.Single(agent.List()).NextLocal);
    }

    [Fact]
    public void AnAlarmWithNoSoundRingsTheFallbackToneAndLeavesTheFileOnlyAfterItRang()
    {
        var folder = Directory.CreateTempSubdirectory("zagent-").FullName;
        var tone = Path.Combine(folder, "data", "defaultringtone.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(tone)!);
        // The content need not be playable audio, as only the path given to the player is checked.
        File.WriteAllBytes(tone, [1, 2, 3]);
        File.WriteAllText(Path.Combine(folder, "alarm-agent-schedule.json"),
            """{"version":1,"alarms":[{"alarmID":7,"dayOfWeek":3,"hour":7,"minute":0,"isOneTime":true,"audioFileName":null,"nextLocal":"2026-12-22T07:00:00"}]}""");

        using var agent = new AgentHarness(new DateTimeOffset(StartLocal, TimeSpan.Zero), folder: folder);
        var storedWhileRinging = new List<string>();
        // Reads the schedule at the moment of launch. Were the alarm removed first, this copy
        // would lack it, and a process that died at that point would have lost the alarm.
        agent.OnLaunch = _ => storedWhileRinging.Add(File.ReadAllText(agent.Options.SchedulePath));
        agent.Advance(TimeSpan.FromSeconds(10));

        Assert.Equal([7], agent.Launched);
        Assert.Equal(tone, agent.Player.CurrentFile);
        var stored = JsonDocument.Parse(Assert.Single(storedWhileRinging)).RootElement.GetProperty("alarms");
        Assert.Equal(7, Assert.Single(stored.EnumerateArray()).GetProperty("alarmID").GetInt32());
        Assert.Empty(agent.List());
        // The list was already empty in memory; the restart shows that the removal was written to
        // the file too.
        agent.Restart();
        Assert.Empty(agent.List());
    }

    [Theory]
    [InlineData("0001-01-08 07:00", "2026-12-28 07:00")] // a Monday stored long ago: the next Monday still ahead
    [InlineData("9999-12-28 07:00", "2026-12-22 07:00")] // a Tuesday far ahead of the clock: the nearest Tuesday
    public void AFarOffWeeklyTimeComesToTheNearestWeek(string stored, string expected)
    {
        // Both rows use day 2, yet the second comes out on a Tuesday: the new date is reached in
        // whole weeks from the stored one, not worked out from DayOfWeek.
        var alarm = new ScheduledAlarm { AlarmId = 1, DayOfWeek = 2, Hour = 7, IsOneTime = false, NextLocal = Zones.Local(stored) };
        var result = ScheduleReconciler.Reconcile(alarm, Zones.Instant("2026-12-22T06:00:00Z"), TimeZoneInfo.Utc);
        Assert.Equal(Zones.Local(expected), result.Next!.NextLocal);
    }
}
