/*
 * These tests pin down the text under which alarms are stored, in the preferences alarmList and
 * alarmIDMap. Each list element is itself a JSON string holding one entry, so entries are encoded
 * twice. The fixtures are read with TryReadAlarmList and TryReadAlarmIDMap and written back with
 * Save, while single entries go through ToJson and FromJson. Member order, spacing and escaping
 * all count, because the results are compared as exact text.
 */
using Zentra.App.Alarms;

namespace Zentra.App.Tests.Alarms;

public class StoredFormatTests
{
    private static readonly DateTimeOffset Tuesday = new(2026, 12, 22, 6, 0, 0, TimeSpan.Zero);

    // A one-time and a weekday entry as every version stores them: entry objects encoded twice, "isEnable" without "d".
    internal const string AlarmListFixture =
        "[\"{\\\"id\\\":\\\"0f8fad5b-d9cb-469f-a165-70867728950e\\\",\\\"voiceFileName\\\":\\\"tolu-wake-01\\\",\\\"isRepeat\\\":false,\\\"hour\\\":7,\\\"minute\\\":30,\\\"isEnable\\\":true,\\\"repeatDays\\\":[]}\"," +
        "\"{\\\"id\\\":\\\"7c9e6679-7425-40de-944b-e07fc1f90ae7\\\",\\\"voiceFileName\\\":\\\"mina-rise-02\\\",\\\"isRepeat\\\":true,\\\"hour\\\":6,\\\"minute\\\":5,\\\"isEnable\\\":false,\\\"repeatDays\\\":[1,2,3,4,5]}\"]";

    /// <summary>
    /// The keys are the entry ids of the list above. The one-time entry owns one identifier and the
    /// weekday entry five, one for each repeat day.
    /// </summary>
    internal const string AlarmIDMapFixture =
        "{\"0f8fad5b-d9cb-469f-a165-70867728950e\":[280016],\"7c9e6679-7425-40de-944b-e07fc1f90ae7\":[280011,280012,280013,280014,280015]}";

    [Fact]
    public void StoredTextRoundTripsByteForByte()
    {
        using var world = new AlarmWorld(Tuesday, withAgent: false, listen: false);
        Assert.True(LumoAlarmManager.TryReadAlarmList(AlarmListFixture, out var entries, out _));
        Assert.True(LumoAlarmManager.TryReadAlarmIDMap(AlarmIDMapFixture, out var map, out _));
        // Save takes its data from these static members, so the parsed results are placed there
        // directly, without Load or an agent.
        LumoAlarmManager.alarmEntryList = entries;
        LumoAlarmManager.mAlarmIDMap = map;

        LumoAlarmManager.Save();

        Assert.Equal(AlarmListFixture, world.Preferences.GetString("alarmList"));
        Assert.Equal(AlarmIDMapFixture, world.Preferences.GetString("alarmIDMap"));
    }

    [Fact]
    public void FixtureReadsIntoTheEntriesItDescribes()
    {
        // No AlarmWorld is needed: the reader only turns text into entries and touches neither the
        // preferences nor the manager's list.
        Assert.True(LumoAlarmManager.TryReadAlarmList(AlarmListFixture, out var entries, out _));
        Assert.Collection(entries,
            once =>
            {
                Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", once.id);
                Assert.Equal((7, 30, false, true), (once.hour, once.minute, once.isRepeat, once.isEnabled));
                Assert.Empty(once.repeatDays);
            },
            weekdays =>
            {
                Assert.Equal("mina-rise-02", weekdays.voiceFileName);
                Assert.Equal((6, 5, true, false), (weekdays.hour, weekdays.minute, weekdays.isRepeat, weekdays.isEnabled));
                // Days are stored as numbers counted from Sunday as 0, so [1,2,3,4,5] is Monday to
                // Friday. Reordering the enum would change the meaning of stored alarms.
                Assert.Equal([RepeatDayEnum.Monday, RepeatDayEnum.Tuesday, RepeatDayEnum.Wednesday, RepeatDayEnum.Thursday, RepeatDayEnum.Friday], weekdays.repeatDays);
            });
    }

