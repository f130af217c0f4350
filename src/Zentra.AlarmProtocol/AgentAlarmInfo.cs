using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>One scheduled alarm as the agent reports it, with its next ring in wall-clock and UTC time.</summary>
public sealed record AgentAlarmInfo
{
    [JsonPropertyName("alarmID")] public int AlarmId { get; init; }

    /// <summary>1 = Sunday … 7 = Saturday, as given; 0 for an alarm set a number of seconds ahead.</summary>
    [JsonPropertyName("dayOfWeek")] public int DayOfWeek { get; init; }

    [JsonPropertyName("hour")] public int Hour { get; init; }

    [JsonPropertyName("minute")] public int Minute { get; init; }

    [JsonPropertyName("second")] public int Second { get; init; }

    [JsonPropertyName("milliSecond")] public int MilliSecond { get; init; }

    [JsonPropertyName("isOneTime")] public bool IsOneTime { get; init; }

    [JsonPropertyName("audioFileName")] public string AudioFileName { get; init; } = "";

    /// <summary>Wall-clock time of the next ring, "yyyy-MM-ddTHH:mm:ss.fff" in the agent's time zone.</summary>
    [JsonPropertyName("nextLocal")] public string NextLocal { get; init; } = "";

    [JsonPropertyName("nextUtc")] public DateTimeOffset NextUtc { get; init; }

    /// <summary>The occurrence that passes without ringing, "yyyy-MM-ddTHH:mm:ss"; null when none is skipped.</summary>
    [JsonPropertyName("skipLocal")] public string? SkipLocal { get; init; }
}
