/*
 * These tests cover the optional members of a stored entry: date, skipped occurrence, snooze,
 * repeated rings and fade-in. ToJson appends them after the seven older members only when they
 * differ from their defaults, and FromJson supplies a default or a limited value when one is
 * absent or odd.
 */
using Zentra.App.Alarms;

namespace Zentra.App.Tests.Alarms;

/// <summary>The members added to a stored entry: written only when used, so the stored list stays as an older copy wrote it.</summary>
public class StoredExtrasTests
{
    [Fact]
    public void AnEntryThatUsesNoNewChoiceIsStoredWithTheSevenMembersOnly()
    {
        var entry = new LumoAlarmEntry { id = "e1", voiceFileName = "tolu-wake-01", hour = 7, minute = 5, isEnabled = true };
        Assert.Equal("""{"id":"e1","voiceFileName":"tolu-wake-01","isRepeat":false,"hour":7,"minute":5,"isEnable":true,"repeatDays":[]}""", entry.ToJson());
    }

    [Fact]
    public void TheNewChoicesComeAfterTheOldMembersAndReadBack()
    {
        var entry = new LumoAlarmEntry
        {
            id = "e2", voiceFileName = "tolu-wake-01", hour = 6, minute = 30, isRepeat = true, repeatDays = [RepeatDayEnum.Monday],
            skipLocal = new DateTime(2026, 12, 28, 6, 30, 0), snoozeMinutes = 5, reRings = 0, fadeInSeconds = 60,
        };
        var text = entry.ToJson();
        Assert.StartsWith("""{"id":"e2","voiceFileName":"tolu-wake-01","isRepeat":true,"hour":6,"minute":30,"isEnable":false,"repeatDays":[1],""", text);
        var back = new LumoAlarmEntry();
        back.FromJson(text);
        Assert.Equal((entry.skipLocal, 5, 0, 60, (DateOnly?)null), (back.skipLocal, back.snoozeMinutes, back.reRings, back.fadeInSeconds, back.date));

        var dated = new LumoAlarmEntry { date = new DateOnly(2027, 1, 15) };
        var read = new LumoAlarmEntry();
        read.FromJson(dated.ToJson());
        Assert.Equal(new DateOnly(2027, 1, 15), read.date);
    }

    /// <summary>
    /// In the first row 999 is cut to 60, -3 is raised to 0, and the unreadable fade and date
    /// become 0 and null. The second row gives the defaults for absent members: 10, 2 and 0.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"x","snoozeMinutes":999,"reRings":-3,"fadeInSeconds":"loud","date":"15.01.2027"}""", 60, 0, 0)]
    [InlineData("""{"id":"x"}""", 10, 2, 0)]
    public void OddOrMissingNewMembersReadAsSafeValues(string text, int snooze, int reRings, int fade)
    {
        var entry = new LumoAlarmEntry();
        entry.FromJson(text);
        Assert.Equal((snooze, reRings, fade, (DateOnly?)null), (entry.snoozeMinutes, entry.reRings, entry.fadeInSeconds, entry.date));
    }
}
