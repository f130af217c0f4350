namespace Zentra.AlarmProtocol;

/// <summary>Machine-readable error codes of a failed response; the message says the same for people.</summary>
public static class AgentErrorCodes
{
    public const string BadRequest = "bad_request";
    public const string UnsupportedVersion = "unsupported_version";
    public const string UnknownOp = "unknown_op";
    public const string Internal = "internal";
    public const string Unreachable = "unreachable";

    /// <summary>The peer holds as many connections as it serves; try again later.</summary>
    public const string Busy = "busy";

    /// <summary>The alarm was snoozed as many times in a row as it may be.</summary>
    public const string SnoozeLimit = "snooze_limit";
}
