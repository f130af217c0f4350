namespace Zentra.AlarmAgent;

/// <summary>
/// Whether a stored alarm can be kept: every member in range and its next ring consistent with them. The schedule file
/// may have been edited, or written by another build; an entry that fails here is set aside instead of crashing the
/// agent later, when the entry comes due or the zone changes.
/// </summary>
public static class ScheduleEntryCheck
{
    // Wall-clock times within a day of the calendar's ends overflow when moved by a zone's offset (at most ±14 hours).
    private static readonly DateTime EarliestLocal = DateTime.MinValue.AddDays(2);
    private static readonly DateTime LatestLocal = DateTime.MaxValue.AddDays(-2);

    /// <summary>Why <paramref name="alarm"/> cannot be kept, or null when it can.</summary>
    public static string? Problem(ScheduledAlarm alarm)
    {
        if (alarm.DayOfWeek is < 0 or > 7) return $"dayOfWeek must be 1 to 7 (0 with atUtc), not {alarm.DayOfWeek}";
        if (alarm.DayOfWeek == 0 && alarm.AtUtc is null) return "dayOfWeek 0 needs atUtc";
        if (alarm.Hour is < 0 or > 23) return $"hour must be 0 to 23, not {alarm.Hour}";
        if (alarm.Minute is < 0 or > 59) return $"minute must be 0 to 59, not {alarm.Minute}";
        if (alarm.Second is < 0 or > 59) return $"second must be 0 to 59, not {alarm.Second}";
        if (alarm.MilliSecond is < 0 or > 999) return $"milliSecond must be 0 to 999, not {alarm.MilliSecond}";
        if (alarm.NextLocal < EarliestLocal || alarm.NextLocal > LatestLocal)
            return $"nextLocal {Text(alarm.NextLocal)} is outside the calendar the agent can ring in";
        if (alarm.AtUtc is { } at)
        {
            if (!alarm.IsOneTime) return "a weekly alarm cannot have a fixed atUtc";
            if (at.UtcDateTime < EarliestLocal || at.UtcDateTime > LatestLocal)
                return $"atUtc {Text(at.UtcDateTime)} is outside the calendar the agent can ring in";
        }
        var time = new TimeSpan(0, alarm.Hour, alarm.Minute, alarm.Second, alarm.MilliSecond);
        if (alarm.NextLocal.TimeOfDay != time) return $"nextLocal {Text(alarm.NextLocal)} is not at the alarm's time {Text(DateTime.MinValue + time)[11..]}";
        if (!alarm.IsOneTime && (int)alarm.NextLocal.DayOfWeek != alarm.DayOfWeek - 1)
            return $"nextLocal {Text(alarm.NextLocal)} is not on the alarm's day {alarm.DayOfWeek}";
        return null;
    }

    private static string Text(DateTime value) => value.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
}
