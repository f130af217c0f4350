using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// Which alarm rings next, by minutes from now: a time later today scores its minutes; a passed time scores the same
/// time tomorrow when the entry rings tomorrow; disabled or not-tomorrow entries score <see cref="kNoAlarm"/>.
/// Seconds are ignored. Pure functions of the entries and the local time.
/// </summary>
public static class NextAlarmFinder
{
    public const int kNoAlarm = 99999;

    private const int MinutesPerDay = 1440;

    /// <summary>The first entry in list order with the smallest score, or null when every score is <see cref="kNoAlarm"/>.</summary>
    public static LumoAlarmEntry? FindNextAlarm(IReadOnlyList<LumoAlarmEntry> entries, DateTime now)
    {
        LumoAlarmEntry? best = null;
        var bestScore = kNoAlarm;
        foreach (var entry in entries)
        {
            var score = Score(entry, now);
            Log.Info("[AlarmChecker] candidate {0} at {1:00}:{2:00} scores {3}", entry.id, entry.hour, entry.minute, score);
            if (score >= bestScore) continue;
            best = entry;
            bestScore = score;
        }
        if (best is not null) Log.Info("NEXT : " + best.hour + ":" + best.minute);
        return best;
    }

    public static int Score(LumoAlarmEntry entry, DateTime now)
    {
        if (!entry.isEnabled) return kNoAlarm;
        var score = (entry.hour - now.Hour) * 60 + entry.minute - now.Minute;
        if (score >= 0) return score;
        return CheckTomorrowIsRepeated(entry, now) ? score + MinutesPerDay : kNoAlarm;
    }

    /// <summary>True when the entry has no repeat days or repeats on today's weekday; the repeat flag is not consulted.</summary>
    public static bool CheckTodayIsRepeated(LumoAlarmEntry entry, DateTime now) => RingsOn(entry, now.DayOfWeek);

    /// <summary>True when the entry has no repeat days or repeats on tomorrow's weekday (Saturday is followed by Sunday).</summary>
    public static bool CheckTomorrowIsRepeated(LumoAlarmEntry entry, DateTime now) =>
        RingsOn(entry, (DayOfWeek)(((int)now.DayOfWeek + 1) % 7));

    /// <summary>
    /// The wall-clock time at which an alarm with these settings next rings, switched on, as the alarm agent computes
    /// it for the native alarms the store schedules: a repeating alarm has one weekly alarm per day and rings on the
    /// first of them still ahead (this week or next); a one-time alarm is set for today and, when its time has passed,
    /// rings tomorrow. DST gaps and repeats are resolved as the agent resolves them.
    /// </summary>
    public static DateTime NextRingAt(int hour, int minute, bool isRepeat, IReadOnlyCollection<RepeatDayEnum> repeatDays,
        DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(repeatDays);
        var time = new TimeSpan(hour, minute, 0);
        var nowLocal = WallClock.ToLocal(now, zone);
        if (!isRepeat || repeatDays.Count == 0) return FirstRing((int)nowLocal.DayOfWeek, time, isOneTime: true, now, nowLocal, zone);
        return repeatDays.Select(day => FirstRing((int)day, time, isOneTime: false, now, nowLocal, zone)).Min();
    }

    // The first ring after now of a native alarm on that weekday (0 = Sunday).
    private static DateTime FirstRing(int day, TimeSpan time, bool isOneTime, DateTimeOffset now, DateTime nowLocal, TimeZoneInfo zone)
    {
        var days = (day - (int)nowLocal.DayOfWeek + 7) % 7;
        var candidate = nowLocal.Date.AddDays(days) + time;
        if (WallClock.ToInstant(candidate, zone) > now) return candidate;
        return isOneTime && days == 0 ? candidate.AddDays(1) : candidate.AddDays(7);
    }

    private static bool RingsOn(LumoAlarmEntry entry, DayOfWeek day) =>
        entry.repeatDays is not { Count: > 0 } days || days.Contains((RepeatDayEnum)(int)day);
}
