using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent;

/// <summary>When a newly set alarm first rings. Pure functions of the arguments, the instant and the zone.</summary>
public static class Occurrences
{
    /// <summary>
    /// The wall-clock time of the first ring after <paramref name="now"/> of an alarm on <paramref name="libraryDay"/>
    /// (1 = Sunday … 7 = Saturday) at the given time. A weekly alarm whose time has passed this week rings next week.
    /// A one-time alarm set for today after its time has passed rings tomorrow: that is the next time the wall clock
    /// shows it, and what someone setting an alarm for the morning means.
    /// </summary>
    public static DateTime First(int libraryDay, TimeSpan timeOfDay, bool isOneTime, DateTimeOffset now, TimeZoneInfo zone)
    {
        var nowLocal = WallClock.ToLocal(now, zone);
        var target = libraryDay - 1;
        var days = (target - (int)nowLocal.DayOfWeek + 7) % 7;
        var candidate = nowLocal.Date.AddDays(days) + timeOfDay;
        if (WallClock.ToInstant(candidate, zone) > now) return candidate;
        return isOneTime && days == 0 ? candidate.AddDays(1) : candidate.AddDays(7);
    }

    /// <summary>
    /// The fixed instant a one-time alarm must keep when it is set during the second pass of a fall-back hour for a
    /// time that pass has yet to show (02:30 set at the second 02:10): the wall-clock time alone would name the first,
    /// already past, pass. Null in every other case.
    /// </summary>
    public static DateTimeOffset? SecondPassInstant(DateTime local, DateTimeOffset now, TimeZoneInfo zone)
    {
        if (!zone.IsAmbiguousTime(local)) return null;
        var offsets = zone.GetAmbiguousTimeOffsets(local);
        var first = new DateTimeOffset(local, offsets.Max());
        var second = new DateTimeOffset(local, offsets.Min());
        return first <= now && second > now ? second : null;
    }
}
