using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>Whether the agent is ringing, for which alarm, and which file it plays.</summary>
public sealed record RingtoneStatus
{
    [JsonPropertyName("ringing")] public bool Ringing { get; init; }

    [JsonPropertyName("alarmID")] public int? AlarmId { get; init; }

    [JsonPropertyName("audioFileName")] public string? AudioFileName { get; init; }

    /// <summary>True when the sound really reaches a device; false for the silent player.</summary>
    [JsonPropertyName("audible")] public bool Audible { get; init; }
}
