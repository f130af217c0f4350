using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>
/// One request to the alarm agent. The alarm members carry the native alarm library's arguments unchanged:
/// <see cref="DayOfWeek"/> is 1 = Sunday … 7 = Saturday.
/// </summary>
public sealed record AgentRequest
{
    [JsonPropertyName("v")] public int V { get; init; } = AgentOps.Version;

    [JsonPropertyName("op")] public string? Op { get; init; }

    [JsonPropertyName("alarmID")] public int? AlarmId { get; init; }

    [JsonPropertyName("dayOfWeek")] public int? DayOfWeek { get; init; }

    [JsonPropertyName("hour")] public int? Hour { get; init; }

    [JsonPropertyName("minute")] public int? Minute { get; init; }

    [JsonPropertyName("second")] public int? Second { get; init; }

    [JsonPropertyName("milliSecond")] public int? MilliSecond { get; init; }

    [JsonPropertyName("isOneTime")] public bool? IsOneTime { get; init; }

    [JsonPropertyName("audioFileName")] public string? AudioFileName { get; init; }

    [JsonPropertyName("seconds")] public int? Seconds { get; init; }

    [JsonPropertyName("message")] public string? Message { get; init; }

    /// <summary>The calendar date "yyyy-MM-dd" of a one-time alarm set for a given day rather than the next one.</summary>
    [JsonPropertyName("date")] public string? Date { get; init; }

    /// <summary>The one occurrence of a weekly alarm not to ring, as its wall-clock time "yyyy-MM-ddTHH:mm:ss".</summary>
    [JsonPropertyName("skipLocal")] public string? SkipLocal { get; init; }

    /// <summary>How many times a missed call of this alarm is made again (0 = never; absent = 0).</summary>
    [JsonPropertyName("reRings")] public int? ReRings { get; init; }

    /// <summary>Minutes between the calls made again (absent = 5).</summary>
    [JsonPropertyName("reRingMinutes")] public int? ReRingMinutes { get; init; }

    /// <summary>The app's alarm entry a follow-up ring belongs to.</summary>
    [JsonPropertyName("entryID")] public string? EntryId { get; init; }

    /// <summary>The clip a follow-up call plays.</summary>
    [JsonPropertyName("voiceFileName")] public string? VoiceFileName { get; init; }

    /// <summary>For a snooze: the how-many-th in a row (1 = the first).</summary>
    [JsonPropertyName("count")] public int? Count { get; init; }

    /// <summary>Arguments of a later launch (<see cref="AgentOps.Launch"/> on the app's socket).</summary>
    [JsonPropertyName("args")] public IReadOnlyList<string>? Args { get; init; }
}
