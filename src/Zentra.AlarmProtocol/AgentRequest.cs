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

    /// <summary>Arguments of a later launch (<see cref="AgentOps.Launch"/> on the app's socket).</summary>
    [JsonPropertyName("args")] public IReadOnlyList<string>? Args { get; init; }
}
