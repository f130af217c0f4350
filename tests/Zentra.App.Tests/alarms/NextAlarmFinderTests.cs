using Zentra.App.Alarms;

namespace Zentra.App.Tests.Alarms;

public class NextAlarmFinderTests
{
    private static LumoAlarmEntry Entry(string id, int hour, int minute, bool enabled = true, params RepeatDayEnum[] days) =>
        new() { id = id, hour = hour, minute = minute, isEnabled = enabled, isRepeat = days.Length > 0, repeatDays = days.ToList() };

    // 2026-12-22 is a Tuesday; 2026-12-26 a Saturday.
    public static TheoryData<string, LumoAlarmEntry[], string?> Cases => new()
    {
        { "2026-12-22 06:00", [Entry("a", 7, 0), Entry("b", 6, 30)], "b" },
        { "2026-12-22 06:00", [Entry("a", 6, 30), Entry("b", 6, 30)], "a" },                   // equal scores: list order
        { "2026-12-22 06:00", [Entry("a", 6, 0)], "a" },                                         // this very minute: 0
        { "2026-12-22 08:00", [Entry("a", 7, 0)], "a" },                                         // one-time passed: tomorrow
        { "2026-12-22 08:00", [Entry("a", 7, 0), Entry("b", 23, 0)], "b" },                      // later today beats tomorrow
        { "2026-12-22 08:00", [Entry("a", 7, 0, true, RepeatDayEnum.Tuesday)], null },          // passed and not tomorrow
        { "2026-12-22 08:00", [Entry("a", 7, 0, true, RepeatDayEnum.Wednesday)], "a" },
        { "2026-12-26 22:00", [Entry("a", 6, 0, true, RepeatDayEnum.Sunday)], "a" },             // Saturday → Sunday
        { "2026-12-26 22:00", [Entry("a", 6, 0, true, RepeatDayEnum.Saturday)], null },
        { "2026-12-22 23:59", [Entry("a", 0, 0)], "a" },                                         // across midnight
        { "2026-12-22 06:00", [Entry("a", 7, 0, false), Entry("b", 8, 0, false)], null },
        { "2026-12-22 06:00", [], null },
        // Minutes and seconds within the hour: the minutes count, the seconds do not.
        { "2026-12-22 06:47:33", [Entry("a", 7, 5), Entry("b", 6, 50)], "b" },
        { "2026-12-22 06:47:33", [Entry("a", 6, 46), Entry("b", 7, 40)], "b" },                 // a minute ago is tomorrow
        { "2026-12-22 06:47:59", [Entry("a", 6, 47), Entry("b", 6, 48)], "a" },                 // this minute, seconds past
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsTheEntryThatRingsNext(string now, LumoAlarmEntry[] entries, string? expected)
    {
        var local = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, NextAlarmFinder.FindNextAlarm(entries, local)?.id);
    }

    [Theory]
    [InlineData("2026-12-22 06:00", 7, 0, 60)]
    [InlineData("2026-12-22 08:00", 7, 0, 1380)]
    [InlineData("2026-12-26 22:00", 6, 0, 480)]
    [InlineData("2026-12-22 06:47:33", 7, 5, 18)]
    [InlineData("2026-12-22 06:47:33", 6, 47, 0)]
    [InlineData("2026-12-22 06:47:33", 6, 12, 1405)]   // passed 35 minutes ago: tomorrow
    [InlineData("2026-12-22 23:41:09", 0, 3, 22)]
    public void ScoresAreMinutesUntilTheAlarm(string now, int hour, int minute, int expected)
    {
        var local = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var entry = now.StartsWith("2026-12-26", StringComparison.Ordinal) ? Entry("a", hour, minute, true, RepeatDayEnum.Sunday) : Entry("a", hour, minute);
        Assert.Equal(expected, NextAlarmFinder.Score(entry, local));
    }

    [Theory]
    [InlineData("2026-12-26 10:00", new[] { 6 }, true, false)]   // Saturday; tomorrow is Sunday
    [InlineData("2026-12-26 10:00", new[] { 0 }, false, true)]
    [InlineData("2026-12-26 10:00", new int[0], true, true)]     // no days: every day
    public void TodayAndTomorrowFollowTheRepeatDaysOnly(string now, int[] days, bool today, bool tomorrow)
    {
        var local = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var entry = new LumoAlarmEntry { isRepeat = false, repeatDays = days.Select(d => (RepeatDayEnum)d).ToList() };
        Assert.Equal(today, NextAlarmFinder.CheckTodayIsRepeated(entry, local));
        Assert.Equal(tomorrow, NextAlarmFinder.CheckTomorrowIsRepeated(entry, local));
    }
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    // Now is Friday 2026-12-25 17:43:20 in Berlin. The repeat flag decides, not the days left in the list: repeat
    // off rings once whatever days are kept, repeat on with no days chosen rings once too.
    [Theory]
    [InlineData(7, 15, true, new[] { 1 }, "2026-12-28 07:15")]            // Monday only: earlier in the week than today
    [InlineData(6, 50, true, new[] { 4, 6 }, "2026-12-26 06:50")]         // Thursday or Saturday: Saturday comes first
    [InlineData(6, 50, true, new[] { 4 }, "2026-12-31 06:50")]
    [InlineData(17, 43, true, new[] { 5 }, "2027-01-01 17:43")]           // today's minute already began: next week
    [InlineData(17, 44, true, new[] { 1, 5 }, "2026-12-25 17:44")]
    [InlineData(18, 5, false, new[] { 1 }, "2026-12-25 18:05")]           // repeat off, Monday still ticked: today
    [InlineData(7, 15, false, new[] { 1, 3 }, "2026-12-26 07:15")]        // repeat off and passed: tomorrow
    [InlineData(18, 5, true, new int[0], "2026-12-25 18:05")]             // repeat on, no day chosen: once
    [InlineData(7, 15, true, new int[0], "2026-12-26 07:15")]
    public void TheNextRingFollowsTheRepeatFlagAndTheChosenDays(int hour, int minute, bool isRepeat, int[] days, string expected)
    {
        var now = new DateTimeOffset(2026, 12, 25, 16, 43, 20, TimeSpan.Zero);
        var repeatDays = days.Select(d => (RepeatDayEnum)d).ToList();
        var ring = NextAlarmFinder.NextRingAt(hour, minute, isRepeat, repeatDays, now, Berlin);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), ring);
    }
}
