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
        return XJson.JsonText(new JsonObject
        {
            ["id"] = id,
            ["voiceFileName"] = voiceFileName,
            ["isRepeat"] = isRepeat,
            ["hour"] = hour,
            ["minute"] = minute,
            ["isEnable"] = isEnabled,
            ["repeatDays"] = days,
        });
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
