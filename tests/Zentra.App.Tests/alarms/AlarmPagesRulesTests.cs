/*
 * Checks the calculations behind the alarm pages: dial and clock angles, the text for the time
 * left, the next ring, the repeat summary, clip matching, saving an edit and the digits of the
 * time card. Most tests call a function or a bare control with fixed values and need no running
 * app; the save test alone builds a Runtime, on a temporary folder. Times are given as Berlin
 * wall-clock text and turned into instants by At, so that the nights when the clocks change are
 * covered. The next-ring test compares the app's answer with the earliest ring worked out from the
 * agent's alarms, as the two must not drift apart.
 */
using System.Globalization;
using Zentra.AlarmAgent;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.Engine;

namespace Zentra.App.Tests.Alarms;

public class AlarmPagesRulesTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    /// <summary>
    /// Reads the text as Berlin wall time, not UTC: 2026-12-22 06:30 becomes 05:30 UTC. On
    /// 2026-10-25 02:30 happens twice, and WallClock.ToInstant decides which one is meant.
    /// </summary>
    private static DateTimeOffset At(string local) =>
        WallClock.ToInstant(DateTime.Parse(local, CultureInfo.InvariantCulture), Berlin);

    [Theory]
    [InlineData(18, 30, 0.770833f, -457.5f)]
    [InlineData(0, 0, 0f, -180f)]
    [InlineData(23, 59, 0.999306f, -(23 * 15 + 180 + 59 * 0.25f))]
    public void TheDayDialFillsToTheShareOfTheDayAndTurnsItsPointer(int hour, int minute, float fill, float pointer)
    {
        // The fill is minutes since midnight over 1440: 18:30 is 1110 / 1440 = 0.770833.
        Assert.Equal(fill, AlarmDialMath.DayFill(hour, minute), 4);
        // The pointer turns 15 degrees an hour and a quarter degree a minute from an offset of
        // 180, negated: 18:30 gives -(270 + 7.5 + 180) = -457.5.
        Assert.Equal(pointer, AlarmDialMath.DayPointer(hour, minute), 3);
    }

    [Theory]
    [InlineData(6, 0, 360f)]
    [InlineData(0, 0, 270f)]
    [InlineData(18, 30, 18 * 15 + 270 + 7.5f)]
    public void AMarkerTurnsBackByItsPictureTurn(int hour, int minute, float a)
    {
        var marker = new AlarmIconControl();
        marker.AlarmIconSetup(hour, minute);
        // The two turns are equal and opposite, so they cancel and the picture stays upright
        // wherever the marker sits. Angles are not wrapped: 06:00 gives 6 * 15 + 270 = 360, not 0.
        Assert.Equal(-a, marker.rotation, 3);
        Assert.Equal(a, marker.iconRotation, 3);
    }

    [Theory]
    [InlineData(0, 0, 0, -270f, -270f, -270f)]
    [InlineData(3, 15, 45, -(45 * 6 + 270f), -(15 * 6 + 270f), -(15 * 0.5f + 90 + 270))]
    [InlineData(12, 59, 59, -(59 * 6 + 270f), -(59 * 6 + 270f), -(59 * 0.5f + 360 + 270))]
    public void TheClockHandsTurnAsTheDialExpects(int h, int m, int s, float seconds, float minutes, float hours)
    {
        var clock = new Clock { realTime = false };
        // The hands are set by hand, with realTime off. The minute hand ignores the seconds (at
        // 03:15:45 it stands at 15 * 6 + 270), while the hour hand moves half a degree per minute.
        // Hour 12 counts as 360 degrees and is not reduced to 0.
        clock.SetTime(h, m, s);
        Assert.Equal(seconds, clock.pointerSeconds, 3);
        Assert.Equal(minutes, clock.pointerMinutes, 3);
        Assert.Equal(hours, clock.pointerHours, 3);
        // The alarm pointer follows the hour hand's formula: 06:30 is 180 + 15 + 270 = 465,
        // negated.
        clock.SetAlarmPointer(6, 30);
        Assert.Equal(-(6 * 30 + 270 + 15f), clock.alarmPointer!.Value, 3);
        clock.HideAlarmPointer();
        Assert.Null(clock.alarmPointer);
    }

    /// <summary>
    /// The ratio is height over width and the limit is included: 1512 / 1080 is 1.4 and shrinks,
    /// 1920 / 1080 is about 1.78 and does not.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1512, true)]   // exactly 1.4
    [InlineData(1536, 2048, true)]   // a tablet
    [InlineData(540, 960, false)]
    public void OnlyScreensAtMostOnePointFourTimesTallShrinkTheClock(float width, float height, bool shrinks) =>
        Assert.Equal(shrinks, AlarmDialMath.IsShortScreen(width, height));

    // 2026-12-22 is a Tuesday. Berlin moves to summer time on Sunday 2026-03-29 (02:00 → 03:00) and back on
    // Sunday 2026-10-25 (03:00 → 02:00).
    public static TheoryData<string, int, int, RepeatDayEnum[], string> TimeLeftCases => new()
    {
        { "2026-12-22 06:30", 6, 31, [], "The alarm will play in 0 hours 1 minutes" },
        { "2026-12-22 06:30:40", 6, 31, [], "The alarm will play in 0 hours 1 minutes" },
        // The schedule rings a one-time alarm whose minute has come tomorrow, not in a week.
        { "2026-12-22 06:30", 6, 30, [], "The alarm will play in 1 days 0 hours 0 minutes" },
        { "2026-12-22 08:00", 7, 0, [], "The alarm will play in 23 hours 0 minutes" },
        // A repeating alarm later today rings today.
        { "2026-12-22 06:30", 7, 0, [RepeatDayEnum.Tuesday, RepeatDayEnum.Friday], "The alarm will play in 0 hours 30 minutes" },
        // Today is its only day and the time has passed: next week, never a negative remainder.
        { "2026-12-22 06:30", 6, 0, [RepeatDayEnum.Tuesday], "The alarm will play in 6 days 23 hours 30 minutes" },
        { "2026-12-22 06:30", 6, 0, [RepeatDayEnum.Tuesday, RepeatDayEnum.Thursday], "The alarm will play in 1 days 23 hours 30 minutes" },
        { "2026-12-22 06:30", 6, 30, [RepeatDayEnum.Wednesday], "The alarm will play in 1 days 0 hours 0 minutes" },
        { "2026-12-26 22:00", 6, 0, [RepeatDayEnum.Sunday], "The alarm will play in 8 hours 0 minutes" },
        // The night the clocks go forward is an hour shorter, the night they go back an hour longer.
        { "2026-03-28 23:00", 7, 0, [RepeatDayEnum.Sunday], "The alarm will play in 7 hours 0 minutes" },
        { "2026-10-24 23:00", 7, 0, [RepeatDayEnum.Sunday], "The alarm will play in 9 hours 0 minutes" },
        { "2026-03-28 23:00", 7, 0, [], "The alarm will play in 7 hours 0 minutes" },
    };

    /// <summary>
    /// Seconds of the current minute do not shorten the result: from 06:30:40 to 06:31 still reads
    /// as 1 minute. The days part appears only from one full day on. Across a clock change real
    /// hours count, not the difference on the wall clock.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeLeftCases))]
    public void TheTimeLeftIsTheTimeUntilTheRingTheScheduleMakes(string now, int hour, int minute, RepeatDayEnum[] days, string expected) =>
        Assert.Equal(expected, AlarmTimeLeft.Text(hour, minute, days.Length > 0, days, At(now), Berlin));

    [Theory]
    [InlineData("2026-12-22 06:30")]
    [InlineData("2026-03-28 23:30")]
    [InlineData("2026-03-29 01:59")]
    [InlineData("2026-10-25 02:30")]
    public void TheNextRingIsTheEarliestRingOfTheAlarmsTheStoreHandsTheAgent(string now)
    {
        var instant = At(now);
        // No day, one day, two days and the whole week; with 24 hours and three minutes that makes
        // 288 alarms for each instant. Minutes 29 and 30 fall just before and exactly on the
        // instants that stand at half past.
        RepeatDayEnum[][] selections = [[], [RepeatDayEnum.Sunday], [RepeatDayEnum.Tuesday, RepeatDayEnum.Saturday], [.. Enum.GetValues<RepeatDayEnum>()]];
        foreach (var days in selections)
            for (var hour = 0; hour < 24; hour += 1)
                foreach (var minute in new[] { 0, 29, 30 })
                {
                    var time = new TimeSpan(hour, minute, 0);
                    // DayOfWeek and RepeatDayEnum count Sunday as 0, while Occurrences.First takes
                    // Sunday as 1, hence the + 1 below: Tuesday is 2 here and 3 there.
                    var today = (int)WallClock.ToLocal(instant, Berlin).DayOfWeek;
                    // The store sets one weekly alarm per day, or one one-time alarm on today's weekday.
                    var agent = days.Length == 0
                        ? Occurrences.First(today + 1, time, isOneTime: true, instant, Berlin)
                        : days.Min(d => Occurrences.First((int)d + 1, time, isOneTime: false, instant, Berlin));
                    // For several days the earliest weekly ring counts, which is why the minimum
                    // is taken above.
                    Assert.Equal(agent, NextAlarmFinder.NextRingAt(hour, minute, days.Length > 0, days, instant, Berlin));
                }
    }

    [Theory]
    [InlineData(new[] { 1, 3, 5 }, "จ.,พ.,ศ.")]
    [InlineData(new int[0], "None")]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6 }, "อา.,จ.,อ.,พ.,พฤ.,ศ.,ส.")]
    [InlineData(new[] { 6, 0 }, "อา.,ส.")]
    [InlineData(new[] { 4 }, "พฤ.")]
    public void TheRepeatSummaryListsTheShortDayTextsSundayFirst(int[] chosen, string expected)
    {
        // The index is the day, Sunday first, so the order of choosing is lost: choosing 6 and
        // then 0 still lists Sunday before Saturday.
        var days = new bool[7];
        foreach (var d in chosen) days[d] = true;
        Assert.Equal(expected, AlarmOptionListControl.GetDayString(days));
    }

    [Fact]
    public void AShortCharacterNameSkipsTheKeysOfTheLongerNameItBegins()
    {
        string[] keys = ["zu-dawn-normal-001", "zuvo-dawn-normal-002", "zu-gnmn-rare-003", "mira-dawn-normal-001"];
        (string, string)[] pairs = [("zu", "zuvo")];
        // Results are positions in keys. "zu" also begins "zuvo-dawn-normal-002", and the pair is
        // what keeps position 1 out; without pairs, below, it is matched too.
        Assert.Equal([0, 2], ClipKeyMatch.Match(keys, ["zu"], pairs));
        Assert.Equal([1], ClipKeyMatch.Match(keys, ["zuvo"], pairs));
        Assert.Equal([0, 1, 2], ClipKeyMatch.Match(keys, ["zu"], []));
        // Matched by two character names: listed twice.
        Assert.Equal([3, 3], ClipKeyMatch.Match(keys, ["mira", "mira-dawn"], pairs));
        Assert.Equal([0, 1, 2, 3], ClipKeyMatch.Match(keys, [""], pairs));
    }

    [Fact]
    public void ASaveTheStoreRejectsLeavesTheEntryExactlyAsItWas()
    {
        var folder = Directory.CreateTempSubdirectory("zapp-save-").FullName;
        var runtime = new Runtime(new ManualClock(At("2026-12-22 06:30"), Berlin), new AppPaths(folder, folder));
        try
        {
            var store = AlarmStore.Of(runtime);
            var entry = store.CreateNewAlarmEntry("mira-dawn-normal-001", [RepeatDayEnum.Monday]);
            entry.SetAlarmTime(7, 15);
            entry.isRepeat = true;
            // The alarm was deleted elsewhere while the screen had it open: the store holds it no longer.
            store.RemoveAlarmEntry(entry);
            // Apply has new values for the clip, the time and the days, so a refused save must
            // leave none of them on the entry.
            var result = AlarmSaveStep.Apply(store, entry, "sora-dawn-normal-001", 9, 45, []);
            Assert.Null(result.Entry);
            Assert.NotNull(result.Error);
            Assert.Equal(("mira-dawn-normal-001", 7, 15, true), (entry.voiceFileName, entry.hour, entry.minute, entry.isRepeat));
            Assert.Equal([RepeatDayEnum.Monday], entry.repeatDays);
            // The refused save must not put the deleted alarm back either.
            Assert.Empty(store.Entries);

            var kept = store.CreateNewAlarmEntry("mira-dawn-normal-001", [RepeatDayEnum.Monday, RepeatDayEnum.Friday]);
            kept.isRepeat = true;
            // This entry is still in the store, so the save goes through and returns the same
            // object, changed in place.
            var saved = AlarmSaveStep.Apply(store, kept, "kaito-dawn-normal-001", 6, 5, []);
            // No day chosen: one-time, and the old days stay.
            Assert.Same(kept, saved.Entry);
            Assert.False(kept.isRepeat);
            Assert.Equal([RepeatDayEnum.Monday, RepeatDayEnum.Friday], kept.repeatDays);
            Assert.Equal(("kaito-dawn-normal-001", 6, 5), (kept.voiceFileName, kept.hour, kept.minute));
        }
        finally
        {
            // The runtime is shut down before the folder it works in is deleted, and both happen
            // even when an assertion fails.
            runtime.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(5, 7, "0", "5", "0", "7")]
    [InlineData(17, 45, "1", "7", "4", "5")]
    [InlineData(0, 0, "0", "0", "0", "0")]
    public void TheTimeCardShowsTwoDigitsEach(int hour, int minute, string h1, string h2, string m1, string m2)
    {
        var card = new TimeCardControl();
        card.SetTimeText(hour, minute);
        // Index 0 is the tens digit and index 1 the units: 17:45 gives 1, 7, 4, 5, and 05:07 keeps
        // its leading zeros.
        Assert.Equal([h1, h2, m1, m2], [card.hourLabel[0].Text, card.hourLabel[1].Text, card.minuteLabel[0].Text, card.minuteLabel[1].Text]);
    }
}
