using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>
/// A ring that is not part of any alarm's weekly rule: a snoozed call, a call made again after it was missed, or a
/// rehearsal. It rings once at its fixed instant with the clip it names, and is gone after it rang or was dismissed.
/// </summary>
public sealed record FollowUpRing
{
    /// <summary><see cref="FollowUpKinds.Snooze"/>, <see cref="FollowUpKinds.ReRing"/> or <see cref="FollowUpKinds.Rehearsal"/>.</summary>
    [JsonPropertyName("kind")] public string Kind { get; init; } = FollowUpKinds.Snooze;

    /// <summary>The native alarm that first rang (the app's identifier); the launch names it again.</summary>
    [JsonPropertyName("alarmID")] public int AlarmId { get; init; }

    /// <summary>The app's alarm entry this ring belongs to; empty when the agent does not know it.</summary>
    [JsonPropertyName("entryID")] public string EntryId { get; init; } = "";

    /// <summary>The clip the call plays, so a snoozed call rings with the same clip; empty when unknown.</summary>
    [JsonPropertyName("voiceFileName")] public string VoiceFileName { get; init; } = "";

    /// <summary>The ringtone file the agent plays.</summary>
    [JsonPropertyName("audioFileName")] public string AudioFileName { get; init; } = "";

    [JsonPropertyName("atUtc")] public DateTimeOffset AtUtc { get; init; }

    /// <summary>For a snooze: how many snoozes in a row this is (1 for the first). For a re-ring: which call again it is.</summary>
    [JsonPropertyName("count")] public int Count { get; init; }

    /// <summary>How many more calls follow when this one is missed too (re-rings only).</summary>
    [JsonPropertyName("reRingsLeft")] public int ReRingsLeft { get; init; }

    /// <summary>Minutes between the calls made again.</summary>
    [JsonPropertyName("reRingMinutes")] public int ReRingMinutes { get; init; } = 5;
}
