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

    private static bool RingsOn(LumoAlarmEntry entry, DayOfWeek day) =>
        entry.repeatDays is not { Count: > 0 } days || days.Contains((RepeatDayEnum)(int)day);
}
