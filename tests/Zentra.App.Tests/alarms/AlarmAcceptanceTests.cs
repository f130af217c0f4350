using Zentra.App.Alarms;

namespace Zentra.App.Tests.Alarms;

public class AlarmAcceptanceTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    [Theory]
    [InlineData(7, 30, "07:30:00", true)]
    [InlineData(7, 30, "07:31:00", true)]
    [InlineData(7, 30, "07:32:59", true)]   // by the minute: 07:32 is still two minutes after
    [InlineData(7, 30, "07:33:00", false)]
    [InlineData(7, 30, "07:29:59", false)]  // early
    [InlineData(7, 59, "08:00:00", true)]   // an hour boundary does not reject
    [InlineData(7, 59, "08:01:30", true)]
    [InlineData(7, 59, "08:02:00", false)]
    [InlineData(23, 59, "00:01:00", true)]  // around midnight
    [InlineData(23, 58, "00:01:00", false)]
    [InlineData(0, 0, "23:59:00", false)]
    [InlineData(7, 30, "05:20:00", false)]  // a stale alarm hours later
    [InlineData(25, 0, "01:00:00", false)]  // no such time
    [InlineData(0, 17, "00:18:40", true)]   // in the first hour of the day
    [InlineData(0, 17, "00:16:59", false)]
    [InlineData(0, 0, "00:02:59", true)]
    [InlineData(0, 59, "01:01:30", true)]
    [InlineData(0, 59, "01:02:00", false)]
    [InlineData(-1, 30, "23:30:00", false)]
    [InlineData(7, 60, "08:00:00", false)]  // minute 60 is not 08:00
    [InlineData(7, -1, "06:59:00", false)]
    public void AcceptedFromZeroToTwoMinutesAfterTheAlarmTime(int hour, int minute, string now, bool accepted)
    {
        var instant = new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero) + TimeSpan.Parse(now);
        Assert.Equal(accepted, AlarmAcceptance.IsInTime(hour, minute, instant, TimeZoneInfo.Utc));
    }

    [Theory]
    // Spring forward in Berlin: 02:30 is skipped and rings at 03:00 CEST (01:00 UTC).
    [InlineData(2, 30, "2026-03-29T01:00:00Z", true)]
    [InlineData(2, 30, "2026-03-29T01:02:00Z", true)]
    [InlineData(2, 30, "2026-03-29T01:03:00Z", false)]
    [InlineData(3, 30, "2026-03-29T01:00:00Z", false)]
    // Fall back: 02:30 is accepted on either pass of the wall clock.
    [InlineData(2, 30, "2026-10-25T00:31:00Z", true)]
    [InlineData(2, 30, "2026-10-25T01:31:00Z", true)]
    public void DaylightSavingChangesCountFromWhenTheAlarmRang(int hour, int minute, string now, bool accepted)
    {
        Assert.Equal(accepted, AlarmAcceptance.IsInTime(hour, minute, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), Berlin));
    }
    // A made-up zone (UTC+1) whose clocks jump an hour forward at 23:58:30.250 on 29 March: the wall clock skips
    // from 23:58:30.250 to 00:58:30.250 the next day, so an alarm at 23:59 rings after midnight, on the next date,
    // at a moment that carries seconds and milliseconds.
    private static readonly TimeZoneInfo LateGap = TimeZoneInfo.CreateCustomTimeZone("Test/LateGap", TimeSpan.FromHours(1),
        "Late gap", "Late gap standard", "Late gap summer",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 23, 58, 30, 250), 3, 29),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 25))]);

    [Theory]
    // 23:59 on the 29th and 00:30 on the 30th were skipped; both rang at 00:58:30.250 on the 30th.
    [InlineData(23, 59, "2026-03-30T00:58:40+02:00", true)]   // seconds after it rang, in the minute it rang
    [InlineData(23, 59, "2026-03-30T00:58:30.500+02:00", true)]
    [InlineData(23, 59, "2026-03-30T01:00:59+02:00", true)]
    [InlineData(23, 59, "2026-03-30T01:01:00+02:00", false)]
    [InlineData(0, 30, "2026-03-30T00:58:40+02:00", true)]    // skipped the same date, after midnight
    [InlineData(0, 30, "2026-03-30T00:58:30.500+02:00", true)]
    [InlineData(0, 30, "2026-03-30T01:01:00+02:00", false)]
    [InlineData(23, 59, "2026-03-29T23:58:20+01:00", false)]  // the clock has not jumped yet
    public void ASkippedTimeCountsFromTheMomentTheClockJumpedEvenOnTheNextDate(int hour, int minute, string now, bool accepted)
    {
        Assert.Equal(accepted, AlarmAcceptance.IsInTime(hour, minute, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), LateGap));
    }
}
