namespace Zentra.AlarmAgent.Tests;

public class OccurrencesTests
{
    // Library days: 1 = Sunday … 7 = Saturday. 2026-12-22 is a Tuesday (3).
    [Theory]
    [InlineData("2026-12-22T06:00:00Z", "UTC", 3, "07:00", false, "2026-12-22 07:00")] // later today
    [InlineData("2026-12-22T08:00:00Z", "UTC", 3, "07:00", false, "2026-12-29 07:00")] // passed today: next week
    [InlineData("2026-12-22T07:00:00Z", "UTC", 3, "07:00", false, "2026-12-29 07:00")] // this very instant counts as passed
    [InlineData("2026-12-22T08:00:00Z", "UTC", 4, "07:00", false, "2026-12-23 07:00")] // tomorrow's weekday
    [InlineData("2026-12-26T22:00:00Z", "UTC", 1, "06:00", false, "2026-12-27 06:00")] // Saturday night, Sunday alarm
    [InlineData("2026-12-22T06:00:00Z", "UTC", 7, "06:00", false, "2026-12-26 06:00")] // Saturday passes 7
    [InlineData("2026-12-22T06:00:00Z", "UTC", 3, "07:00", true, "2026-12-22 07:00")]  // one-time later today
    [InlineData("2026-12-22T22:00:00Z", "UTC", 3, "07:00", true, "2026-12-23 07:00")]  // one-time passed today: tomorrow
    [InlineData("2026-12-22T22:00:00Z", "UTC", 2, "07:00", true, "2026-12-28 07:00")]  // one-time on another weekday
    // Berlin: set on Saturday 2026-03-28 for Sunday 02:30 (skipped that night) and 07:00 (after the change).
    [InlineData("2026-03-28T12:00:00Z", "Europe/Berlin", 1, "02:30", false, "2026-03-29 02:30")]
    [InlineData("2026-03-28T12:00:00Z", "Europe/Berlin", 1, "07:00", false, "2026-03-29 07:00")]
    // Berlin: on the fall-back Sunday between the two 02:30s, the first has passed: next week.
    [InlineData("2026-10-25T01:00:00Z", "Europe/Berlin", 1, "02:30", false, "2026-11-01 02:30")]
    public void FirstRingIsTheNextWallClockOccurrence(string now, string zone, int day, string time, bool oneTime, string expected)
    {
        var actual = Occurrences.First(day, TimeSpan.Parse(time), oneTime, Zones.Instant(now), Zones.ById(zone));
        Assert.Equal(Zones.Local(expected), actual);
    }
}
