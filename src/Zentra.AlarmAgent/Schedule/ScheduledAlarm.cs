using System.Text.Json.Serialization;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent;

/// <summary>
/// One alarm the agent keeps: the library's arguments as given, and the wall-clock time of its next ring.
/// The next ring is kept as wall-clock time, not as an instant, so a time-zone change moves the instant and an
/// alarm for 07:00 still rings at 07:00 on the wall.
/// </summary>
public sealed record ScheduledAlarm
{
    [JsonPropertyName("alarmID")] public int AlarmId { get; init; }

    /// <summary>1 = Sunday … 7 = Saturday; 0 for an alarm set a number of seconds ahead.</summary>
    [JsonPropertyName("dayOfWeek")] public int DayOfWeek { get; init; }

    [JsonPropertyName("hour")] public int Hour { get; init; }

    [JsonPropertyName("minute")] public int Minute { get; init; }

    [JsonPropertyName("second")] public int Second { get; init; }

    [JsonPropertyName("milliSecond")] public int MilliSecond { get; init; }

    [JsonPropertyName("isOneTime")] public bool IsOneTime { get; init; }

    [JsonPropertyName("audioFileName")] public string AudioFileName { get; init; } = "";

    /// <summary>Wall-clock time of the next ring in the agent's time zone.</summary>
    [JsonPropertyName("nextLocal")] public DateTime NextLocal { get; init; }

    /// <summary>For an alarm set a number of seconds ahead: the fixed instant, which no zone change moves.</summary>
    [JsonPropertyName("atUtc")] public DateTimeOffset? AtUtc { get; init; }

    /// <summary>The app's alarm entry, so a call missed while nobody ran can be made again for it; empty when unknown.</summary>
    [JsonPropertyName("entryID")] public string EntryId { get; init; } = "";

    /// <summary>The clip of the app's entry, for the missed-call log.</summary>
    [JsonPropertyName("voiceFileName")] public string VoiceFileName { get; init; } = "";

    /// <summary>The one occurrence (its wall-clock time) that passes without ringing; null when none is skipped.</summary>
    [JsonPropertyName("skipLocal")] public DateTime? SkipLocal { get; init; }

    /// <summary>How many times a missed call of this alarm is made again; 0 = never.</summary>
    [JsonPropertyName("reRings")] public int ReRings { get; init; }

    /// <summary>Minutes between the calls made again.</summary>
    [JsonPropertyName("reRingMinutes")] public int ReRingMinutes { get; init; } = 5;

    /// <summary>The instant of the next ring in <paramref name="zone"/>.</summary>
    public DateTimeOffset DueIn(TimeZoneInfo zone) => AtUtc ?? WallClock.ToInstant(NextLocal, zone);

    public AgentAlarmInfo ToInfo(TimeZoneInfo zone) => new()
    {
        AlarmId = AlarmId,
        DayOfWeek = DayOfWeek,
        Hour = Hour,
        Minute = Minute,
        Second = Second,
        MilliSecond = MilliSecond,
        IsOneTime = IsOneTime,
        AudioFileName = AudioFileName,
        NextLocal = (AtUtc is { } at ? WallClock.ToLocal(at, zone) : NextLocal).ToString("yyyy-MM-dd'T'HH:mm:ss.fff",
            System.Globalization.CultureInfo.InvariantCulture),
        NextUtc = DueIn(zone),
        SkipLocal = SkipLocal?.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
    };
}
