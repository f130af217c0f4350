using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>The answer to one <see cref="AgentRequest"/>.</summary>
public sealed record AgentResponse
{
    [JsonPropertyName("v")] public int V { get; init; } = AgentOps.Version;

    [JsonPropertyName("ok")] public bool Ok { get; init; }

    [JsonPropertyName("error")] public AgentError? Error { get; init; }

    /// <summary>The schedule, for <see cref="AgentOps.List"/>.</summary>
    [JsonPropertyName("alarms")] public IReadOnlyList<AgentAlarmInfo>? Alarms { get; init; }

    /// <summary>The ringtone state, for <see cref="AgentOps.Status"/>.</summary>
    [JsonPropertyName("ringtone")] public RingtoneStatus? Ringtone { get; init; }

    /// <summary>The missed-call log, newest first, for <see cref="AgentOps.CallLog"/>.</summary>
    [JsonPropertyName("missed")] public IReadOnlyList<MissedCall>? Missed { get; init; }

    /// <summary>Follow-up rings still to come, soonest first, for <see cref="AgentOps.CallLog"/>.</summary>
    [JsonPropertyName("followUps")] public IReadOnlyList<FollowUpRing>? FollowUps { get; init; }

    /// <summary>For <see cref="AgentOps.Ping"/>: whether the agent knows how to start the app for an alarm while it is closed.</summary>
    [JsonPropertyName("canStartApp")] public bool? CanStartApp { get; init; }

    /// <summary>The answering process, for <see cref="AgentOps.Ping"/>.</summary>
    [JsonPropertyName("pid")] public int? Pid { get; init; }

    public static AgentResponse Success() => new() { Ok = true };

    public static AgentResponse Failure(string code, string message) => new() { Ok = false, Error = new AgentError(code, message) };
}
