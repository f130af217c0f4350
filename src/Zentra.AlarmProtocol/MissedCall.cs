using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>
/// One call nobody answered: an alarm that rang to its time-out, or whose time passed while the agent was not running.
/// It stays unanswered until one of the calls made again is answered.
/// </summary>
public sealed record MissedCall
{
    [JsonPropertyName("alarmID")] public int AlarmId { get; init; }

    /// <summary>The app's alarm entry; empty when the agent found the alarm missed by itself (the app resolves the identifier).</summary>
    [JsonPropertyName("entryID")] public string EntryId { get; init; } = "";

    [JsonPropertyName("voiceFileName")] public string VoiceFileName { get; init; } = "";

    /// <summary>When the call was due.</summary>
    [JsonPropertyName("dueUtc")] public DateTimeOffset DueUtc { get; init; }

    /// <summary>The wall-clock time it was due, "HH:mm", as the user set it.</summary>
    [JsonPropertyName("dueLocal")] public string DueLocal { get; init; } = "";

    [JsonPropertyName("answered")] public bool Answered { get; init; }

    /// <summary>How many calls again are still to come for it.</summary>
    [JsonPropertyName("reRingsLeft")] public int ReRingsLeft { get; init; }
}
