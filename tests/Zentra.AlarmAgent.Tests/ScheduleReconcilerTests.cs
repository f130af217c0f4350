namespace Zentra.AlarmAgent.Tests;

public class ScheduleReconcilerTests
{
    private static ScheduledAlarm Alarm(string nextLocal, bool oneTime) => new()
    {
        AlarmId = 280001,
        DayOfWeek = 3,
        Hour = 7,
        IsOneTime = oneTime,
        NextLocal = Zones.Local(nextLocal),
    };

    public static TheoryData<string, bool, string, string, ReconcileAction, string?> Cases => new()
    {
        // stored next ring, one-time?, zone, now → action, next ring afterwards (null: removed)
        { "2026-12-22 07:00", false, "UTC", "2026-12-22T06:59:59Z", ReconcileAction.Wait, "2026-12-22 07:00" },
        { "2026-12-22 07:00", false, "UTC", "2026-12-22T07:00:00Z", ReconcileAction.Fire, "2026-12-29 07:00" },
        { "2026-12-22 07:00", true, "UTC", "2026-12-22T07:00:00.4Z", ReconcileAction.Fire, null },
        { "2026-12-22 07:00", true, "UTC", "2026-12-22T07:02:00Z", ReconcileAction.Fire, null },
        // Too late to ring (machine asleep, agent down): missed; a weekly alarm goes on next week.
        { "2026-12-22 07:00", false, "UTC", "2026-12-22T07:02:01Z", ReconcileAction.Missed, "2026-12-29 07:00" },
        { "2026-12-22 07:00", true, "UTC", "2026-12-22T09:00:00Z", ReconcileAction.Missed, null },
        // Down for three weeks: the next ring is the first one still ahead.
        { "2026-12-01 07:00", false, "UTC", "2026-12-22T09:00:00Z", ReconcileAction.Missed, "2026-12-29 07:00" },
        // Clock set back two weeks: the weekly alarm comes back to the nearest week.
        { "2026-12-22 07:00", false, "UTC", "2026-12-08T08:00:00Z", ReconcileAction.Wait, "2026-12-15 07:00" },
        { "2026-12-22 07:00", true, "UTC", "2026-12-08T08:00:00Z", ReconcileAction.Wait, "2026-12-22 07:00" },
        // Berlin spring forward: 02:30 is skipped and rings as the clock jumps to 03:00 (01:00 UTC).
        { "2026-03-29 02:30", false, "Europe/Berlin", "2026-03-29T00:59:59Z", ReconcileAction.Wait, "2026-03-29 02:30" },
        { "2026-03-29 02:30", false, "Europe/Berlin", "2026-03-29T01:00:00Z", ReconcileAction.Fire, "2026-04-05 02:30" },
        // Berlin fall back: rings on the first 02:30 only; after it the next ring is a week away, not an hour.
        { "2026-10-25 02:30", false, "Europe/Berlin", "2026-10-25T00:30:00Z", ReconcileAction.Fire, "2026-11-01 02:30" },
        // The 07:00 after a change is 07:00 on the wall: 06:00 UTC in winter time.
        { "2026-10-25 07:00", false, "Europe/Berlin", "2026-10-25T05:00:00Z", ReconcileAction.Wait, "2026-10-25 07:00" },
        { "2026-10-25 07:00", false, "Europe/Berlin", "2026-10-25T06:00:00Z", ReconcileAction.Fire, "2026-11-01 07:00" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StateFollowsFromNowAndTheStoredAlarm(string nextLocal, bool oneTime, string zone, string now,
        ReconcileAction expected, string? expectedNext)
    {
        var result = ScheduleReconciler.Reconcile(Alarm(nextLocal, oneTime), Zones.Instant(now), Zones.ById(zone));
        Assert.Equal(expected, result.Action);
        Assert.Equal(expectedNext is null ? null : Zones.Local(expectedNext), result.Next?.NextLocal);
    }

    [Fact]
    public void AZoneChangeKeepsTheWallClockTime()
    {
        var alarm = Alarm("2026-12-22 07:00", oneTime: false);
        Assert.Equal(Zones.Instant("2026-12-22T07:00:00Z"), alarm.DueIn(TimeZoneInfo.Utc));
        Assert.Equal(Zones.Instant("2026-12-22T06:00:00Z"), alarm.DueIn(Zones.Berlin));
        var tokyo = Zones.ById("Asia/Tokyo");
        Assert.Equal(ReconcileAction.Wait, ScheduleReconciler.Reconcile(alarm, Zones.Instant("2026-12-21T21:59:00Z"), tokyo).Action);
        Assert.Equal(ReconcileAction.Fire, ScheduleReconciler.Reconcile(alarm, Zones.Instant("2026-12-21T22:00:00Z"), tokyo).Action);
    }
}
