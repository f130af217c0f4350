using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// One alarm: a time of day, the voice the call plays, whether and on which weekdays it repeats, and whether it is
/// switched on. A plain record shared by reference between the store and the screens that edit it. Frame thread only.
/// </summary>
public sealed class LumoAlarmEntry
{
    public string id = Guid.NewGuid().ToString("D");

    public string voiceFileName = "alarm01.mp3";

    public int hour;

    public int minute;

    public bool isRepeat;

    public bool isEnabled;

    public List<RepeatDayEnum> repeatDays = [];

    /// <summary>For a one-time alarm: the day it rings on; null rings at the next time the clock shows (today or tomorrow).</summary>
    public DateOnly? date;

    /// <summary>For a repeating alarm: the one occurrence (wall-clock time) that passes without ringing; null when none.</summary>
    public DateTime? skipLocal;

    /// <summary>Minutes a snoozed call waits before it rings again.</summary>
    public int snoozeMinutes = kDefaultSnoozeMinutes;

    /// <summary>How many times a missed call is made again, 5 minutes apart; 0 turns it off.</summary>
    public int reRings = kDefaultReRings;

    /// <summary>Seconds over which the ring and the clip grow from silent to full; 0 rings at full volume at once.</summary>
    public int fadeInSeconds;

    public const int kDefaultSnoozeMinutes = 10;
    public const int kDefaultReRings = 2;
    public const int kReRingMinutes = 5;

    /// <summary>Sets both fields; no range check.</summary>
    public void SetAlarmTime(int hour, int minute)
    {
        this.hour = hour;
        this.minute = minute;
    }

    /// <summary>The stored form: compact JSON with the members "id", "voiceFileName", "isRepeat", "hour", "minute", "isEnable", "repeatDays".</summary>
    public string ToJson()
    {
        Log.Info("[LumoAlarmEntry::ToJson] will serialize json: {0}", DebugString());
        var days = new JsonArray();
        foreach (var day in repeatDays) days.Add((int)day);
        var obj = new JsonObject
        {
            ["id"] = id,
            ["voiceFileName"] = voiceFileName,
            ["isRepeat"] = isRepeat,
            ["hour"] = hour,
            ["minute"] = minute,
            ["isEnable"] = isEnabled,
            ["repeatDays"] = days,
        };
        // Later members only when they differ from their defaults: an entry that uses none of them is stored exactly as
        // before, and an older copy of the app reads every entry (it skips members it does not know).
        if (date is { } onDay) obj["date"] = onDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (skipLocal is { } skip) obj["skipLocal"] = skip.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        if (snoozeMinutes != kDefaultSnoozeMinutes) obj["snoozeMinutes"] = snoozeMinutes;
        if (reRings != kDefaultReRings) obj["reRings"] = reRings;
        if (fadeInSeconds != 0) obj["fadeInSeconds"] = fadeInSeconds;
        return XJson.JsonText(obj);
    }

    /// <summary>
    /// Reads the stored form. Missing members read as empty text, 0 or false; "repeatDays" replaces the days only when present.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public void FromJson(string text)
    {
        var obj = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("an alarm entry must be a JSON object");
        id = XJson.ReadString(obj, "id");
        voiceFileName = XJson.ReadString(obj, "voiceFileName");
        isRepeat = XJson.ReadBool(obj, "isRepeat");
        hour = XJson.ToInt32(obj["hour"]);
        minute = XJson.ToInt32(obj["minute"]);
        isEnabled = XJson.ReadBool(obj, "isEnable");
        if (obj.ContainsKey("repeatDays"))
        {
            repeatDays.Clear();
            if (obj["repeatDays"] is JsonArray days)
                foreach (var day in days) repeatDays.Add((RepeatDayEnum)XJson.ToInt32(day));
        }
        date = DateOnly.TryParseExact(XJson.ReadString(obj, "date"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var onDay)
            ? onDay : null;
        skipLocal = DateTime.TryParseExact(XJson.ReadString(obj, "skipLocal"), "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var skip) ? skip : null;
        snoozeMinutes = obj.ContainsKey("snoozeMinutes") ? Math.Clamp(XJson.ToInt32(obj["snoozeMinutes"]), 1, 60) : kDefaultSnoozeMinutes;
        reRings = obj.ContainsKey("reRings") ? Math.Clamp(XJson.ToInt32(obj["reRings"]), 0, 5) : kDefaultReRings;
        fadeInSeconds = obj.ContainsKey("fadeInSeconds") ? Math.Clamp(XJson.ToInt32(obj["fadeInSeconds"]), 0, 120) : 0;
    }

    /// <summary>A one-line description for log lines.</summary>
    public string DebugString()
    {
        var text = new StringBuilder();
        text.Append(string.Format(CultureInfo.InvariantCulture, "[AlarmEntry] [{0}] id: {1} Time:{2:00}:{3:00} voice: {4} isRepeat: {5}",
            isEnabled ? "ENABLED" : "DISABLED", id, hour, minute, voiceFileName, isRepeat ? "True" : "False"));
        if (isRepeat)
        {
            text.Append(" repeat on: ");
            foreach (var day in repeatDays) text.Append(day).Append(", ");
        }
        return text.ToString();
    }
}
