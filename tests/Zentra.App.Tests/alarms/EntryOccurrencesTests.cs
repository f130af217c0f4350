using Zentra.App.Alarms;

namespace Zentra.App.Tests.Alarms;

/// <summary>When an entry rings next as the card and the setup screen show it: its date and its skipped occurrence counted.</summary>
public class EntryOccurrencesTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    // Sundays of Berlin's clock changes in 2027: forward on 28 March, back on 31 October.
    [Theory]
    [InlineData("2027-03-27T12:00:00Z", 7, 0, "2027-03-28T07:00:00", "2027-04-04T07:00:00")]
    [InlineData("2027-03-27T12:00:00Z", 2, 30, "2027-03-28T02:30:00", "2027-04-04T02:30:00")]
    [InlineData("2027-10-30T12:00:00Z", 2, 30, "2027-10-31T02:30:00", "2027-11-07T02:30:00")]
    public void SkipNextPassesOverTheNextSundayAcrossDaylightSaving(string now, int hour, int minute, string skipped, string next)
    {
        var entry = new LumoAlarmEntry { hour = hour, minute = minute, isRepeat = true, isEnabled = true, repeatDays = [RepeatDayEnum.Sunday] };
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var target = EntryOccurrences.SkipTarget(entry, at, Berlin);
        Assert.Equal(DateTime.Parse(skipped, System.Globalization.CultureInfo.InvariantCulture), target);
        entry.skipLocal = target;
        Assert.Equal(DateTime.Parse(next, System.Globalization.CultureInfo.InvariantCulture), EntryOccurrences.NextRing(entry, at, Berlin));
        Assert.True(EntryOccurrences.IsSkipPending(entry, at, Berlin));
        Assert.False(EntryOccurrences.IsSkipPending(entry, at.AddDays(2), Berlin)); // used up once it passed
    }

    [Fact]
    public void ADatedOneOffRingsOnItsDateAndNeverAfter()
    {
        var entry = new LumoAlarmEntry { hour = 6, minute = 45, date = new DateOnly(2027, 1, 15) };
        var before = new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(new DateTime(2027, 1, 15, 6, 45, 0), EntryOccurrences.NextRing(entry, before, Berlin));
        Assert.Null(EntryOccurrences.NextRing(entry, new DateTimeOffset(2027, 1, 15, 6, 0, 0, TimeSpan.Zero), Berlin));
        Assert.Null(EntryOccurrences.SkipTarget(entry, before, Berlin)); // a one-time alarm has nothing to skip
    }
}
