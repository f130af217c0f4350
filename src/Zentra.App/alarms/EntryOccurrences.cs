using Zentra.AlarmProtocol;

namespace Zentra.App.Alarms;

/// <summary>
/// When an entry rings next as the alarm agent will ring it, with its date and its skipped occurrence counted: a
/// one-time alarm on a date rings then; a repeating one rings on the first of its days still ahead, passing over the
/// skipped occurrence. Pure functions of the entry, the instant and the zone.
/// </summary>
public static class EntryOccurrences
{
    /// <summary>The wall-clock time of the next ring, or null for a dated alarm whose time has passed.</summary>
    public static DateTime? NextRing(LumoAlarmEntry entry, DateTimeOffset now, TimeZoneInfo zone, bool countSkip = true)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.isRepeat && entry.date is { } day)
        {
            var at = day.ToDateTime(new TimeOnly(entry.hour, entry.minute));
            return WallClock.ToInstant(at, zone) > now ? at : null;
        }
        var next = NextAlarmFinder.NextRingAt(entry.hour, entry.minute, entry.isRepeat, entry.repeatDays, now, zone);
        if (countSkip && entry.isRepeat && entry.skipLocal == next)
            next = NextAlarmFinder.NextRingAt(entry.hour, entry.minute, true, entry.repeatDays, WallClock.ToInstant(next, zone).AddSeconds(1), zone);
        return next;
    }

    /// <summary>
    /// The occurrence "skip next" passes over: the next ring of a repeating entry; null for a one-time entry, which is
    /// switched off instead.
    /// </summary>
    public static DateTime? SkipTarget(LumoAlarmEntry entry, DateTimeOffset now, TimeZoneInfo zone) =>
        entry.isRepeat && entry.repeatDays.Count > 0 ? NextRing(entry, now, zone, countSkip: false) : null;

    /// <summary>True while the entry's skip still lies ahead; a skip in the past has been used up.</summary>
    public static bool IsSkipPending(LumoAlarmEntry entry, DateTimeOffset now, TimeZoneInfo zone) =>
        entry.isRepeat && entry.skipLocal is { } skip && WallClock.ToInstant(skip, zone) > now.AddMinutes(-AlarmAcceptance.kAcceptMinutes);
}
