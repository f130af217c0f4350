using System.Globalization;
using Zentra.AlarmProtocol;

namespace Zentra.App.Alarms;

/// <summary>
/// The setup screen's "The alarm will play in …" line. The remainder is measured to the ring that
/// <see cref="NextAlarmFinder.NextRingAt"/> picks, the same rule the alarm agent rings by, so the line never
/// disagrees with when the alarm really rings (a repeating alarm later today, today's only day already past, a day
/// with a DST change). Pure functions of the settings, the instant and the zone.
/// </summary>
public static class AlarmTimeLeft
{
    private const string Prefix = "The alarm will play in ";

    /// <summary>Whole minutes from the start of the current minute until the next ring.</summary>
    public static int MinutesLeft(int hour, int minute, bool isRepeat, IReadOnlyCollection<RepeatDayEnum> repeatDays,
        DateTimeOffset now, TimeZoneInfo zone)
    {
        var ring = WallClock.ToInstant(NextAlarmFinder.NextRingAt(hour, minute, isRepeat, repeatDays, now, zone), zone);
        var minuteStart = new DateTimeOffset(now.UtcTicks - now.UtcTicks % TimeSpan.TicksPerMinute, TimeSpan.Zero);
        return (int)Math.Round((ring - minuteStart).TotalMinutes);
    }

    /// <summary>"… H hours M minutes" within a day, "… D days H hours M minutes" beyond.</summary>
    public static string Text(int hour, int minute, bool isRepeat, IReadOnlyCollection<RepeatDayEnum> repeatDays,
        DateTimeOffset now, TimeZoneInfo zone) => Format(MinutesLeft(hour, minute, isRepeat, repeatDays, now, zone));

    public static string Format(int minutes)
    {
        var days = minutes / 1440;
        var hours = minutes % 1440 / 60;
        var rest = minutes % 60;
        return days == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{Prefix}{hours} hours {rest} minutes")
            : string.Create(CultureInfo.InvariantCulture, $"{Prefix}{days} days {hours} hours {rest} minutes");
    }
}
