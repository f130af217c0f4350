using Zentra.AlarmProtocol;

namespace Zentra.App.Alarms;

/// <summary>
/// Whether an alarm that reached the app is still in time to open its call: the wall-clock time of day is 0 to 2
/// minutes (inclusive, by the minute) after the entry's hour:minute, counted around midnight. On a spring-forward day an
/// entry time the clock skipped rang when the clock jumped, so the two minutes count from there.
/// </summary>
public static class AlarmAcceptance
{
    public const int kAcceptMinutes = 2;

    private const int MinutesPerDay = 24 * 60;

    public static bool IsInTime(int entryHour, int entryMinute, DateTimeOffset now, TimeZoneInfo zone)
    {
        if (entryHour is < 0 or > 23 || entryMinute is < 0 or > 59) return false;
        var local = WallClock.ToLocal(now, zone);
        var nowMinute = local.Hour * 60 + local.Minute;
        var entry = entryHour * 60 + entryMinute;
        var late = ((nowMinute - entry) % MinutesPerDay + MinutesPerDay) % MinutesPerDay;
        if (late <= kAcceptMinutes) return true;

        var thisMinute = local.Date.AddMinutes(nowMinute);
        foreach (var day in new[] { local.Date, local.Date.AddDays(-1) })
        {
            var time = day.AddMinutes(entry);
            if (!WallClock.IsSkipped(time, zone)) continue;
            var rang = WallClock.ToLocal(WallClock.ToInstant(time, zone), zone);
            var since = thisMinute - rang.AddSeconds(-rang.Second).AddMilliseconds(-rang.Millisecond);
            if (since >= TimeSpan.Zero && since <= TimeSpan.FromMinutes(kAcceptMinutes)) return true;
        }
        return false;
    }
}