    [Fact]
    public void SaveThenLoadGivesEqualEntriesInTheSameOrder()
    {
        using var world = new AlarmWorld(Tuesday);
        world.Initialize();
        var once = world.AddEntry(7, 30);
        var weekdays = world.AddEntry(6, 5, true, RepeatDayEnum.Monday, RepeatDayEnum.Friday);
        weekdays.voiceFileName = "mina \"rise\" ปลุก";
        LumoAlarmManager.EnableAlarmEntry(once);
        LumoAlarmManager.Save();
        var stored = world.Preferences.GetString("alarmList");

        LumoAlarmManager.Load();

        Assert.Equal([once.id, weekdays.id], LumoAlarmManager.alarmEntryList.Select(e => e.id));
        Assert.Equal(once.ToJson(), LumoAlarmManager.alarmEntryList[0].ToJson());
        Assert.Equal(weekdays.ToJson(), LumoAlarmManager.alarmEntryList[1].ToJson());
        // Saving what was just loaded must give the same text, so repeated load and save cycles
        // cannot make the stored list drift.
        LumoAlarmManager.Save();
        Assert.Equal(stored, world.Preferences.GetString("alarmList"));
        Assert.Contains("\\\"isEnable\\\":true", stored);
        // In the entry's own JSON a quote becomes \" and encoding that as a string gives \\\",
        // three backslashes and a quote. The C# literal doubles each backslash once more.
        Assert.Contains("mina \\\\\\\"rise\\\\\\\" ปลุก", stored);
    }

    [Fact]
    public void NewEntryDefaults()
    {
        var entry = new LumoAlarmEntry();
        // The id is a GUID in lowercase with hyphens; it is also the entry's key in the identifier
        // map.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", entry.id);
        Assert.Equal("{\"id\":\"" + entry.id + "\",\"voiceFileName\":\"alarm01.mp3\",\"isRepeat\":false,\"hour\":0,\"minute\":0,\"isEnable\":false,\"repeatDays\":[]}", entry.ToJson());
    }

    /// <summary>
    /// In the third row the number 12 becomes the text "12", "8" becomes 8, 9.9 loses its fraction
    /// and "TRUE" counts as true. In the fourth a null id becomes the text "null", an array or "x"
    /// gives 0, the number 1 gives true and an empty string false. None of these inputs may throw.
    /// </summary>
    [Theory]
    // Reading rules: absent → empty/0/false; numbers in strings; booleans in strings; mistyped members.
    [InlineData("{}", "", "", false, 0, 0, false)]
    [InlineData("{\"id\":\"a\",\"voiceFileName\":\"v\",\"isRepeat\":true,\"hour\":7,\"minute\":5,\"isEnable\":true}", "a", "v", true, 7, 5, true)]
    [InlineData("{\"id\":12,\"hour\":\"8\",\"minute\":9.9,\"isRepeat\":\"TRUE\",\"isEnable\":\"false\"}", "12", "", true, 8, 9, false)]
    [InlineData("{\"id\":null,\"hour\":[1],\"minute\":\"x\",\"isRepeat\":1,\"isEnable\":\"\"}", "null", "", true, 0, 0, false)]
    public void FromJsonFollowsTheReadingRules(string json, string id, string voice, bool repeat, int hour, int minute, bool enabled)
    {
        var entry = new LumoAlarmEntry();
        entry.FromJson(json);
        Assert.Equal((id, voice, repeat, hour, minute, enabled), (entry.id, entry.voiceFileName, entry.isRepeat, entry.hour, entry.minute, entry.isEnabled));
    }

    [Fact]
    public void FromJsonWithoutRepeatDaysKeepsThePreviousDays()
    {
        // An absent repeatDays is the exception to the reading rules: it leaves the list alone,
        // whereas an absent voiceFileName becomes empty. When present it replaces the old days
        // rather than adding to them, so Saturday is gone after [0,"3"].
        var entry = new LumoAlarmEntry { repeatDays = [RepeatDayEnum.Saturday] };
        entry.FromJson("{\"id\":\"a\"}");
        Assert.Equal([RepeatDayEnum.Saturday], entry.repeatDays);
        entry.FromJson("{\"id\":\"a\",\"repeatDays\":[0,\"3\"]}");
        Assert.Equal([RepeatDayEnum.Sunday, RepeatDayEnum.Wednesday], entry.repeatDays);
    }

    /// <summary>
    /// The flag sets both isRepeat and isEnabled, so the two rows cover both labels. Each day name
    /// is followed by a comma and a space, including the last, and hour and minute are padded to
    /// two digits.
    /// </summary>
    [Theory]
    [InlineData(false, new int[0], "[AlarmEntry] [DISABLED] id: x Time:07:05 voice: v isRepeat: False")]
    [InlineData(true, new[] { 1, 6 }, "[AlarmEntry] [ENABLED] id: x Time:07:05 voice: v isRepeat: True repeat on: Monday, Saturday, ")]
    public void DebugStringNamesTheEntry(bool repeat, int[] days, string expected)
    {
        var entry = new LumoAlarmEntry { id = "x", voiceFileName = "v", hour = 7, minute = 5, isRepeat = repeat, isEnabled = repeat };
        entry.repeatDays = days.Select(d => (RepeatDayEnum)d).ToList();
        Assert.Equal(expected, entry.DebugString());
    }
}
