namespace Zentra.AlarmProtocol;

/// <summary>
/// The alarm agent's protocol: one JSON object per line, a request answered by one response on the same connection.
/// Every message carries the protocol version "v"; an agent answers a version it does not speak with
/// <see cref="AgentErrorCodes.UnsupportedVersion"/> rather than guessing.
/// </summary>
public static class AgentOps
{
    /// <summary>The protocol version this build speaks.</summary>
    public const int Version = 1;

    /// <summary>Longest line either side accepts; anything longer is refused, never buffered without end.</summary>
    public const int MaxLineBytes = 64 * 1024;

    public const string Ping = "ping";
    public const string Set = "set";
    public const string SetInSeconds = "setInSeconds";
    public const string Cancel = "cancel";
    public const string StopRingtone = "stopRingtone";
    public const string ShowMessage = "showMessage";
    public const string List = "list";
    public const string Status = "status";

    /// <summary>Rings the call again after <see cref="AgentRequest.Seconds"/>, with the same clip, apart from the alarm's rule.</summary>
    public const string Snooze = "snooze";

    /// <summary>Rings the chosen clip after <see cref="AgentRequest.Seconds"/> through the whole path, as an alarm would.</summary>
    public const string Rehearse = "rehearse";

    /// <summary>The app's call rang to its time-out: log it as missed and call again as the alarm was set to.</summary>
    public const string Missed = "missed";

    /// <summary>A call was answered: its missed calls count as answered and nothing more rings for it.</summary>
    public const string Answered = "answered";

    /// <summary>A call was declined: nothing more rings for it.</summary>
    public const string Dismiss = "dismiss";

    /// <summary>The missed-call log, newest first, and the follow-up rings still to come.</summary>
    public const string CallLog = "callLog";

    /// <summary>The most snoozes in a row one alarm may take.</summary>
    public const int SnoozeLimit = 3;

    /// <summary>The app's single-instance socket: a later launch hands its arguments to the running app.</summary>
    public const string Launch = "launch";
}
